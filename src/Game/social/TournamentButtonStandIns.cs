/*
 * Builds the two tournament buttons and gives the home tab small wrapper objects to control them.
 * Each Build calls the shared Disc helper, which creates the picture, the Button component and the
 * time label, and then wraps the result. The wrappers are plain classes, not components: they keep
 * references to the scene objects and pass calls on to them. Any of those references may be null,
 * in which case the call does nothing and the text getters return an empty string.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Game.Framework;
using Game.Gameplay;

namespace Game.Social;

// The home tab's two tournament buttons until the tournament boards bring theirs: a plain disc with
// its time, shown and hidden by the home tab. Delete this file when the real buttons land.

/// <summary>The star tournament button: remaining time and the player's place.</summary>
public class StarTournamentUIItem
{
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
    public string RateText => _rateText?.Text ?? "";
    public bool IsRateShown => _rateText != null && _rateText.gameObject.ActiveSelf;

    /// <summary>
    /// Only the localizer is kept; the hint object is not used.
    /// </summary>
    public void Init(ILocalizeDetect? localizeDetect, GameObject? starHint) => _localizeDetect = localizeDetect;

    /// <summary>
    /// Adds a listener without removing earlier ones, so calling this twice makes one click run
    /// both actions. Without an item or a Button on it, the action is dropped silently.
    /// </summary>
    public void SetButtonEvent(Action action) => _itemParnet?.GetComponent<Button>()?.OnClick.AddListener(action);

    public void SetActivation(bool state) => _itemParnet?.SetActive(state);

    public void SetTimer(int remainSeconds)
    {
        if (_timeText != null) _timeText.Text = remainSeconds.ToCachedString();
    }

    public void SetRate(string rateText)
    {
        if (_rateText == null) return;
        // A null or empty rate hides the label, and any other text shows it again.
        _rateText.gameObject.SetActive(!string.IsNullOrEmpty(rateText));
        _rateText.Text = rateText;
    }

    public void PlayHint() => _starBack?.Play();

    /// <summary>
    /// Nothing to do: the labels hold only the timer value and the rate text handed in by the
    /// caller.
    /// </summary>
    public void Localize() { }

    public static StarTournamentUIItem Build(Transform parent, Vector2 position)
    {
        var root = TournamentButtonStandIn.Disc(parent, "StarTournamentButton", position, ScreenArt.Star, out var time);
        var rate = LevelScreenKit.Text(root.transform, "Rate", new Vector2(0, 20), new Vector2(200, 60), 56f, Color.White);
        // Hidden from the start, so no empty place shows before SetRate gets a text.
        rate.gameObject.SetActive(false);
        return new StarTournamentUIItem(root.gameObject, root.gameObject.AddComponent<ClipPlayer>(), rate, time);
    }
}

/// <summary>The team tournament button: the remaining time.</summary>
public class TeamTournamentUIItem
{
    private readonly GameObject? _itemParnet;
    private readonly Label? _timeText;

    public TeamTournamentUIItem(GameObject? itemParnet, Label? timeText)
    {
        _itemParnet = itemParnet;
        _timeText = timeText;
    }

    public GameObject? Item => _itemParnet;
    public string TimeText => _timeText?.Text ?? "";

    public void Init(ILocalizeDetect? localizeDetect) { }

    public void SetButtonEvent(Action action) => _itemParnet?.GetComponent<Button>()?.OnClick.AddListener(action);

    public void SetActivation(bool state) => _itemParnet?.SetActive(state);

    public void SetTimer(int remainSeconds)
    {
        if (_timeText != null) _timeText.Text = remainSeconds.ToCachedString();
    }

    public void Localize() { }

    /// <summary>
    /// Unlike the star button, this one has no rate label and no clip player, so the disc and its
    /// time label are all it wraps.
    /// </summary>
    public static TeamTournamentUIItem Build(Transform parent, Vector2 position)
    {
        var root = TournamentButtonStandIn.Disc(parent, "TeamTournamentButton", position, "IconTeam", out var time);
        return new TeamTournamentUIItem(root.gameObject, time);
    }
}

internal static class TournamentButtonStandIn
{
    /// <summary>
    /// Returns the disc's image and hands the time label out separately, because the wrappers
    /// update it later through SetTimer.
    /// </summary>
    public static Image Disc(Transform parent, string name, Vector2 position, string icon, out Label time)
    {
        var image = UIFactory.Add<Image>(name, parent, position, new Vector2(200, 200));
        image.Color = new Color(1f, 1f, 1f, 1f);
        ScreenArt.Picture(image, ScreenArt.GoalSlot);
        // The Button must sit on the same object as the image: the wrappers hold that object as
        // their item and look for the Button on it in SetButtonEvent.
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        LevelScreenKit.Picture(image.transform, "Icon", new Vector2(0, 10), new Vector2(130, 130), icon, LevelScreenKit.Gold);
        time = LevelScreenKit.Text(image.transform, "Time", new Vector2(0, -110), new Vector2(210, 56), 34f, Color.White);
        return image;
    }
}
