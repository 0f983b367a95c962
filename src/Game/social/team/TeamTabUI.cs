using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Social;

/// <summary>What the team tab's pages share to build their parts: shaped fields, team rows and their terms.</summary>
internal static class TeamTabUI
{
    public const float ROW_HEIGHT = 210f;
    public const float ROW_WIDTH = 900f;

    /// <summary>
    /// A text field the player types into whose own text is not drawn; the label over it shows the
    /// text shaped, so Persian letters join and read from the right. The placeholder shows while empty.
    /// </summary>
    public static InputField ShapedField(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, string placeholderKey,
        out Label shown, out Label placeholder, bool multiLine = false)
    {
        var back = ScreenKit.Inset(parent, name, position, size, withLeagueLook: false);
        var typed = ScreenKit.Text(back.transform, "Typed", Vector2.Zero, size - new Vector2(40, 20), fontSize, Color.Clear);
        placeholder = ScreenKit.Text(back.transform, "Placeholder", Vector2.Zero, size - new Vector2(40, 20), fontSize * 0.85f, Palette.Placeholder);
        placeholder.gameObject.AddComponent<TermKey>().Key = placeholderKey;
        var input = back.gameObject.AddComponent<InputField>();
        input.TargetGraphic = back;
        input.TextComponent = typed;
        input.Placeholder = placeholder;
        input.TextColor = Color.Clear;
        input.PlaceholderColor = Palette.Placeholder;
        input.CaretColor = Palette.Ink;
        input.LineType = multiLine ? InputLineType.MultiLine : InputLineType.SingleLine;
        if (multiLine)
        {
            shown = ScreenKit.RtlText(back.transform, "Shown", Vector2.Zero, size - new Vector2(40, 20), fontSize, Palette.Ink, TextAnchor.MiddleCenter);
        }
        else
        {
            shown = ScreenKit.Text(back.transform, "Shown", Vector2.Zero, size - new Vector2(40, 20), fontSize, Palette.Ink);
            shown.RichText = false;
        }
        return input;
    }

    /// <summary>A team row: badge, name, member count with its caption, and the join button.</summary>
    public static ItemTeams TeamRow(Transform? parent)
    {
        var root = UIFactory.Create("TeamRow", parent);
        root.SizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        var element = root.gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = ROW_WIDTH;
        element.PreferredHeight = ROW_HEIGHT;
        var card = ScreenKit.Panel(root.transform, "Card", Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT - 14), withLeagueLook: false);
        card.RaycastTarget = false;
        var badge = UIFactory.Add<Image>("Badge", card.transform, new Vector2(330, 0), new Vector2(150, 150));
        badge.RaycastTarget = false;
        badge.PreserveAspect = true;
        var name = ScreenKit.Text(card.transform, "Name", new Vector2(40, 38), new Vector2(420, 70), TypeSize.Text, Palette.Ink);
        var count = ScreenKit.Text(card.transform, "Count", new Vector2(90, -40), new Vector2(140, 56), TypeSize.Body, Palette.InkSoft);
        var member = ScreenKit.Text(card.transform, "Member", new Vector2(-40, -40), new Vector2(150, 56), TypeSize.Note, Palette.InkSoft);
        var button = ScreenKit.Button(card.transform, "JoinButton", new Vector2(-300, 0), new Vector2(230, 120), Palette.Green, "");
        var row = root.gameObject.AddComponent<ItemTeams>();
        row.Bind(name, count, badge, button.GetComponentInChildren<Label>(true), member);
        row.Button = button;
        return row;
    }

    public static void Term(Label label, string key) => label.gameObject.AddComponent<TermKey>().Key = key;

    /// <summary>Writes the term of every marked label under the root, in the current language.</summary>
    public static void Localize(Transform root, ILocalizeDetect? localize)
    {
        foreach (var key in root.GetComponentsInChildren<TermKey>(true))
            if (key.gameObject.GetComponent<Label>() is { } label) label.Text = ScreenKit.Term(localize, key.Key);
    }

    /// <summary>The term a label shows, rewritten on a language change.</summary>
    internal sealed class TermKey : Component
    {
        public string Key = "";
    }
}
