/*
 * Runs the two tournament buttons of the home tab as plain wrappers around labels and objects
 * built elsewhere or by their own Build methods. The owner calls Init to hand over the language
 * service, binds a click action, then pushes seconds and place texts in; nothing here counts time
 * itself. Both wrappers send their timer and click work through TournamentUIItem, so the two
 * buttons format and translate time alike. After a language change the owner calls Localize, which
 * rewrites the texts already on the labels instead of asking for the values again.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Social;

/// <summary>
/// The home tab's star tournament button: remaining time, the player's place and a hint effect.
/// A plain object over the home tab's template; the home tab drives every operation.
/// </summary>
public class StarTournamentUIItem
{
    public const string HINT_NAME = "StarTournHint";

    private readonly GameObject? _itemParnet;
    private readonly ClipPlayer? _starBack;
    private readonly Label? _rateText;
    private readonly Label? _timeText;
    private ILocalizeDetect? _localizeDetect;

    public StarTournamentUIItem(GameObject? itemParnet, ClipPlayer? starBack, Label? rateText, Label? timeText)
    {
        _itemParnet = itemParnet;
        _starBack = starBack;
        _rateText = rateText;
        _timeText = timeText;
    }

    public GameObject? Item => _itemParnet;
    public string TimeText => _timeText?.Text ?? "";
    /// <summary>
    /// Still returns the last place after SetRate has hidden the label; IsRateShown tells whether
    /// the label itself is switched on.
    /// </summary>
    public string RateText => _rateText?.Text ?? "";
    public bool IsRateShown => _rateText != null && _rateText.gameObject.ActiveSelf;

    public void Init(ILocalizeDetect? localizeDetect, GameObject? starHint)
    {
        _localizeDetect = localizeDetect;
        // The language service is stored before this check, so timers are localized even when
        // there is no hint effect to attach.
        if (starHint == null || _starBack == null) return;
        // As a child of the star, the effect grows and shrinks with the pulse that PlayHint
        // starts; index 0 puts it ahead of the star's other children.
        starHint.transform.SetParent(_starBack.transform, false);
        starHint.transform.SetSiblingIndex(0);
        starHint.Name = HINT_NAME;
    }

    public void SetButtonEvent(Action action) => TournamentUIItem.Bind(_itemParnet, action);

    public void SetActivation(bool state) => _itemParnet?.SetActive(state);

    public void SetTimer(int remainSeconds) => TournamentUIItem.SetTimer(_timeText, remainSeconds, _localizeDetect);

    /// <summary>
    /// An empty or null text hides the label and leaves its old text in place; any other text shows
    /// it and replaces the old one. The text is written as given, without digit conversion, so the
    /// caller passes it ready for the current language.
    /// </summary>
    public void SetRate(string rateText)
    {
        if (_rateText == null) return;
        bool show = !string.IsNullOrEmpty(rateText);
        _rateText.gameObject.SetActive(show);
        if (show) _rateText.Text = rateText;
    }

    /// <summary>
    /// Plays the player's default clip, which Build sets to the star's pulse.
    /// </summary>
    public void PlayHint()
    {
        if (_starBack != null) _starBack.Play();
    }

    public void Localize()
    {
        // An empty time label is skipped because Relocalize takes any short text for "End" and
        // would write that word on a timer that was never set.
        if (_timeText != null && !string.IsNullOrEmpty(_timeText.Text)) TournamentUIItem.Relocalize(_timeText, _localizeDetect);
        if (_rateText != null && !string.IsNullOrEmpty(_rateText.Text))
            _rateText.Text = CPersianConverter.GetDetectNumberByLocalize(_rateText.Text, _localizeDetect?.IsRTL ?? false);
    }

    /// <summary>A round star button with its place above and its time below, for the home tab to place.</summary>
    public static StarTournamentUIItem Build(Transform parent, Vector2 position)
    {
        var root = TournamentUIItem.Frame(parent, "StarTournamentButton", position, new Color(0.98f, 0.72f, 0.2f));
        var back = StandIn(root.transform, "StarBack", "IconStar", new Color(1f, 0.85f, 0.3f));
        var clip = back.gameObject.AddComponent<ClipPlayer>();
        // Keeps the star still until PlayHint asks for the pulse.
        clip.PlayAutomatically = false;
        // The star swells to 1.25 times its size at 0.2 seconds and is back to 1 at 0.4. Both
        // curves use the same keys, so it keeps its proportions; the empty path means the star's
        // own object.
        var hint = new AnimationClip("StarHint")
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.2f, 1.25f), (0.4f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.2f, 1.25f), (0.4f, 1f)));
        clip.AddClip(hint);
        // PlayHint calls Play without a name, so the clip has to be the default as well as being
        // in the list.
        clip.Clip = hint;
        var rate = TournamentUIItem.Caption(root.transform, "Rate", new Vector2(0, 20), 56f);
        // Hidden until SetRate brings a place to show.
        rate.gameObject.SetActive(false);
        var time = TournamentUIItem.Caption(root.transform, "Time", new Vector2(0, -115), 34f);
        return new StarTournamentUIItem(root.gameObject, clip, rate, time);
    }

    /// <summary>
    /// Sits at the same (0, 20) as the disc from Frame, so the 150-unit picture is centred on the
    /// 200-unit disc. It ignores raycasts, leaving taps to the button's own image.
    /// </summary>
    private static Image StandIn(Transform parent, string name, string art, Color color)
    {
        var image = UIFactory.Add<Image>(name, parent, new Vector2(0, 20), new Vector2(150, 150));
        image.Color = color;
        image.RaycastTarget = false;
        ScreenArt.Picture(image, art);
        return image;
    }
}

/// <summary>The home tab's team tournament button: the remaining time.</summary>
public class TeamTournamentUIItem
{
    private readonly GameObject? _itemParnet;
    private readonly Label? _timeText;
    private ILocalizeDetect? _localizeDetect;

    public TeamTournamentUIItem(GameObject? itemParnet, Label? timeText)
    {
        _itemParnet = itemParnet;
        _timeText = timeText;
    }

    public GameObject? Item => _itemParnet;
    public string TimeText => _timeText?.Text ?? "";

    /// <summary>
    /// Call before the first SetTimer; without a service the digits are formatted as for a
    /// left-to-right language.
    /// </summary>
    public void Init(ILocalizeDetect? localizeDetect) => _localizeDetect = localizeDetect;

    public void SetButtonEvent(Action action) => TournamentUIItem.Bind(_itemParnet, action);

    public void SetActivation(bool state) => _itemParnet?.SetActive(state);

    public void SetTimer(int remainSeconds) => TournamentUIItem.SetTimer(_timeText, remainSeconds, _localizeDetect);

    public void Localize()
    {
        if (_timeText != null) TournamentUIItem.Relocalize(_timeText, _localizeDetect);
    }

    /// <summary>A round flag button with its time below, for the home tab to place.</summary>
    public static TeamTournamentUIItem Build(Transform parent, Vector2 position)
    {
        var root = TournamentUIItem.Frame(parent, "TeamTournamentButton", position, new Color(0.35f, 0.55f, 0.9f));
        var flag = UIFactory.Add<Image>("Flag", root.transform, new Vector2(0, 20), new Vector2(140, 140));
        flag.Color = new Color(0.9f, 0.3f, 0.3f);
        flag.RaycastTarget = false;
        ScreenArt.Picture(flag, "IconTrophy");
        var time = TournamentUIItem.Caption(root.transform, "Time", new Vector2(0, -115), 34f);
        return new TeamTournamentUIItem(root.gameObject, time);
    }
}

/// <summary>What the two tournament buttons share.</summary>
internal static class TournamentUIItem
{
    public const string END_TERM = "End";
    // "00 :00 :00" is longer than this; "End" in either language is not.
    private const int TIME_TEXT_MIN = 5;

    /// <summary>
    /// Adds a listener and removes none, so binding twice runs both actions on one tap. A null
    /// item, or one without a Button, is left alone.
    /// </summary>
    public static void Bind(GameObject? item, Action action)
    {
        if (item?.GetComponent<Button>() is { } button) button.OnClick.AddListener(action);
    }

    /// <summary>
    /// The sign decides the text: 90 seconds becomes a remaining time in the language's digits,
    /// while 0 or -5 becomes the translated "End".
    /// </summary>
    public static void SetTimer(Label? timeText, int remainSeconds, ILocalizeDetect? localize)
    {
        if (timeText == null) return;
        bool rtl = localize?.IsRTL ?? false;
        timeText.Text = remainSeconds > 0
            ? CPersianConverter.GetNumberByLocalize(TextUtillity.ToRemainTime(remainSeconds, rtl), rtl)
            : LevelScreenKit.Term(localize, END_TERM);
    }

    // A time keeps its value in the new digits; a short text is "End" in the old language.
    public static void Relocalize(Label timeText, ILocalizeDetect? localize)
    {
        // Works from the label's text alone: "00 :00 :00" has 10 characters, so its digits are
        // converted, while "End" has 3 and is looked up again. A shorter time format would need
        // TIME_TEXT_MIN lowered, or times would turn into "End".
        var text = timeText.Text ?? "";
        timeText.Text = text.Length > TIME_TEXT_MIN
            ? CPersianConverter.GetNumberByLocalize(text, localize?.IsRTL ?? false)
            : LevelScreenKit.Term(localize, END_TERM);
    }

    /// <summary>
    /// The root image is fully transparent and serves as the tap area of 220 by 280; the disc and
    /// the band ignore raycasts so that they do not take taps from it. The band's y of -115 is
    /// repeated by the time captions in both Build methods, so move them together.
    /// </summary>
    public static Image Frame(Transform parent, string name, Vector2 position, Color color)
    {
        var image = UIFactory.Add<Image>(name, parent, position, new Vector2(220, 280));
        image.Color = Color.Clear;
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var disc = UIFactory.Add<Image>("Disc", image.transform, new Vector2(0, 20), new Vector2(200, 200));
        disc.Color = color;
        disc.RaycastTarget = false;
        ScreenArt.Picture(disc, ScreenArt.GoalSlot);
        var band = UIFactory.Add<Image>("TimeBand", image.transform, new Vector2(0, -115), new Vector2(220, 60));
        band.Color = new Color(0.2f, 0.12f, 0.3f, 0.85f);
        band.RaycastTarget = false;
        return image;
    }

    public static Label Caption(Transform parent, string name, Vector2 position, float size)
    {
        var label = LevelScreenKit.Text(parent, name, position, new Vector2(210, 60), size, Color.White);
        return label;
    }
}
