using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Social;

/// <summary>
/// The cross-promotion bar of the play and level-completed screens: on levels above 15 that are
/// multiples of 3 it slides in from below with one button to the store page of our other game.
/// Its enabled flag says whether it is shown; the two screens drive it directly.
/// </summary>
public class InviteScreen : Component
{
    public const string NAME_SENDINVITE_SCREEN = "SendInviteScreen";
    public const string OPEN_ANIMATION_INVITE = "InvitedBottom";
    public const string CLOSE_ANIMAITON_INVITE = "InvitedGo";
    public const string PromotedPackageSetting = "PromotedGamePackage";
    /// <summary>How far below its place the hidden bar waits, in canvas units: clear of the screen's bottom edge.</summary>
    public const float HIDE_OFFSET = 480f;
    public const float SLIDE_IN = 0.45f;
    public const float SLIDE_OUT = 0.3f;
    public const int FIRST_LEVEL = 16;

    public sealed class InviteAttribiut
    {
        public Sprite? SpriteItem;
        public string NameItem = "";
        public int ScoreItem;
    }

    private ClipPlayer? _getDownAnimation;
    private Button? _buttonConnect;
    private GameObject[] _pages = [];
    private ScrollRect? _scrollView;
    private RectTransform? _content;
    private VerticalLayoutGroup? _gridLayoutGroup;
    private GameObject? _highLight;
    private ItemInvite? _paternItemInvite;
    private Transform? _transform;
    private RectTransform? _panel;
    private IMainMenuManagement? _mainMenuManagement;
    private IUIManagement? _uiManangement;
    private IAudioManager? _audioManager;
    private IPlayerProfile? _playerProfile;
    private ILocalizeDetect? _localizeDetect;
    private Vector3 _hidePos;
    private Vector3 _shownPos;
    private bool _isSet;

    public Button? ConnectButton => _buttonConnect;
    public IReadOnlyList<GameObject> Pages => _pages;
    public bool IsShown => enabled;
    public Vector3 HidePosition => _hidePos;
    public Vector3 ShownPosition => _shownPos;
    public ClipPlayer? Clips => _getDownAnimation;

    /// <summary>The store's https page of an app, followed by the package id; from the settings file unless set.</summary>
    public string StorePagePrefix { get; set; } = StoreSettings.Current.StorePagePrefix;
    public string PromotedPackage { get; set; } = GameSettingsFile.Current.GetString(PromotedPackageSetting) ?? "";

    public bool HasStorePage => PromotedPackage.Length > 0 && Engine.DesktopShare.IsHttps(StorePagePrefix);

    public static bool QualifiesLevel(int level) => level >= FIRST_LEVEL && level % 3 == 0;

    public void Initialization(string context)
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        enabled = false;
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _uiManangement = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_buttonConnect == null)
        {
            Log.Error("Connet button in invite bar is null");
            return;
        }
        if (_isSet) return;
        _isSet = true;
        _buttonConnect.OnClick.AddListener(OnConnect);
        // The panel slides inside the bar's fixed place, so its positions do not depend on the screen's shape.
        _transform = _panel != null ? _panel.transform : transform;
        _shownPos = Vector3.Zero;
        _hidePos = _shownPos - new Vector3(0, HIDE_OFFSET, 0);
        PutAt(_hidePos);
        _getDownAnimation ??= gameObject.AddComponent<ClipPlayer>();
        _getDownAnimation.PlayAutomatically = false;
        string path = _panel != null ? _panel.gameObject.Name : "";
        _getDownAnimation.AddClip(new AnimationClip(OPEN_ANIMATION_INVITE)
            .Add(ClipCurve.Linear(path, ClipProperty.LocalPositionY, (0f, _hidePos.Y), (SLIDE_IN * 0.8f, _shownPos.Y + 24f), (SLIDE_IN, _shownPos.Y))));
        _getDownAnimation.AddClip(new AnimationClip(CLOSE_ANIMAITON_INVITE)
            .Add(ClipCurve.Linear(path, ClipProperty.LocalPositionY, (0f, _shownPos.Y), (SLIDE_OUT, _hidePos.Y))));
    }

    private void PutAt(Vector3 position)
    {
        if (_panel != null) _panel.AnchoredPosition = new Vector2(position.X, position.Y);
        if (_transform != null) _transform.LocalPosition = position;
    }

    /// <summary>Where the sliding panel stands in its place, in canvas units.</summary>
    public Vector2 PanelPosition => _panel?.AnchoredPosition ?? Vector2.Zero;

    public void OnLocalize(string context) { }

    public void ShowScreen(int level)
    {
        if (_transform == null) return;
        _getDownAnimation?.Stop();
        PutAt(_hidePos);
        // without a page to open, the bar's only button would do nothing
        if (!QualifiesLevel(level) || !HasStorePage) return;
        enabled = true;
        _getDownAnimation?.Play(OPEN_ANIMATION_INVITE);
    }

    public void ShowInviteButton(bool activeButton)
    {
        if (_pages.Length > 0) _pages[0].SetActive(activeButton);
        if (_pages.Length > 1) _pages[1].SetActive(!activeButton);
    }

    public void ShowItemsInvite(InviteAttribiut[] inviteItems) { }

    public void ResetComponent(int level)
    {
        if (!enabled) return;
        _getDownAnimation?.Play(CLOSE_ANIMAITON_INVITE);
        enabled = false;
    }

    // market:// and the store's own scheme never reach the system: the store's https page does.
    private void OnConnect()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        if (!HasStorePage)
        {
            Log.Warning("[Invite] No store page for the promoted game is set.");
            return;
        }
        Application.OpenUrl(StorePagePrefix + Uri.EscapeDataString(PromotedPackage));
    }

    /// <summary>The bar at the bottom of a level screen, hidden below it until a qualifying level.</summary>
    public static InviteScreen Build(Transform screen)
    {
        var rect = UIFactory.Create("InviteBar", screen);
        rect.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(940, 260));
        var bar = rect.gameObject.AddComponent<InviteScreen>();
        var back = UIFactory.Add<Image>("Panel", rect.transform, Vector2.Zero, new Vector2(940, 260));
        back.Color = LevelScreenKit.Paper;
        ScreenArt.Frame(back, ScreenArt.Panel, null, ScreenArt.PanelCorner, 90f);
        bar._panel = back.RectTransform;
        rect = back.RectTransform;

        var page = UIFactory.Create("ButtonPage", rect.transform).Stretch();
        LevelScreenKit.Picture(page.transform, "Icon", new Vector2(-350, 0), new Vector2(150, 150), ScreenArt.Star, LevelScreenKit.Gold);
        var text = LevelScreenKit.Text(page.transform, "Text", new Vector2(-40, 0), new Vector2(440, 110), 46f, LevelScreenKit.Ink);
        text.gameObject.AddComponent<TermLabel>().Key = "OurOtherGame";
        bar._buttonConnect = LevelScreenKit.Button(page.transform, "ConnectButton", new Vector2(320, 0), new Vector2(240, 130), LevelScreenKit.Green, "");
        if (bar._buttonConnect.GetComponentInChildren<Label>(true) is { } caption) caption.gameObject.AddComponent<TermLabel>().Key = "GetGame";

        // The invited players' page: the level screens never fill it with real players.
        var list = UIFactory.Create("ListPage", rect.transform).Stretch();
        list.gameObject.SetActive(false);
        var view = UIFactory.Add<Image>("ScrollView", list.transform, Vector2.Zero, new Vector2(900, 220));
        view.Color = Color.Clear;
        bar._scrollView = view.gameObject.AddComponent<ScrollRect>();
        bar._content = UIFactory.Create("Content", view.transform);
        bar._gridLayoutGroup = bar._content.gameObject.AddComponent<VerticalLayoutGroup>();
        bar._scrollView.Content = bar._content;
        bar._highLight = UIFactory.Create("HighLight", list.transform).gameObject;
        bar._paternItemInvite = ItemInvite.Build(bar._content.transform);
        bar._paternItemInvite.gameObject.SetActive(false);
        bar._pages = [page.gameObject, list.gameObject];
        return bar;
    }
}

/// <summary>One invited player in the bar's list.</summary>
public class ItemInvite : Component
{
    private Image? _imagePlayer;
    private Label? _namePlayer;
    private Label? _scorePlayer;

    public void SetData(InviteScreen.InviteAttribiut attrib)
    {
        if (_imagePlayer != null) _imagePlayer.Sprite = attrib.SpriteItem;
        if (_namePlayer != null) _namePlayer.Text = attrib.NameItem;
        if (_scorePlayer != null) _scorePlayer.Text = attrib.ScoreItem.ToString(CultureInfo.InvariantCulture);
        transform.LocalScale = Vector3.One;
        gameObject.SetActive(true);
    }

    internal static ItemInvite Build(Transform parent)
    {
        var row = UIFactory.Add<Image>("ItemInvite", parent, Vector2.Zero, new Vector2(880, 100));
        row.Color = Color.Clear;
        var item = row.gameObject.AddComponent<ItemInvite>();
        item._imagePlayer = UIFactory.Add<Image>("Picture", row.transform, new Vector2(-380, 0), new Vector2(90, 90));
        item._namePlayer = LevelScreenKit.Text(row.transform, "Name", new Vector2(0, 0), new Vector2(500, 80), 40f, LevelScreenKit.Ink);
        item._scorePlayer = LevelScreenKit.Text(row.transform, "Score", new Vector2(350, 0), new Vector2(160, 80), 40f, LevelScreenKit.Ink);
        return item;
    }
}
