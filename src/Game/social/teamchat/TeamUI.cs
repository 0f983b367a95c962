using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Social;

/// <summary>What the team screens, the chat and the member list share to write their texts and badges.</summary>
internal static class TeamUI
{
    public static ILocalizeDetect? Localize => CServiceLocator.Resolve<ILocalizeDetect>();

    public static bool IsRtl(ILocalizeDetect? localize) => localize?.IsRTL ?? LocalizeDetect.IsRight2Left;

    /// <summary>A number as the current language writes it.</summary>
    public static string Number(int value, ILocalizeDetect? localize) =>
        CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(value), IsRtl(localize));

    /// <summary>
    /// Another player's name or team name for a plain label: shaped, then escaped, so tags in it show
    /// as typed instead of restyling the label.
    /// </summary>
    public static string Name(string? name) => TextUtillity.EscapeRichText(CPersianConverter.ToPersianWithoutNumber(name ?? ""));

    /// <summary>Another player's text for a label that shapes it itself: escaped before shaping, which keeps the break.</summary>
    public static string Raw(string? text) => TextUtillity.EscapeRichText(text ?? "");

    public static void SetBadge(Image? image, Sprite? badge)
    {
        if (image == null) return;
        image.Sprite = badge;
        image.enabled = true;
        // without the picture nothing rather than a white square
        image.Color = badge != null ? Color.White : Color.Clear;
    }
}
