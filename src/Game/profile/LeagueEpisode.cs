/*
 * Builds and runs a notice with a message, a context line and one button that leads back to the
 * main menu. Build creates the widgets and fills the label and button fields; Initialization then
 * resolves the services, sets the texts and hooks the button and the language event, so it needs
 * those fields already set. OnEnter prepares the screen for showing, and a click closes it, opens
 * the menu and broadcasts the event. OnDestroy releases the language event.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>The league season's announcement, shown once the last normal level is behind the player.</summary>
public class LeagueEpisode : FUIElement
{
    /// <summary>
    /// Names both the registered template and the screen that the click closes, so the two uses
    /// must stay equal.
    /// </summary>
    public const string LEAGUE_SCREEN_NAME = "LeagueEpisode";
    public const string LEAGUE_MESSAGE_TEXT = "NewSeasonComingSoon";
    public const string LEAGUE_Context_TEXT = "ShowYourselfPremierLeague";
    public const string SKIP_TEXT = "Continue";
    public const float EXIT_WAIT = 0.3f;

    private Label? _leagueMessage;
    private Label? _leagueContext;
    private Button? _skipButton;

    /// <summary>
    /// Resolved in Initialization; the uses are null-conditional, so a missing service skips its
    /// step instead of throwing.
    /// </summary>
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private IEpisodeHandler? _episodeHandler;
    private ILocalizeDetect? _localizeDetect;

    public Button? SkipButton => _skipButton;
    public string Message => _leagueMessage?.Text ?? "";
    public string Context => _leagueContext?.Text ?? "";

    public override void Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _episodeHandler = CServiceLocator.Resolve<IEpisodeHandler>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        // Sets the first texts directly, because the subscription below only covers later language
        // changes.
        Onlocalize();
        _skipButton?.OnClick.AddListener(() => _ = OnContinueButtonClick());
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
    }

    /// <summary>
    /// A missing service or a null translation leaves the key itself as the message or context
    /// text.
    /// </summary>
    public void Onlocalize()
    {
        if (_leagueMessage != null) _leagueMessage.Text = _localizeDetect?.GetTermTranslation(LEAGUE_MESSAGE_TEXT) ?? LEAGUE_MESSAGE_TEXT;
        if (_leagueContext != null) _leagueContext.Text = _localizeDetect?.GetTermTranslationToPersianDetectColor(LEAGUE_Context_TEXT) ?? LEAGUE_Context_TEXT;
        if (_skipButton?.GetComponentInChildren<Label>(true) is { } caption) caption.Text = LevelScreenKit.Term(_localizeDetect, SKIP_TEXT);
    }

    public override Task OnEnter()
    {
        _audioManager?.StopCurrentLoopSource();
        _episodeHandler?.UpdateBackgroundElements();
        // Undoes the disabling done by a click, so the button works when the screen is entered
        // again.
        if (_skipButton != null) _skipButton.Interactable = true;
        return Task.CompletedTask;
    }

    public async Task OnContinueButtonClick()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Disabled before the first await, so a second tap during the close cannot start another
        // close and broadcast the event twice.
        if (_skipButton != null) _skipButton.Interactable = false;
        await LevelScreenKit.Close(LEAGUE_SCREEN_NAME);
        // Runs only once the close has completed; the menu is requested before listeners hear the
        // event.
        UIManagement?.ShowMainMenu();
        _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
    }

    public override Task OnExit() => LevelScreenKit.Wait(EXIT_WAIT);

    public override void OnDestroy()
    {
        // Without this the localization service would keep the destroyed screen referenced and go
        // on calling it.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
        base.OnDestroy();
    }

    public static Template RegisterTemplate() => Templates.Register(LEAGUE_SCREEN_NAME, parent => Build(parent).gameObject);

    public static LeagueEpisode Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<LeagueEpisode>(LEAGUE_SCREEN_NAME, parent);
        // the champion episode's background stands behind the notice
        var back = LevelScreenKit.Picture(screen.transform, "Background", Vector2.Zero, new Vector2(1080, 1920), BackgroundElement.CHAMPION_ASSET + "Menu", new Color(0.2f, 0.12f, 0.3f));
        if (back.gameObject.GetComponent<ArtImage>() is { } art) art.From(BackgroundElement.CHAMPION_BUNDLE).Stretched();
        var box = LevelScreenKit.Panel(screen.transform, "Box", new Vector2(0, -40), new Vector2(940, 900));
        LevelScreenKit.Picture(box.transform, "Trophy", new Vector2(0, 520), new Vector2(300, 300), "IconTrophy", LevelScreenKit.Gold);
        screen._leagueMessage = LevelScreenKit.Text(box.transform, "Message", new Vector2(0, 230), new Vector2(840, 130), 72f, LevelScreenKit.Ink);
        var inset = LevelScreenKit.Inset(box.transform, "ContextBox", new Vector2(0, -20), new Vector2(820, 300));
        screen._leagueContext = LevelScreenKit.Text(inset.transform, "Context", Vector2.Zero, new Vector2(760, 260), 56f, LevelScreenKit.Ink);
        // The caption starts empty; Onlocalize fills it in.
        screen._skipButton = LevelScreenKit.Button(box.transform, "SkipButton", new Vector2(0, -310), new Vector2(520, 160), LevelScreenKit.Green, "");
        LevelScreenKit.ApplyLook(screen, true);
        return screen;
    }
}
