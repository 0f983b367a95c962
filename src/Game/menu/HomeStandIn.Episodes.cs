using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Menu;

// The episodes' part of the home stand-in until the main menu's tabs are built: the episode's
// background, a tap on it for the episode map, the crown-rush button, the league's play screen, and
// the life-storage tab as a panel the pager shows.
public partial class HomeStandIn
{
    public const string EPISODE_MAP_SCREEN = "EpisodeScrollMap";
    public const string CROWN_RUSH_SCREEN = "CrownRushScreen";
    public const string LEAGUE_SCREEN = "LeagueScreen";

    private Button? _crownRushButton;
    private Button? _livesTabButton;
    private Button? _backgroundButton;
    private Button? _livesBackButton;
    private bool _episodesWired;

    public LivesMainMenuScreen? LivesTab { get; private set; }
    public Button? CrownRushButton => _crownRushButton;
    public Button? LivesTabButton => _livesTabButton;
    public Button? BackgroundButton => _backgroundButton;
    public Button? LivesBackButton => _livesBackButton;

    private void ShowBackground(Sprite? sprite)
    {
        if (sprite == null || transform.Find("Background")?.gameObject.GetComponent<Image>() is not { } background) return;
        // the first episode's picture stops resolving itself once an episode chose its own
        if (background.gameObject.GetComponent<ArtImage>() is { } art) art.enabled = false;
        background.Sprite = sprite;
        background.PreserveAspect = false;
        background.Color = Color.White;
    }

    private void LayoutEpisodes(Transform root)
    {
        if (root.Find("Background")?.gameObject.GetComponent<Image>() is { } background)
        {
            background.RaycastTarget = true;
            _backgroundButton = background.gameObject.AddComponent<Button>();
            _backgroundButton.TargetGraphic = background;
            _backgroundButton.OnClick.AddListener(() => _ = OpenEpisodeMap());
        }
        // at the bottom between the two chests
        _livesTabButton = RoundButton(root, "LivesTabButton", new Vector2(-80, -870), ScreenArt.Heart, LevelScreenKit.Red);
        _livesTabButton.OnClick.AddListener(() => CServiceLocator.Resolve<IMainMenuScroll>()?.MoveToContent(MainMenuScroll.LIVES_TAB));
        _crownRushButton = RoundButton(root, "CrownRushButton", new Vector2(80, -870), ScreenArt.Crown, LevelScreenKit.Gold);
        _crownRushButton.OnClick.AddListener(() => _ = OpenCrownRush(false));

        // the tab lies beside home, as on the pager, until the pager turns to it
        if (root.Parent is { } menu)
        {
            LivesTab = LivesMainMenuScreen.Build(menu);
            _livesBackButton = RoundButton(LivesTab.transform, "HomeButton", new Vector2(0, -870), "IconHome", LevelScreenKit.Green);
            _livesBackButton.OnClick.AddListener(() => CServiceLocator.Resolve<IMainMenuScroll>()?.MoveToContent(MainMenuScroll.HOME_TAB));
            ShowTab(MainMenuScroll.HOME_TAB);
        }
    }

    private static Button RoundButton(Transform parent, string name, Vector2 position, string icon, Color color)
    {
        var button = StandInUI.Button(name, parent, position, new Vector2(140, 140), color, out var caption);
        caption.Text = "";
        ScreenArt.Picture((Image)button.TargetGraphic!, "MapNode");
        LevelScreenKit.Picture(button.transform, "Icon", new Vector2(0, 4), new Vector2(84, 76), icon, color);
        return button;
    }

    public override void Start()
    {
        if (_episodesWired) return;
        _episodesWired = true;
        if (CServiceLocator.Resolve<IMainMenuScroll>() is { } pager) pager.OnMoveToContentCalled += ShowTab;
        CServiceLocator.Resolve<IEventManager>()?.ListenToEvent(ETypeEvent.OnPlayButtonAnimate, OnPlayButtonUsable);
    }

    private void ShowTab(int tab)
    {
        if (LivesTab?.gameObject.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = new Vector2(tab == MainMenuScroll.LIVES_TAB ? 0f : -4000f, 0f);
    }

    // The play button is usable again after a level: a running streak shows its step filling.
    private void OnPlayButtonUsable()
    {
        int level = CServiceLocator.Resolve<Game.Profile.IPlayerProfile>()?.CrownRushLevel ?? -1;
        if (level is >= 0 and <= 2) _ = OpenCrownRush(true);
    }

    private static async Task OpenEpisodeMap()
    {
        if (FUIElement.UIManagement is not { } screens || CServiceLocator.Resolve<ITavrinGameManager>() is not { GameState: EGameState.Home }) return;
        if (!screens.InputState) return;
        screens.CloseMainMenu();
        await screens.ShowAsync(EPISODE_MAP_SCREEN, CanvasParent.MainCanvas, false, false, null);
    }

    private static async Task OpenCrownRush(bool dynamic)
    {
        if (FUIElement.UIManagement is not { } screens) return;
        CrownRushScreen.IsFillDynamic = dynamic;
        await screens.ShowAsync(CROWN_RUSH_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
    }

    // Past the last normal level the league's play screen comes first; the server's league answer waits for the online service.
    private static async Task<bool> OpenLeagueScreen()
    {
        var profile = CServiceLocator.Resolve<Game.Profile.IPlayerProfile>();
        var levels = CServiceLocator.Resolve<ILevelManager>();
        if (profile == null || levels == null || profile.GetCurrentLevel() <= levels.MaxGameLevel || FUIElement.UIManagement is not { } screens) return false;
        await screens.ShowAsync(LEAGUE_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        return true;
    }
}
