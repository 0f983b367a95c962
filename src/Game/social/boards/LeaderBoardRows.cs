/*
 * Builds and fills the rows, popup and nickname panel that make up the leaderboard's screens. Each
 * widget with a look of its own is made by a static Build, which creates the child objects and
 * wires them into private fields; a later call then attaches the callbacks, and another fills in
 * the data. BoardText holds the shared steps: digits and names are converted there, and rows are
 * hung from the top of a list. A tap on a team row reports the team id and the row's world
 * position, the two values InfoPopupElement.Init takes. The panel checks a typed name and passes
 * it on with the badge chosen through BadgePicker.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Social;

/// <summary>Texts and pictures the board rows share.</summary>
internal static class BoardText
{
    public static readonly Color White = Color.White;

    /// <summary>A name from the server as a label shows it: shaped, then with its tags broken.</summary>
    public static string Name(string? name) => TextUtillity.EscapeRichText(CPersianConverter.ToPersianWithoutNumber(name ?? ""));

    /// <summary>
    /// Formats with the invariant culture first, so the device's own number format can't change the
    /// text that is then converted. Without a localizer the number is treated as left-to-right.
    /// </summary>
    public static string Number(int value, ILocalizeDetect? localize) =>
        CPersianConverter.GetNumberByLocalize(value.ToString(CultureInfo.InvariantCulture), localize?.IsRTL ?? false);

    /// <summary>
    /// Differs from Number only in where the plain text comes from, ToCachedString instead of a
    /// fresh format. The rows use it for ranks and the league number, and use Number for levels and
    /// scores.
    /// </summary>
    public static string Cached(int value, ILocalizeDetect? localize) =>
        CPersianConverter.GetNumberByLocalize(value.ToCachedString(), localize?.IsRTL ?? false);

    /// <summary>
    /// A null sprite is still assigned, so a reused row drops the picture of its former entry;
    /// HideWithoutPicture then deals with the image according to what it holds.
    /// </summary>
    public static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        LevelScreenKit.HideWithoutPicture(image);
    }

    /// <summary>
    /// Switches the whole object off when there is no lead picture. The old sprite stays on the
    /// hidden image, which is why the rows' LeadSprite checks ActiveSelf before returning it.
    /// </summary>
    public static void SetLead(Image? image, Sprite? leadSprite)
    {
        if (image == null) return;
        image.gameObject.SetActive(leadSprite != null);
        if (leadSprite != null) SetSprite(image, leadSprite);
    }

    public static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color) =>
        LevelScreenKit.Text(parent, name, position, size, fontSize, color);

    /// <summary>
    /// Starts with a clear colour, so a picture with no sprite yet shows nothing, and takes no
    /// raycasts, so a tap on it reaches the row behind.
    /// </summary>
    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var image = UIFactory.Add<Image>(name, parent, position, size);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.Color = Color.Clear;
        return image;
    }

    /// <summary>A row's rectangle, anchored to the top of its list's content.</summary>
    public static RectTransform Row(Transform? parent, string name, float width, float height)
    {
        var rt = UIFactory.Create(name, parent);
        // Anchors and pivot all sit at the middle of the top edge, so an anchored Y of 0 puts the
        // row's top at the content's top. Place depends on this.
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 1f));
        return rt;
    }

    /// <summary>Puts row <paramref name="index"/> at its place in a list with the given pitch.</summary>
    public static void Place(Component row, int index, float pitch)
    {
        // Y grows upwards, so rows further down get more negative values: with a pitch of 150,
        // index 0 sits at 0 and index 3 at -450. A component without a RectTransform is left where
        // it is.
        if (row.gameObject.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(0, -index * pitch);
    }
}

/// <summary>One row of the players board.</summary>
public class ItemPlayersLeaderBoard : Component
{
    public const float WIDTH = 960f;
    public const float HEIGHT = 150f;

    private Label? _levelCount;
    /// <summary>
    /// The whole league badge, frame and number together, so that one SetActive hides both.
    /// </summary>
    private GameObject? _leagueScore;
    private Label? _capCount;
    private Label? _name;
    private Label? _familyName;
    private Image? _spritePlayer;
    private Image? _spriteLead;
    private Label? _rank;
    private Image? _imageBackGround;
    private ILocalizeDetect? _localizeDetect;

    public string LevelText => _levelCount?.Text ?? "";
    public bool IsLeagueShown => _leagueScore?.ActiveSelf ?? false;
    public string LeagueText => _capCount?.Text ?? "";
    public string NameText => _name?.Text ?? "";
    public string TeamNameText => _familyName?.Text ?? "";
    public string RankText => _rank?.Text ?? "";
    /// <summary>
    /// Gives null while the lead picture is hidden, even though the image may still hold the sprite
    /// of an earlier fill.
    /// </summary>
    public Sprite? LeadSprite => _spriteLead is { } lead && lead.gameObject.ActiveSelf ? lead.Sprite : null;
    public Sprite? FlagSprite => _spritePlayer?.Sprite;
    public Color Background => _imageBackGround?.Color ?? Color.White;

    /// <summary>
    /// Sets each visible part of the row anew, so a row can be filled again for another player. The
    /// index counts from 0, unlike the place that ItemTeamsLeaderBoard.SetUp takes.
    /// </summary>
    public void Init(int index, int level, string name, int leagueIndex, string teamName, bool IsPlayer, Sprite? leadSprite,
        Sprite? playerSprite, Color markColor, ILocalizeDetect? localizeDetect)
    {
        _localizeDetect = localizeDetect;
        if (_levelCount != null) _levelCount.Text = BoardText.Number(level, localizeDetect);
        // Zero or less means no league to show. The badge is hidden and its number left as it was,
        // so LeagueText means something only while IsLeagueShown is true.
        if (leagueIndex <= 0) _leagueScore?.SetActive(false);
        else
        {
            if (_capCount != null) _capCount.Text = BoardText.Cached(leagueIndex, localizeDetect);
            _leagueScore?.SetActive(true);
        }
        if (_name != null) _name.ShowName(BoardText.Name(name));
        _familyName?.ShowName(TextUtillity.EscapeRichText(teamName));
        BoardText.SetSprite(_spritePlayer, playerSprite);
        // Turns the zero-based index into a rank: index 0 shows as 1.
        if (_rank != null) _rank.Text = BoardText.Cached(index + 1, localizeDetect);
        BoardText.SetLead(_spriteLead, leadSprite);
        // The white branch is needed as well as the mark, since a row that once showed the player
        // would otherwise keep the mark colour when filled for someone else.
        if (_imageBackGround != null) _imageBackGround.Color = IsPlayer ? markColor : Color.White;
    }

    /// <summary>
    /// Changes only the name and flag, so the rank, level, league and mark colour stay as the last
    /// Init left them.
    /// </summary>
    public void SetNameAndFlag(string name, Sprite? playerSprite)
    {
        if (_name != null) _name.ShowName(BoardText.Name(name));
        BoardText.SetSprite(_spritePlayer, playerSprite);
    }

    /// <summary>
    /// Creates the row with its parts in place but without data; Init has to follow. The parts run
    /// from right to left: rank at x 390, flag at 265, name at 40, level at -250 and league at
    /// -385.
    /// </summary>
    public static ItemPlayersLeaderBoard Build(Transform? parent)
    {
        var root = BoardText.Row(parent, "ItemPlayersLeaderBoard", WIDTH, HEIGHT);
        var row = root.gameObject.AddComponent<ItemPlayersLeaderBoard>();
        // The background is 940 by 138 inside a 960 by 150 row, so rows placed 150 apart keep 12
        // units between their frames.
        var back = UIFactory.Add<Image>("Background", root.transform, new Vector2(0, -HEIGHT / 2), new Vector2(WIDTH - 20, HEIGHT - 12));
        back.RaycastTarget = false;
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        row._imageBackGround = back;
        var t = back.transform;
        row._rank = BoardText.Text(t, "Rank", new Vector2(390, 0), new Vector2(110, 90), 56f, LevelScreenKit.Ink);
        // Shares the rank's position and is created after it, so a lead picture covers the number
        // instead of standing beside it. The rank text is still set underneath.
        row._spriteLead = BoardText.Picture(t, "Lead", new Vector2(390, 0), new Vector2(110, 110));
        row._spritePlayer = BoardText.Picture(t, "Flag", new Vector2(265, 0), new Vector2(105, 105));
        row._name = BoardText.Text(t, "Name", new Vector2(40, 22), new Vector2(330, 66), 50f, LevelScreenKit.Ink);
        row._name.Alignment = TextAnchor.MiddleRight;
        row._familyName = BoardText.Text(t, "TeamName", new Vector2(40, -34), new Vector2(330, 48), 36f, new Color(0.45f, 0.3f, 0.2f));
        row._familyName.Alignment = TextAnchor.MiddleRight;
        var levelBack = UIFactory.Add<Image>("LevelBack", t, new Vector2(-250, 0), new Vector2(130, 90));
        levelBack.Color = new Color(0.3f, 0.55f, 0.85f);
        levelBack.RaycastTarget = false;
        ScreenArt.ButtonFrame(levelBack, ScreenArt.ButtonBlue);
        row._levelCount = BoardText.Text(levelBack.transform, "Level", new Vector2(0, 4), new Vector2(110, 70), 46f, Color.White);
        var league = UIFactory.Add<Image>("League", t, new Vector2(-385, 0), new Vector2(120, 90));
        league.Color = new Color(0.55f, 0.25f, 0.75f);
        league.RaycastTarget = false;
        ScreenArt.ButtonFrame(league, ScreenArt.ButtonOrange);
        row._leagueScore = league.gameObject;
        row._capCount = BoardText.Text(league.transform, "Cap", new Vector2(0, 4), new Vector2(100, 70), 46f, Color.White);
        return row;
    }
}

/// <summary>One row of the teams board; a tap on it reports the team and the row's place on screen.</summary>
public class ItemTeamsLeaderBoard : Component
{
    public const float WIDTH = 960f;
    public const float HEIGHT = 150f;

    private RectTransform? _rectTransform;
    private Label? _scoreCount;
    private Label? _name;
    private Image? _spritePlayer;
    private Image? _spriteLead;
    private Label? _rank;
    private Image? _backgroundImage;
    private Button? _button;
    /// <summary>
    /// Shared by all team rows: the first localizer that isn't null is kept, and later ones passed
    /// to Initialization are ignored.
    /// </summary>
    private static ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// Minus one stands for a row that has not been filled yet.
    /// </summary>
    private long _teamId = -1;
    private bool _isMyTeam;
    private Action<long, Vector3>? _onClick;

    public long TeamId => _teamId;
    public bool IsMyTeam => _isMyTeam;
    public string ScoreText => _scoreCount?.Text ?? "";
    public string NameText => _name?.Text ?? "";
    public string RankText => _rank?.Text ?? "";
    public Sprite? LeadSprite => _spriteLead is { } lead && lead.gameObject.ActiveSelf ? lead.Sprite : null;
    public Color Background => _backgroundImage?.Color ?? Color.White;
    public Button? Button => _button;

    /// <summary>
    /// Call this before SetUp, because SetUp reads the shared localizer to convert its digits; with
    /// none set, the numbers come out as for a left-to-right language.
    /// </summary>
    public void Initialization(Action<long, Vector3>? onClick, ILocalizeDetect? localizeDetect)
    {
        _localizeDetect ??= localizeDetect;
        _onClick = onClick;
        // Clears earlier listeners first, so calling this again on a reused row still gives one
        // report per tap. It also drops listeners added to the button from elsewhere.
        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(Clicked);
    }

    /// <summary>
    /// Reads the team id at the moment of the tap, not when the listener was added, so a row
    /// refilled by SetUp reports its new team without being initialized again.
    /// </summary>
    private void Clicked()
    {
        var position = _rectTransform != null ? _rectTransform.WorldPosition : transform.Position;
        _onClick?.Invoke(_teamId, position);
    }

    /// <summary>
    /// Fills the row for one team. The place is shown as given, with nothing added, so the caller
    /// passes a rank that counts from 1. Listeners are not touched.
    /// </summary>
    public void SetUp(long teamId, int score, string name, int place, bool isOwner, Sprite? flageSprite, Sprite? leadSprite, Color markColor)
    {
        _teamId = teamId;
        if (_scoreCount != null) _scoreCount.Text = BoardText.Number(score, _localizeDetect);
        if (_name != null) _name.ShowName(BoardText.Name(name));
        BoardText.SetSprite(_spritePlayer, flageSprite);
        if (_rank != null) _rank.Text = BoardText.Cached(place, _localizeDetect);
        BoardText.SetLead(_spriteLead, leadSprite);
        _isMyTeam = isOwner;
        if (_backgroundImage != null) _backgroundImage.Color = isOwner ? markColor : Color.White;
    }

    /// <summary>
    /// Overrides the background only until the next SetUp, which picks the mark colour or white
    /// again. IsMyTeam is unaffected.
    /// </summary>
    public void SetColor(Color color)
    {
        if (_backgroundImage != null) _backgroundImage.Color = color;
    }

    /// <summary>
    /// Creates an unfilled row that still needs Initialization for taps and SetUp for data. The
    /// layout follows the players row, with one wide score box at the left in place of level and
    /// league.
    /// </summary>
    public static ItemTeamsLeaderBoard Build(Transform? parent)
    {
        var root = BoardText.Row(parent, "ItemTeamsLeaderBoard", WIDTH, HEIGHT);
        var row = root.gameObject.AddComponent<ItemTeamsLeaderBoard>();
        var back = UIFactory.Add<Image>("Background", root.transform, new Vector2(0, -HEIGHT / 2), new Vector2(WIDTH - 20, HEIGHT - 12));
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        // The button sits on the background, whose raycasts are left on, while the score box and
        // pictures have theirs off, so taps on those land on this one target.
        var button = back.gameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        row._button = button;
        row._backgroundImage = back;
        // the row's middle: the popup opens level with it
        row._rectTransform = back.RectTransform;
        var t = back.transform;
        row._rank = BoardText.Text(t, "Rank", new Vector2(390, 0), new Vector2(110, 90), 56f, LevelScreenKit.Ink);
        row._spriteLead = BoardText.Picture(t, "Lead", new Vector2(390, 0), new Vector2(110, 110));
        row._spritePlayer = BoardText.Picture(t, "Badge", new Vector2(265, 0), new Vector2(105, 105));
        row._name = BoardText.Text(t, "Name", new Vector2(30, 0), new Vector2(350, 70), 50f, LevelScreenKit.Ink);
        row._name.Alignment = TextAnchor.MiddleRight;
        var scoreBack = UIFactory.Add<Image>("ScoreBack", t, new Vector2(-330, 0), new Vector2(220, 90));
        scoreBack.Color = new Color(1f, 0.78f, 0.2f);
        scoreBack.RaycastTarget = false;
        ScreenArt.ButtonFrame(scoreBack, ScreenArt.ButtonOrange);
        row._scoreCount = BoardText.Text(scoreBack.transform, "Score", new Vector2(0, 4), new Vector2(190, 70), 46f, Color.White);
        return row;
    }
}

/// <summary>The friends board's row. The board has no data source, so it never shows one.</summary>
public class ItemFriendsLeaderBoard : Component
{
    public void Init(object itemFriendsInLeaderBoard, Sprite? leadSprite) { }
}

/// <summary>A scroll view and the content its rows are made under.</summary>
public struct ScrollObject
{
    /// <summary>
    /// The struct holds references, so a copy of it controls the same scroll view, and SetActive
    /// can be readonly because it changes the object and not the struct.
    /// </summary>
    private ScrollRect? _scroll;
    private RectTransform? _content;

    public ScrollObject(ScrollRect? scroll, RectTransform? content)
    {
        _scroll = scroll;
        _content = content;
    }

    public readonly ScrollRect? Scroll => _scroll;
    public readonly RectTransform? ScrollContent => _content;
    /// <summary>
    /// Reads the view's own flag, not whether its parents are active. A default struct with no
    /// scroll view counts as inactive.
    /// </summary>
    public readonly bool IsActive => _scroll?.gameObject.ActiveSelf ?? false;

    public readonly void SetActive(bool state) => _scroll?.gameObject.SetActive(state);
}

/// <summary>
/// The small popup beside a tapped team row, with one button that opens the team's info. It opens
/// below a row in the upper half of the screen (flipped, its button upright) and above one in the lower half.
/// </summary>
public class InfoPopupElement : Component
{
    private Button? _button;
    /// <summary>
    /// Holds the button apart from the popup's box so it can be flipped back when the box is turned
    /// upside down.
    /// </summary>
    private Transform? _buttonHolder;
    private Label? _text;
    /// <summary>
    /// Moved to the height of the tapped row. The upper and lower markers are its children, so they
    /// follow it and give the two places where the popup can open.
    /// </summary>
    private Transform? _infoPopupMarker;
    private Transform? _upperMarker;
    private Transform? _lowerMarker;
    private Transform? _popup;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// The team the popup is open for, or -1 while it is hidden.
    /// </summary>
    private long _teamId = -1;

    public long TeamId => _teamId;
    /// <summary>
    /// Only the inner popup object is switched on and off; the element around it stays active. If
    /// no popup is wired, the element itself is used.
    /// </summary>
    public bool IsShown => (_popup ?? transform).gameObject.ActiveSelf;
    public bool IsFlipped => (_popup ?? transform).LocalScale.Y < 0;
    public Button? Button => _button;
    public string Text => _text?.Text ?? "";
    public Transform? Popup => _popup;

    /// <summary>
    /// Run this before the first Init, since the localizer resolved here is what translates the
    /// button's caption. Earlier listeners are removed, so a repeated call replaces the callback.
    /// </summary>
    public void Initialization(Action<long>? buttonClick)
    {
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(() =>
        {
            // The callback has to come before Hide, because Hide resets the team id to -1 and the
            // callback would then receive that.
            buttonClick?.Invoke(_teamId);
            Hide();
        });
    }

    /// <summary>
    /// Opens the popup for a team at the given world position, of which only Y matters. For another
    /// team while open, it moves straight there without closing first.
    /// </summary>
    public void Init(long teamId, Vector3 position)
    {
        // A second tap on the same team's row closes the popup, so the rows can send each tap here
        // without tracking whether it is open.
        if (IsShown && _teamId == teamId)
        {
            Hide();
            return;
        }
        var popup = _popup ?? transform;
        // rect positions are solved from anchored positions, so the marker moves in its parent's space
        if (_infoPopupMarker?.gameObject.GetComponent<RectTransform>() is { } marker && _infoPopupMarker.Parent is { } markerParent)
        {
            var local = markerParent.InverseTransformPoint(new Vector3(0f, position.Y, 0f));
            marker.AnchoredPosition = new Vector2(marker.AnchoredPosition.X, local.Y);
        }
        if (_text != null) _text.Text = LevelScreenKit.Term(_localizeDetect, "TeamInfo");
        // Takes the marker's height after the move above, and falls back to the tapped position
        // when there is no marker.
        float y = WorldY(_infoPopupMarker) ?? position.Y;
        var flip = new Vector3(1f, -1f, 1f);
        // Strictly above the middle opens downwards, where there is more room; a row exactly at
        // the middle gets the popup above it.
        bool below = y - ScreenMiddle() > 0f;
        PlaceAt(popup, below ? _lowerMarker : _upperMarker);
        // Built upright, the popup has its pointer at the bottom, aimed at a row below it. A Y
        // scale of -1 turns the pointer to the top, towards the row above.
        popup.LocalScale = below ? flip : Vector3.One;
        // Flips the button a second time inside the flipped popup: -1 times -1 gives 1, so its
        // caption reads the right way up. It must change together with the popup's scale.
        if (_buttonHolder != null) _buttonHolder.LocalScale = below ? flip : Vector3.One;
        _teamId = teamId;
        popup.gameObject.SetActive(true);
    }

    /// <summary>
    /// Returns null for a missing transform so the caller can choose its own fallback. Rect
    /// transforms are asked for WorldPosition, others for Position.
    /// </summary>
    private static float? WorldY(Transform? t) =>
        t == null ? null : t.gameObject.GetComponent<RectTransform>() is { } rt ? rt.WorldPosition.Y : t.Position.Y;

    /// <summary>
    /// The marker and the popup have different parents, so the marker's place goes through world
    /// space into the popup's parent space. If a marker, parent or rect is missing, the popup stays
    /// where it was.
    /// </summary>
    private static void PlaceAt(Transform popup, Transform? marker)
    {
        if (marker == null || popup.Parent == null || popup.gameObject.GetComponent<RectTransform>() is not { } rect) return;
        var world = marker.gameObject.GetComponent<RectTransform>() is { } m ? m.WorldPosition : marker.Position;
        var local = popup.Parent.InverseTransformPoint(world);
        rect.AnchoredPosition = new Vector2(local.X, local.Y);
    }

    public void Hide()
    {
        // Forgetting the team lets the next tap on the same row open the popup again. The scale
        // and position are left alone, as Init sets them on each opening.
        _teamId = -1;
        (_popup ?? transform).gameObject.SetActive(false);
    }

    // The screen's middle in world units: the root canvas's centre.
    private float ScreenMiddle()
    {
        // Climbs to the topmost ancestor, so the result depends on where the element hangs. A root
        // without a RectTransform gives 0.
        Transform t = transform;
        while (t.Parent != null) t = t.Parent;
        return t.gameObject.GetComponent<RectTransform>() is { } rt ? rt.WorldPosition.Y : 0f;
    }

    /// <summary>The popup and its markers over a board: the marker spans the board, the popup sits at one of its two markers.</summary>
    public static InfoPopupElement Build(Transform parent)
    {
        var root = UIFactory.Create("InfoPopupElement", parent).Stretch();
        var element = root.gameObject.AddComponent<InfoPopupElement>();
        var marker = UIFactory.Create("InfoPopupMarker", root.transform);
        marker.SizeDelta = new Vector2(10, 10);
        marker.AnchoredPosition = new Vector2(-200, 0);
        // The two places lie 140 above and 140 below the marker, so a row at height 200 gets its
        // popup at 340 or at 60.
        var upper = UIFactory.Create("UpperMarker", marker.transform);
        upper.AnchoredPosition = new Vector2(0, 140);
        var lower = UIFactory.Create("LowerMarker", marker.transform);
        lower.AnchoredPosition = new Vector2(0, -140);
        var popup = UIFactory.Add<Image>("Popup", root.transform, Vector2.Zero, new Vector2(360, 170));
        popup.Color = new Color(0.2f, 0.14f, 0.35f, 0.95f);
        ScreenArt.Frame(popup, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        // the pointer towards the row, under the popup's box
        var tip = UIFactory.Add<Image>("Tip", popup.transform, new Vector2(0, -95), new Vector2(50, 40));
        tip.Color = new Color(0.2f, 0.14f, 0.35f, 0.95f);
        tip.RaycastTarget = false;
        ScreenArt.Picture(tip, ScreenArt.PopupPointer);
        var holder = UIFactory.Create("ButtonHolder", popup.transform);
        holder.SizeDelta = new Vector2(320, 120);
        var button = LevelScreenKit.Button(holder.transform, "InfoButton", Vector2.Zero, new Vector2(320, 120), LevelScreenKit.Green, "");
        element._button = button;
        element._buttonHolder = holder.transform;
        element._text = button.GetComponentInChildren<Label>(true);
        element._infoPopupMarker = marker.transform;
        element._upperMarker = upper.transform;
        element._lowerMarker = lower.transform;
        element._popup = popup.transform;
        popup.gameObject.SetActive(false);
        return element;
    }
}

/// <summary>
/// The nickname panel: a name field whose shaped text shows over it, a badge that opens the badge
/// picker, and an apply button that checks the name before handing it on.
/// </summary>
public class InputNamePanel : Component
{
    public const int DEFAULT_FLAG = 77;
    /// <summary>
    /// The limits include both ends and apply to the trimmed name: 3 and 20 characters pass, 2 and
    /// 21 do not.
    /// </summary>
    public const int MIN_NAME = 3;
    public const int MAX_NAME = 20;
    public const string SELECT_BADGE_SCREEN = "SelectBadgeScreen";

    private Button? _applyButton;
    private InputField? _inputField;
    private Label? _shadowText;
    private Button? _browseButton;
    private Image? _flagImage;
    private Action<string, int>? _onNameApply;
    private IMainMenuManagement? _mainMenu;
    private ILocalizeDetect? _localizeDetect;
    private IUIManagement? _uiManagement;
    private ISpriteDataBase? _spriteDatabase;
    private int _playerFlagIndex = DEFAULT_FLAG;

    public int PlayerFlagIndex => _playerFlagIndex;
    public InputField? Input => _inputField;
    public string ShadowText => _shadowText?.Text ?? "";
    public Button? ApplyButton => _applyButton;
    public Button? BrowseButton => _browseButton;
    public Sprite? FlagSprite => _flagImage?.Sprite;

    /// <summary>
    /// Receives the controls from the template. It has to run before Initialization, which attaches
    /// listeners to whatever has been stored here and skips missing controls.
    /// </summary>
    internal void SetTemplate(Button? apply, InputField? field, Label? shadow, Button? browse, Image? flag)
    {
        _applyButton = apply;
        _inputField = field;
        _shadowText = shadow;
        _browseButton = browse;
        _flagImage = flag;
    }

    public bool Activation
    {
        get => gameObject.ActiveSelf;
        set => gameObject.SetActive(value);
    }

    /// <summary>
    /// Call this once per panel, because listeners are added without removing earlier ones; a
    /// second call would run the apply step twice for one tap. The panel is left hidden and empty.
    /// </summary>
    public void Initialization(Action<string, int>? onApplyName)
    {
        _onNameApply = onApplyName;
        _mainMenu = CServiceLocator.Resolve<IMainMenuManagement>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _uiManagement = FUIElement.UIManagement ?? CServiceLocator.Resolve<IUIManagement>();
        _spriteDatabase = CServiceLocator.Resolve<ISpriteDataBase>();
        _applyButton?.OnClick.AddListener(OnApply);
        // The task is dropped on purpose: OnBrowseFlags catches and logs its own failures, so
        // nobody has to await it.
        _browseButton?.OnClick.AddListener(() => _ = OnBrowseFlags());
        // Comes after the sprite database is resolved, since resetting also looks up the default
        // badge's picture.
        ResetPanel();
        // Copies each change of the typed text, shaped, to the visible label. Changes made through
        // SetTextWithoutNotify skip this, so the code making them must set the shadow itself.
        _inputField?.OnValueChanged.AddListener(text =>
        {
            if (_shadowText != null) _shadowText.Text = CPersianConverter.ToPersian(text);
        });
    }

    /// <summary>
    /// Hides the panel and returns the name and badge to their starting values. The shadow is
    /// cleared by hand because the field is emptied without notifying.
    /// </summary>
    public void ResetPanel()
    {
        Activation = false;
        if (_shadowText != null) _shadowText.Text = "";
        _inputField?.SetTextWithoutNotify("");
        OnSelectBadge(DEFAULT_FLAG);
    }

    /// <summary>
    /// Called by the badge picker and by ResetPanel. The index is kept even if no sprite is found,
    /// and it is what OnApply hands on.
    /// </summary>
    public void OnSelectBadge(int index)
    {
        _playerFlagIndex = index;
        BoardText.SetSprite(_flagImage, _spriteDatabase?.GetBadgeSprite(index));
    }

    public async Task OnBrowseFlags()
    {
        if (_uiManagement == null) return;
        try
        {
            // The picker is connected only after the screen has opened; a failure in either step
            // ends in the catch below and leaves the current badge unchanged.
            var screen = await _uiManagement.ShowAsync(SELECT_BADGE_SCREEN, CanvasParent.ScreenCanvas, true, true, null);
            BadgePickerOpened(screen);
        }
        catch (Exception e)
        {
            CLog.Error("The badge picker did not open: " + e.Message, gameObject, "LeaderBoard");
        }
    }

    // The badge picker hands the chosen index back through OnSelectBadge.
    private void BadgePickerOpened(FUIElement? screen) => BadgePicker.Attach(screen, OnSelectBadge);

    /// <summary>
    /// Checks the name and either shows one message and keeps the panel open, or passes on the
    /// trimmed name with the badge index and closes. A missing field counts as empty text.
    /// </summary>
    public void OnApply()
    {
        var text = _inputField?.Text ?? "";
        string? fault = null;
        if (string.IsNullOrWhiteSpace(text)) fault = "Younotenteryourname";
        else
        {
            // Trims before measuring, so spaces at the ends can't make up the length: "  Al  "
            // becomes "Al", has 2 characters and is refused. The field and shadow are updated to
            // show what was checked.
            text = text.Trim();
            _inputField?.SetTextWithoutNotify(text);
            if (_shadowText != null) _shadowText.Text = CPersianConverter.ToPersian(text);
            if (text.Length < MIN_NAME) fault = "TheNameMustBeMore3";
            else if (text.Length > MAX_NAME) fault = "TheNameMustBeMore20";
            else if (!CUtilities.IsValidName(text)) fault = "InvalidName";
        }
        if (fault != null)
        {
            // Falls back to the bare term key when no translation is available, so the player
            // still gets a message.
            _mainMenu?.PopUpNotification(_localizeDetect?.GetTermTranslationToPersianDetectColor(fault) ?? fault, MessagePopUpPlace.Mid);
            return;
        }
        // Runs before the panel is hidden and leaves the text in the field; only ResetPanel
        // empties it.
        _onNameApply?.Invoke(text, _playerFlagIndex);
        Activation = false;
    }
}

/// <summary>Hands the badge picker the action that takes the chosen badge.</summary>
internal static class BadgePicker
{
    public static void Attach(FUIElement? screen, Action<int> onSelect)
    {
        // A screen that is null or of another type is passed over silently, and the badge then
        // stays as it was.
        if (screen is SelectBadgeScreen picker) picker.Init(onSelect);
    }
}
