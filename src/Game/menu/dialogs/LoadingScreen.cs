using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;

namespace Game.Menu;

/// <summary>
/// The transition screen in and out of a level: the scene of where the player goes, one artwork
/// card of the way's set with its tip, and the loading line. Slots 0 and 1 serve the way back after
/// a loss, 2 to 4 the way back after a win, 5 to 11 the way into a level; images 12 and 13 are the
/// cards always shown behind.
/// </summary>
public class LoadingScreen : FUIElement
{
    public const string NAMESCREEN = "LoadingScreen";
    public const string TEMPLATE_NAME = NAMESCREEN;
    public const string NAME_ANIMATION_SCREEN = "LoadingHide";
    public const float HIDE_WAIT = 0.5f;
    public const int LOSE_SLOTS = 2, WIN_SLOTS = 3, ENTRY_SLOTS = 7;
    public const int WIN_FIRST_SLOT = LOSE_SLOTS, ENTRY_FIRST_SLOT = LOSE_SLOTS + WIN_SLOTS;
    public const int ARTWORK_SLOTS = LOSE_SLOTS + WIN_SLOTS + ENTRY_SLOTS;
    public const string TIP_TERM = "LoadingTip";
    public const string TEXT_TERM = "NowWalking";
    // 2340 / 1920: the tallest phone shape the screens are laid out for
    private const float COVER = 1.22f;

    /// <summary>True picks the win art of the next way back to the menu; cleared when read.</summary>
    public static bool WinLoseState { get; set; }

    private GameObject[] _menuToGameScreen = [];
    private GameObject[] _gameToMenuWinScreen = [];
    private GameObject[] _gameToMenuLoseScreen = [];
    private ClipPlayer? _animation;
    private Image[] _loadingImage = [];
    private RtlLabel[] _textPages = [];
    private ILevelManager? _levelManager;
    private IPlayerProfile? _playerProfile;
    private IRefreshProgress? _refreshProgress;
    private SpriteCollection? _loadingCollection;
    private ILocalizeDetect? _localize;

    private CanvasGroup? _group;
    private Image? _picture;
    private ArtImage? _pictureArt;
    private Label? _text;

    // the first episode's pictures until the episodes choose theirs
    private const string PictureBundle = "backgrounds1";
    private const string MenuPicture = "Background1Menu";
    private const string GamePicture = "Background1Game";

    public bool IsInGame { get; private set; }

    /// <summary>The slot of the artwork shown, −1 before the first showing.</summary>
    public int ShownSlot { get; private set; } = -1;

    public IReadOnlyList<Image> LoadingImages => _loadingImage;

    public string Tip => ShownSlot >= 0 && ShownSlot < _textPages.Length ? _textPages[ShownSlot].Text : "";

    public override void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _localize = CServiceLocator.Resolve<ILocalizeDetect>();
        _loadingCollection = CServiceLocator.Resolve<ISpriteDataBase>()?.LoadingSpriteCollection;
        Init(true);
    }

    public void Init(bool IsInGame)
    {
        this.IsInGame = IsInGame;
        HideAll(_menuToGameScreen);
        HideAll(_gameToMenuWinScreen);
        HideAll(_gameToMenuLoseScreen);
        foreach (var page in _textPages) page.gameObject.SetActive(false);

        GameObject[] set;
        int first;
        if (IsInGame) (set, first) = (_menuToGameScreen, ENTRY_FIRST_SLOT);
        else if (WinLoseState) (set, first) = (_gameToMenuWinScreen, WIN_FIRST_SLOT);
        else (set, first) = (_gameToMenuLoseScreen, 0);
        if (!IsInGame) WinLoseState = false;

        // the sprite bundle may open after the screen was made
        _loadingCollection ??= CServiceLocator.Resolve<ISpriteDataBase>()?.LoadingSpriteCollection;
        if (set.Length > 0)
        {
            int index = GameRandom.Range(0, set.Length);
            set[index].SetActive(true);
            int k = first + index;
            ShownSlot = k;
            GivePicture(k, k);
            if (k < _textPages.Length)
            {
                var page = _textPages[k];
                page.Text = _localize?.GetTermTranslationNoneTopersian(TIP_TERM + k) ?? TIP_TERM + k;
                page.gameObject.SetActive(true);
            }
        }
        GivePicture(12, 11);
        GivePicture(13, 12);

        if (_text != null) _text.Text = LevelScreenKit.Term(_localize, TEXT_TERM);
        // the way into a level shows the level's scene, the way back the menu's
        _pictureArt?.Bind(_picture!, IsInGame ? GamePicture : MenuPicture, null, 0f, 0f);
        _pictureArt?.Stretched();
    }

    private void GivePicture(int image, int picture)
    {
        if (image >= _loadingImage.Length) return;
        var target = _loadingImage[image];
        if (target.Sprite == null && _loadingCollection != null && picture < _loadingCollection.GetLength())
            target.Sprite = _loadingCollection[picture];
        LevelScreenKit.HideWithoutPicture(target);
    }

    private static void HideAll(GameObject[] set)
    {
        foreach (var item in set) item.SetActive(false);
    }

    public override Task OnEnter()
    {
        // the last fade-out left the screen clear
        _animation?.Stop(NAME_ANIMATION_SCREEN);
        if (_group != null) _group.Alpha = 1f;
        return Task.CompletedTask;
    }

    // the back key does nothing while a level loads
    public override void OnCancelButtonClick() { }

    public override async Task OnExit()
    {
        // a league level's result must reach the server before the menu shows the league again
        // the online service may have started after the screen was made
        _refreshProgress ??= CServiceLocator.Resolve<IRefreshProgress>();
        _levelManager ??= CServiceLocator.Resolve<ILevelManager>();
        _playerProfile ??= CServiceLocator.Resolve<IPlayerProfile>();
        if (_refreshProgress != null && LevelScreenKit.CurrentLevel(_playerProfile, _levelManager) > (_levelManager?.MaxGameLevel ?? int.MaxValue))
            await _refreshProgress.WaitForLeagueUpdate();
        _animation?.Play(NAME_ANIMATION_SCREEN);
        await LevelScreenKit.Wait(HIDE_WAIT);
    }

    public static Template RegisterTemplate() => Templates.Register(NAMESCREEN, Build);

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(NAMESCREEN, parent).Stretch();
        var screen = rt.gameObject.AddComponent<LoadingScreen>();
        // the background takes every touch while a level loads
        var background = rt.gameObject.AddComponent<Image>();
        background.Color = new Color(0.3f, 0.2f, 0.35f);
        screen._group = rt.gameObject.AddComponent<CanvasGroup>();
        // a little larger than the reference screen, so a taller phone shows no bands above and below
        screen._picture = UIFactory.Add<Image>("Picture", rt.transform, Vector2.Zero, new Vector2(1080, 1920) * COVER);
        screen._picture.RaycastTarget = false;
        screen._pictureArt = ScreenArt.Picture(screen._picture, MenuPicture).From(PictureBundle).Stretched();

        var cards = UIFactory.Create("Cards", rt.transform);
        cards.AnchoredPosition = new Vector2(0, 160);
        var images = new Image[ARTWORK_SLOTS + 2];
        // the two cards always behind, tilted out from under the artwork
        images[12] = Card(cards.transform, "Fixed12", new Vector2(-190, -10), 560, 8f);
        images[13] = Card(cards.transform, "Fixed13", new Vector2(190, -10), 560, -8f);
        var artworks = new GameObject[ARTWORK_SLOTS];
        for (int k = 0; k < ARTWORK_SLOTS; k++)
        {
            var art = UIFactory.Create("Artwork" + k, cards.transform);
            images[k] = Card(art.transform, "Image", Vector2.Zero, 680, 0f);
            artworks[k] = art.gameObject;
            art.gameObject.SetActive(false);
        }
        // the tilted end cards reach past a tall phone's narrower canvas
        var fit = cards.gameObject.AddComponent<WidthFit>();
        fit.MeasureSelf = false;
        foreach (var end in images[12..14]) fit.Include(end.transform.Parent!.GetComponent<RectTransform>()!);
        screen._loadingImage = images;
        screen._gameToMenuLoseScreen = artworks[..LOSE_SLOTS];
        screen._gameToMenuWinScreen = artworks[WIN_FIRST_SLOT..ENTRY_FIRST_SLOT];
        screen._menuToGameScreen = artworks[ENTRY_FIRST_SLOT..];

        var tipBox = LevelScreenKit.Panel(rt.transform, "TipBox", new Vector2(0, -440), new Vector2(920, 300), withLeagueLook: false);
        tipBox.RaycastTarget = false;
        var pages = new RtlLabel[ARTWORK_SLOTS];
        for (int k = 0; k < ARTWORK_SLOTS; k++)
        {
            var page = DialogKit.Message(tipBox.transform, Vector2.Zero, new Vector2(820, 230), 52f);
            page.gameObject.Name = "Tip" + k;
            page.gameObject.SetActive(false);
            pages[k] = page;
        }
        screen._textPages = pages;

        var line = StandInUI.Panel("LoadingLine", rt.transform, new Vector2(0, -720), new Vector2(620, 130), new Color(0f, 0f, 0f, 0.35f));
        line.RaycastTarget = false;
        ScreenArt.ButtonFrame(line, ScreenArt.ButtonBlue);
        screen._text = LevelScreenKit.Text(line.transform, "Text", new Vector2(0, 6), new Vector2(520, 100), 60f, Color.White);

        var hide = new AnimationClip(NAME_ANIMATION_SCREEN)
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 1f), (HIDE_WAIT, 0f)));
        screen._animation = rt.gameObject.AddComponent<ClipPlayer>();
        screen._animation.AddClip(hide);
        return rt.gameObject;
    }

    private static Image Card(Transform parent, string name, Vector2 position, float size, float tilt)
    {
        var frame = StandInUI.Panel(name + "Frame", parent, position, new Vector2(size + 24, size + 24), Color.White);
        frame.RaycastTarget = false;
        frame.transform.LocalRotation = tilt;
        ScreenArt.Frame(frame, ScreenArt.Panel, null, ScreenArt.PanelCorner, 60f);
        var image = UIFactory.Add<Image>(name, frame.transform, Vector2.Zero, new Vector2(size, size));
        image.RaycastTarget = false;
        image.Color = Color.Clear;
        return image;
    }
}
