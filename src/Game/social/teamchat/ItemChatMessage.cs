/*
 * Draws the entries of a team chat list: text messages, life requests and join requests in one
 * component, and one-line member notices in a second. The static Build methods make a template's
 * object tree and fill in its label and button fields; an instance then needs Initialization,
 * which fetches the localizer and hooks the buttons, before a SetData call gives it content. Each
 * full SetData call also records a subtype, and OnLocalize uses it to choose which texts to write
 * again. Button taps go out through the callbacks that the SetData calls store. Both components
 * implement IChatElement, so one caller can handle them alike, and the notice leaves empty the
 * operations it has no use for.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Social;

/// <summary>
/// A chat entry of the three templates with parts: a text message (the own or another member's
/// layout), a life request with its donation bar, or a join request with accept and reject.
/// </summary>
public class ItemChatMessage : Component, IChatElement
{
    public const string HOURS = ChatTexts.HOURS;
    public const string MINUTE = ChatTexts.MINUTE;
    public const string ALAN = ChatTexts.ALAN;
    public const string DAY = ChatTexts.DAY;
    public const string Ago = ChatTexts.Ago;

    // what the time, title and message labels leave around them
    private const float MESSAGE_MARGIN = 27f;

    /// <summary>
    /// Holds what SetType was given and is only reported through GetTypeChat. The texts written on
    /// a language change follow _subType instead, which the SetData calls set themselves.
    /// </summary>
    private TypeChatTeam _type;
    private TypeChatTeam _subType;
    /// <summary>
    /// Written by SetHeight alone, so MeasuredHeight stays 0 until a message has been measured,
    /// while HeightRectTransform reads the live rectangle at each call.
    /// </summary>
    private float _heightRectTransform;
    private Label? _name;
    /// <summary>
    /// This array and the message and time arrays are indexed by Layout: slot 0 is the own side,
    /// slot 1 the other member's side. Only the message template fills them; in the two request
    /// templates the slots stay null, hence the null checks before each write.
    /// </summary>
    private Label?[] _title = new Label?[2];
    private Label?[] _message = new Label?[2];
    private RtlLabel?[] _messageTmp = new RtlLabel?[2];
    private Label?[] _timeSend = new Label?[2];
    private Label? _yesText, _noText;
    private Label? _textLifeRecived;
    private Label? _titleRequestMember;
    private Button? _yesButton, _noButton;
    private Slider? _slider;
    private Label? _textSlider;
    /// <summary>
    /// The parts that can be switched on and off, and their number depends on the template. A
    /// message has two, the own side and the other side; a life request has one, its help button; a
    /// join request has none. Code that reads slot 1 checks the length first for this reason.
    /// </summary>
    private GameObject?[] _activeObject = new GameObject?[1];
    private Action<ItemChatMessage>? _yesAction, _noAction;
    private Action<IChatElement>? _reportAction;
    private string _idMessage = "";
    /// <summary>
    /// Change it through SetDonateCount, which keeps the "n/5" text and the bar in step with it.
    /// </summary>
    private int _countLifeRecived;
    private long _senderId;
    private long _createTime;
    private bool _isMine;
    private ILocalizeDetect? _localizeDetect;
    private string _tempMessage = "";
    private bool _canReport;
    private int _reportCount;
    private Image? _sliderFill;

    public bool IsActive => gameObject.ActiveSelf;
    public long SenderId => _senderId;
    /// <summary>
    /// Reports whether slot 0 is switched on. On a life request that is the help button, on a
    /// message it is the own side, and on a join request the empty array makes it false.
    /// </summary>
    public bool HelpButtonState => _activeObject.Length > 0 && _activeObject[0] != null && _activeObject[0]!.ActiveSelf;
    public float HeightRectTransform => gameObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
    public int GetCountLifeRecived => _countLifeRecived;
    public TypeChatTeam GetTypeChat => _type;
    public string SenderName => _name?.Text ?? "";
    public long TimeTick => _createTime;
    public bool CanReport => _canReport;
    public int ReportCount => _reportCount;

    public TypeChatTeam SubType => _subType;
    public bool IsMine => _isMine;
    public string IdMessage => _idMessage;
    public float MeasuredHeight => _heightRectTransform;
    public float SliderValue => _slider?.Value ?? 0f;
    public bool IsSliderFillShown => _sliderFill != null && _sliderFill.enabled;
    public string SliderText => _textSlider?.Text ?? "";
    public string YesCaption => _yesText?.Text ?? "";
    public string NoCaption => _noText?.Text ?? "";
    public string Heading => _titleRequestMember?.Text ?? "";
    public string BarCaption => _textLifeRecived?.Text ?? "";
    public Button? YesButton => _yesButton;
    public Button? NoButton => _noButton;
    /// <summary>
    /// The layout argument here and in the next two accessors is an array index, so it must be 0
    /// for the own side or 1 for the other.
    /// </summary>
    public Label? MessageLabel(int layout) => _message[layout];
    public Label? TitleLabel(int layout) => _title[layout];
    public Label? TimeLabel(int layout) => _timeSend[layout];
    public Label? NameLabel => _name;
    /// <summary>The other member's layout of a message, which is also its report button.</summary>
    public Button? ReportButton => _activeObject.Length > 1 ? _activeObject[1]?.GetComponent<Button>() : null;

    /// <summary>
    /// Depends on _isMine, so it gives the right side only after SetDataMessage has stored whose
    /// message it is.
    /// </summary>
    private int Layout => _isMine ? 0 : 1;

    /// <summary>
    /// Run it once per instance and before any SetData call: each run adds the click handlers
    /// again, and the SetData methods translate through the localizer fetched here. The "No" and
    /// "LifeReceived" captions are set here because no SetData method writes them; after this only
    /// OnLocalize does.
    /// </summary>
    public void Initialization(float baseAspect, float v)
    {
        _yesButton?.OnClick.AddListener(OnClickYesButton);
        _noButton?.OnClick.AddListener(OnClickNoButton);
        foreach (var label in _message) ChatTexts.Shrink(label, baseAspect, v);
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_noText != null) _noText.Text = TeamUI.Term(_localizeDetect, "No");
        if (_textLifeRecived != null) _textLifeRecived.Text = TeamUI.Term(_localizeDetect, "LifeReceived");
        // Slot 1 exists only on a message, where it is the other member's side and carries the
        // report button. On the request templates the length check skips this step.
        if (_activeObject.Length > 1 && _activeObject[1]?.GetComponent<Button>() is { } report) report.OnClick.AddListener(OnRepordAbuseClick);
    }

    public void SetType(TypeChatTeam type) => _type = type;

    public void SetSubTypeChat(TypeChatTeam subType) => _subType = subType;

    public void SetActive(bool state) => gameObject.SetActive(state);

    public void SetHelpButtonState(bool state) => _activeObject[0]?.SetActive(state);

    /// <summary>
    /// The button is locked before the callback runs, so a second tap cannot send the same answer
    /// twice. Because the lock comes first, the callback may call EnableYesButton at once, for
    /// example when its request fails, and the button stays open. Filling the entry with new data
    /// unlocks it too.
    /// </summary>
    public void OnClickYesButton()
    {
        if (_yesButton != null) _yesButton.Interactable = false;
        _yesAction?.Invoke(this);
    }

    /// <summary>
    /// Locks and reports in the same order as the yes button. Only the join request has this
    /// button, and a life request sets its callback to null.
    /// </summary>
    public void OnClickNoButton()
    {
        if (_noButton != null) _noButton.Interactable = false;
        _noAction?.Invoke(this);
    }

    public void OnRepordAbuseClick() => _reportAction?.Invoke(this);

    public void EnableYesButton()
    {
        if (_yesButton != null) _yesButton.Interactable = true;
    }

    public void EnableNoButton()
    {
        if (_noButton != null) _noButton.Interactable = true;
    }

    /// <summary>
    /// An entry may be filled again after one of its buttons was tapped and locked, so the SetData
    /// methods that bring new content start from two open buttons.
    /// </summary>
    private void EnableButtons()
    {
        EnableYesButton();
        EnableNoButton();
    }

    /// <summary>
    /// Fills one of the two sides and shows only that one; v is true for the player's own message.
    /// The text decides the height, so SetHeight has to follow this call for the bubble to fit.
    /// </summary>
    public void SetDataMessage(long senderId, bool v, string title, string message, long createTime, Action<IChatElement>? reportClick, int reportCount, bool canReport)
    {
        _senderId = senderId;
        EnableButtons();
        _isMine = v;
        // Must come after _isMine is stored. Read earlier, it would still point at the side used
        // by the previous content, and the new text would land in the hidden layout.
        int i = Layout;
        _activeObject[0]?.SetActive(v);
        if (_activeObject.Length > 1) _activeObject[1]?.SetActive(!v);
        // The raw time is kept because the label shows a text made from it, which UpdateTime and
        // OnLocalize build again later.
        _createTime = createTime;
        _reportAction = reportClick;
        if (_message[i] is { } label) label.Text = ChatTexts.Message(label, message);
        if (_timeSend[i] != null) _timeSend[i]!.Text = ChatTexts.TimeText(createTime, _localizeDetect);
        if (_title[i] != null) _title[i]!.ShowName(TeamUI.Name(title));
        _reportCount = reportCount;
        _canReport = canReport;
        _subType = TypeChatTeam.Message;
    }

    /// <summary>
    /// Fits the entry to its text: it measures the message label, adds the fixed heights of title
    /// and time, and places the three labels below each other. With a title of 50, a time line of
    /// 36 and a text of 120, the height is 120 + 36 + 50 + 2 + 27 = 235. It works on the side
    /// chosen by Layout and returns without a change when that side has no message label, as on the
    /// request templates.
    /// </summary>
    public void SetHeight()
    {
        int i = Layout;
        var message = _message[i];
        if (message == null) return;
        // The text was just replaced, so the mesh is rebuilt first; PreferredHeight has to
        // describe the new text and not the former one.
        message.ForceMeshUpdate();
        float messageHeight = message.PreferredHeight;
        var messageRect = message.RectTransform;
        messageRect.SizeDelta = new Vector2(messageRect.SizeDelta.X, messageHeight);
        float titleHeight = _title[i]?.RectTransform.SizeDelta.Y ?? 0f;
        float timeHeight = _timeSend[i]?.RectTransform.SizeDelta.Y ?? 0f;
        // The 2 is the sum of two gaps of 1, one between title and text and one between text and
        // time. The placement below counts the same gaps, so the two must change together.
        float height = messageHeight + timeHeight + titleHeight + 2f + MESSAGE_MARGIN;
        // the three labels stack from the bubble's top: name, text, time
        float top = -MESSAGE_MARGIN * 0.5f;
        // Each label is placed by its centre, so half of its own height is taken off below the
        // parts above it. In the example with 50, 120 and 36, top is -13.5 and the centres come to
        // -38.5, -124.5 and -203.5. The time line then ends at -221.5, which leaves 13.5 of the
        // 235 below it, the same as above the title.
        if (_title[i] != null) _title[i]!.RectTransform.AnchoredPosition = new Vector2(_title[i]!.RectTransform.AnchoredPosition.X, top - titleHeight * 0.5f);
        messageRect.AnchoredPosition = new Vector2(messageRect.AnchoredPosition.X, top - titleHeight - 1f - messageHeight * 0.5f);
        if (_timeSend[i] != null) _timeSend[i]!.RectTransform.AnchoredPosition = new Vector2(_timeSend[i]!.RectTransform.AnchoredPosition.X, top - titleHeight - messageHeight - 2f - timeHeight * 0.5f);
        var rect = gameObject.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        // The layout group that holds the entries goes by the preferred height, so setting the
        // rectangle alone would not make room for a taller message.
        if (gameObject.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = height;
        _heightRectTransform = height;
    }

    /// <summary>
    /// Builds the time text again from the stored creation time. The caller names the side, true
    /// for the own one, and Layout is not consulted.
    /// </summary>
    public void UpdateTime(bool v)
    {
        var label = _timeSend[v ? 0 : 1];
        if (label != null) label.Text = ChatTexts.TimeText(_createTime, _localizeDetect);
    }

    /// <summary>
    /// Goes through SetDonateCount so that number, text and bar move together: with 2 stored, a
    /// call leads to "3/5" and a bar at 0.61.
    /// </summary>
    public void AddCountLifeRecived(int v) => SetDonateCount(_countLifeRecived + 1);

    private void SetDonateCount(int count)
    {
        _countLifeRecived = count;
        if (_textSlider != null) _textSlider.Text = CPersianConverter.GetNumberByLocalize(count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/5", TeamUI.IsRtl(_localizeDetect));
        // The bar's stops are set by hand and are not even fifths: 1 gives 0.23 and 4 gives 0.81.
        // A count outside 0 to 5 gives null, so the text shows the number while the bar keeps its
        // last position.
        float? value = count switch { 0 => 0f, 1 => 0.23f, 2 => 0.42f, 3 => 0.61f, 4 => 0.81f, 5 => 1f, _ => null };
        if (value == null) return;
        // At 0 the fill image is switched off entirely, so that no sliver of it is left at the
        // start of the bar.
        if (_sliderFill != null) _sliderFill.enabled = count != 0;
        // The slider only displays a value here, so it is moved without raising its change event.
        _slider?.SetValueWithoutNotify(value.Value);
    }

    /// <summary>
    /// The parameter called empty carries the message id, which IdMessage returns. canDonate only
    /// decides whether the help button is visible; the bar and the names are shown either way. The
    /// creation time is not touched, so TimeTick stays 0 on an entry that has held nothing else.
    /// </summary>
    public void SetDataRequestLife(string empty, bool canDonate, long senderId, string title, string senderName, int donateCount, Action<ItemChatMessage>? donateTeamMate)
    {
        _senderId = senderId;
        _idMessage = empty ?? "";
        _activeObject[0]?.SetActive(canDonate);
        EnableButtons();
        SetDonateCount(donateCount);
        _yesAction = donateTeamMate;
        // This template has no second button, so a callback left from earlier content is dropped.
        _noAction = null;
        if (_name != null) _name.ShowName(TeamUI.Name(senderName));
        if (_yesText != null) _yesText.Text = TeamUI.Term(_localizeDetect, "Help");
        if (_titleRequestMember != null) _titleRequestMember.Text = TeamUI.Term(_localizeDetect, "RequestHeart");
        if (_title[0] != null) _title[0]!.Text = CPersianConverter.ToPersian(title);
        _subType = TypeChatTeam.RequestLife;
    }

    /// <summary>
    /// The applicant takes the sender's place: SenderId returns the applicant's id, which is how
    /// the accept and reject callbacks learn whom they are about, since they receive only this
    /// entry. The id in the parameter called empty goes to IdMessage, and the "No" caption is
    /// already there from Initialization.
    /// </summary>
    public void SetDataRequestJoin(string empty, long applicatorId, string title, string applicatorName, Action<ItemChatMessage>? acceptJoinRequest, Action<ItemChatMessage>? rejectJoinRequest)
    {
        _idMessage = empty ?? "";
        if (_name != null) _name.ShowName(TeamUI.Name(applicatorName));
        if (_title[0] != null) _title[0]!.Text = CPersianConverter.ToPersian(title);
        EnableButtons();
        _yesAction = acceptJoinRequest;
        _noAction = rejectJoinRequest;
        _senderId = applicatorId;
        if (_yesText != null) _yesText.Text = TeamUI.Term(_localizeDetect, "Yes");
        if (_titleRequestMember != null) _titleRequestMember.Text = TeamUI.Term(_localizeDetect, "MembershipRequest");
        _subType = TypeChatTeam.RequestJoin;
    }

    public void SetDataMessage(string messageContent)
    {
        // A notice has no writing member, and -1 stands in for the id.
        _senderId = -1;
        _tempMessage = messageContent ?? "";
        if (_name != null) _name.Text = ChatTexts.Notice("JoinToTeam", _tempMessage, _localizeDetect);
    }

    /// <summary>
    /// Writes again only the texts that come from translated terms or depend on the language's
    /// digits. Names and the message text are members' own words and stay as they are.
    /// </summary>
    public void OnLocalize()
    {
        switch (_subType)
        {
            case TypeChatTeam.RequestLife:
                if (_yesText != null) _yesText.Text = TeamUI.Term(_localizeDetect, "Help");
                if (_titleRequestMember != null) _titleRequestMember.Text = TeamUI.Term(_localizeDetect, "RequestHeart");
                if (_textSlider != null) _textSlider.Text = CPersianConverter.GetNumberByLocalize(_countLifeRecived.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/5", TeamUI.IsRtl(_localizeDetect));
                if (_textLifeRecived != null) _textLifeRecived.Text = TeamUI.Term(_localizeDetect, "LifeReceived");
                break;
            case TypeChatTeam.RequestJoin:
                if (_yesText != null) _yesText.Text = TeamUI.Term(_localizeDetect, "Yes");
                if (_noText != null) _noText.Text = TeamUI.Term(_localizeDetect, "No");
                if (_titleRequestMember != null) _titleRequestMember.Text = TeamUI.Term(_localizeDetect, "MembershipRequest");
                break;
            case TypeChatTeam.Message:
                // Both sides are written, the hidden one too, so this does not depend on which
                // side is in use.
                for (int i = 0; i < 2; i++)
                    if (_timeSend[i] != null) _timeSend[i]!.Text = ChatTexts.TimeText(_createTime, _localizeDetect);
                break;
            case TypeChatTeam.Leave:
                if (_name != null) _name.Text = ChatTexts.Notice("LeaveTeam", _tempMessage, _localizeDetect);
                break;
        }
    }

    /// <summary>
    /// Counts one report and tells the caller whether the limit is now reached: with a limit of 3
    /// and 2 reports so far, the call stores 3 and returns true, and later calls return true as
    /// well. Only the player's own report clears CanReport; reports by others leave that player
    /// free to report.
    /// </summary>
    public bool AddAbuseCount(long playerId, int reportLimit, bool isMyReprot)
    {
        _reportCount++;
        if (isMyReprot) _canReport = false;
        return _reportCount >= reportLimit;
    }

    /// <summary>
    /// Serves all templates through null checks: a message has no name label and shows the sender
    /// in the title of its current side, while the request templates have a name label and no
    /// titles.
    /// </summary>
    public void SetSenderName(string name)
    {
        if (_name != null) _name.ShowName(TeamUI.Name(name));
        if (_title[Layout] != null) _title[Layout]!.ShowName(TeamUI.Name(name));
    }

    /// <summary>
    /// Without this, a tap on a fresh copy could reach the handler of the entry it was copied from.
    /// The next SetData call supplies the copy's own callbacks.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        // the label arrays were remapped; the rest of the state starts over
        _yesAction = _noAction = null;
        _reportAction = null;
    }

    // ---- templates ----

    public const float WIDTH = 980f;

    /// <summary>A text message: the own layout on the left, another member's on the right with its report button.</summary>
    public static GameObject BuildMessage(Transform? parent)
    {
        var root = UIFactory.Create("ItemChatMessage", parent);
        root.SizeDelta = new Vector2(WIDTH, 200);
        // Only a starting height; SetHeight replaces it once the text is known.
        Sized(root, 200);
        var item = root.gameObject.AddComponent<ItemChatMessage>();
        item._activeObject = new GameObject?[2];
        for (int i = 0; i < 2; i++)
        {
            bool own = i == 0;
            var layout = UIFactory.Create(own ? "OwnMessage" : "OtherMessage", root.transform);
            layout.Set(new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
            float x = own ? -120f : 120f;
            var bubble = TeamUI.Panel(layout.transform, "Bubble", Vector2.Zero, Vector2.Zero, own ? new Color(0.82f, 0.93f, 0.76f) : new Color(1f, 0.98f, 0.93f));
            // The bubble stretches with the root, less 260 in width and 6 in height: 980 - 260 =
            // 720 wide. Moved by 120, it keeps 10 free at its own edge and 250 at the opposite
            // one, which sets the two sides apart.
            bubble.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(x, 0), new Vector2(-260, -6));
            ScreenArt.Frame(bubble, ScreenArt.Inset, null, ScreenArt.InsetCorner, 30f);
            // The own bubble has no button and lets touches pass; the other bubble must receive
            // them, because its side is the report button.
            bubble.RaycastTarget = !own;
            if (own) item._activeObject[0] = layout.gameObject;
            else
            {
                // another member's bubble is its report button; the layout shows and hides the whole side
                var report = layout.gameObject.AddComponent<Button>();
                report.TargetGraphic = bubble;
                report.PressedColor = new Color(0.93f, 0.93f, 0.93f);
                item._activeObject[1] = layout.gameObject;
            }
            var t = bubble.transform;
            var title = TeamUI.Text(t, "Title", new Vector2(0, -40), new Vector2(680, 50), 36f, own ? new Color(0.2f, 0.45f, 0.2f) : new Color(0.65f, 0.3f, 0.15f), TextAnchor.MiddleRight);
            Top(title.RectTransform);
            var message = TeamUI.RtlText(t, "Message", new Vector2(0, -100), new Vector2(680, 60), 42f, TeamUI.Ink);
            Top(message.RectTransform);
            var time = TeamUI.Text(t, "Time", new Vector2(0, -160), new Vector2(680, 36), 28f, TeamUI.Muted, TextAnchor.MiddleLeft);
            Top(time.RectTransform);
            item._title[i] = title;
            item._message[i] = message;
            item._timeSend[i] = time;
        }
        return root.gameObject;
    }

    /// <summary>
    /// SetHeight later looks for the layout element added here. ChatNotification.Build shares this
    /// method, so notices and messages have the same width.
    /// </summary>
    internal static void Sized(RectTransform root, float height)
    {
        var element = root.gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = WIDTH;
        element.PreferredHeight = height;
    }

    /// <summary>
    /// Ties a label to the middle of the bubble's top edge, so its negative y counts down from
    /// there, as SetHeight assumes. Size and position are read before the anchors change and
    /// written back after, so the values given at creation hold for the new anchor.
    /// </summary>
    private static void Top(RectTransform rt)
    {
        var size = rt.SizeDelta;
        var position = rt.AnchoredPosition;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>A life request: heading, the member's name, the donation bar and the help button.</summary>
    public static GameObject BuildLifeRequest(Transform? parent)
    {
        var root = UIFactory.Create("ItemChatHearth", parent);
        root.SizeDelta = new Vector2(WIDTH, 230);
        Sized(root, 230);
        var item = root.gameObject.AddComponent<ItemChatMessage>();
        var card = TeamUI.Panel(root.transform, "Card", Vector2.Zero, new Vector2(900, 220), new Color(1f, 0.9f, 0.9f));
        card.RaycastTarget = false;
        ScreenArt.Frame(card, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        var t = card.transform;
        var heart = TeamUI.Picture(t, "Heart", new Vector2(370, 30), new Vector2(110, 100));
        ScreenArt.Picture(heart, ScreenArt.Heart);
        // the heading names the request, so the template carries no second title
        item._titleRequestMember = TeamUI.Text(t, "Heading", new Vector2(110, 62), new Vector2(380, 50), 40f, new Color(0.7f, 0.2f, 0.2f), TextAnchor.MiddleRight);
        item._name = TeamUI.Text(t, "Name", new Vector2(110, 8), new Vector2(380, 56), 46f, TeamUI.Ink, TextAnchor.MiddleRight);
        // the bar fills from the right in the Persian layout
        var bar = TeamUI.Panel(t, "Bar", new Vector2(60, -75), new Vector2(480, 40), new Color(0.85f, 0.78f, 0.72f));
        var fillArea = UIFactory.Create("FillArea", bar.transform).Stretch();
        var fill = TeamUI.Panel(fillArea.transform, "Fill", Vector2.Zero, Vector2.Zero, new Color(0.88f, 0.3f, 0.32f));
        fill.RaycastTarget = false;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Direction = SliderDirection.RightToLeft;
        // The bar shows the count and must not be dragged by the player.
        slider.Interactable = false;
        item._slider = slider;
        item._sliderFill = fill;
        item._textSlider = TeamUI.Text(bar.transform, "Count", Vector2.Zero, new Vector2(200, 38), 30f, Color.White);
        item._textLifeRecived = TeamUI.Text(t, "BarCaption", new Vector2(-280, -75), new Vector2(180, 40), 28f, TeamUI.Muted);
        var help = TeamUI.Button(t, "HelpButton", new Vector2(-300, 35), new Vector2(240, 100), Gameplay.LevelScreenKit.Green, out var caption);
        item._yesButton = help;
        item._yesText = caption;
        // Slot 0 is what SetHelpButtonState and HelpButtonState work on, so here they control the
        // help button.
        item._activeObject = [help.gameObject];
        return root.gameObject;
    }

    /// <summary>A join request: heading, the applicant's name, accept and reject.</summary>
    public static GameObject BuildJoinRequest(Transform? parent)
    {
        var root = UIFactory.Create("ItemChatRequireJoin", parent);
        root.SizeDelta = new Vector2(WIDTH, 230);
        Sized(root, 230);
        var item = root.gameObject.AddComponent<ItemChatMessage>();
        var card = TeamUI.Panel(root.transform, "Card", Vector2.Zero, new Vector2(900, 220), new Color(0.88f, 0.93f, 1f));
        card.RaycastTarget = false;
        ScreenArt.Frame(card, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        var t = card.transform;
        var icon = TeamUI.Picture(t, "Icon", new Vector2(370, 30), new Vector2(110, 100));
        ScreenArt.Picture(icon, "IconTeam");
        item._titleRequestMember = TeamUI.Text(t, "Heading", new Vector2(110, 40), new Vector2(380, 50), 40f, new Color(0.2f, 0.35f, 0.7f), TextAnchor.MiddleRight);
        item._name = TeamUI.Text(t, "Name", new Vector2(110, -20), new Vector2(380, 56), 46f, TeamUI.Ink, TextAnchor.MiddleRight);
        item._yesButton = TeamUI.Button(t, "YesButton", new Vector2(-170, 0), new Vector2(200, 100), Gameplay.LevelScreenKit.Green, out item._yesText!);
        item._noButton = TeamUI.Button(t, "NoButton", new Vector2(-380, 0), new Vector2(200, 100), Gameplay.LevelScreenKit.Red, out item._noText!);
        // Accept and reject stay visible, so there is nothing to switch, and HelpButtonState finds
        // an empty array and returns false.
        item._activeObject = [];
        return root.gameObject;
    }
}

/// <summary>A one-line notice that a member joined, left or was removed.</summary>
public class ChatNotification : Component, IChatElement
{
    private TypeChatTeam _type;
    private float _heightRectTransform;
    private Label? _name;
    private TypeChatTeam _subType;
    /// <summary>
    /// Kept apart from the label because the notice is a translated sentence around the name and
    /// has to be built again when the language or the name changes.
    /// </summary>
    private string _playerName = "";
    private long _senderId = -1;
    private ILocalizeDetect? _localizeDetect;

    public bool IsActive => gameObject.ActiveSelf;
    public long SenderId => _senderId;
    public bool HelpButtonState => false;
    public float HeightRectTransform => _heightRectTransform = gameObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
    public int GetCountLifeRecived { get; }
    public TypeChatTeam GetTypeChat { get; }
    public string SenderName => "";
    public long TimeTick => 0;
    public bool CanReport => false;
    public int ReportCount => 0;

    public TypeChatTeam Kind => _type;
    public TypeChatTeam SubType => _subType;
    public string Text => _name?.Text ?? "";
    public Label? Label => _name;

    public void Initialization(float baseAspect, float v)
    {
        ChatTexts.Shrink(_name, baseAspect, v);
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
    }

    public void SetType(TypeChatTeam type) => _type = type;

    public void SetSubTypeChat(TypeChatTeam subType) => _subType = subType;

    public void SetActive(bool state) => gameObject.SetActive(state);

    /// <summary>
    /// Set the subtype first: SetSubTypeChat only stores it, and the sentence is chosen when Render
    /// runs here.
    /// </summary>
    public void SetDataMessage(string messageContent)
    {
        _playerName = messageContent ?? "";
        _senderId = -1;
        Render();
    }

    /// <summary>
    /// Picks the sentence by subtype and puts the name into it. A subtype other than these three
    /// has no sentence, and the label keeps the text it had.
    /// </summary>
    private void Render()
    {
        string? term = _subType switch
        {
            TypeChatTeam.Join => "JoinToTeam",
            TypeChatTeam.Leave => "LeaveTeam",
            TypeChatTeam.Delete => "OutOfTeam",
            _ => null,
        };
        if (term != null && _name != null) _name.Text = ChatTexts.Notice(term, _playerName, _localizeDetect);
    }

    public void OnLocalize() => Render();

    public void SetSenderName(string name)
    {
        _playerName = name ?? "";
        Render();
    }

    /// <summary>
    /// A notice has a fixed height and no time, buttons, donation bar or reports, so these calls of
    /// the shared interface have nothing to do. AddAbuseCount returns false, meaning that no report
    /// limit is reached.
    /// </summary>
    public void SetHelpButtonState(bool state) { }
    public void SetHeight() { }
    public void UpdateTime(bool v) { }
    public void AddCountLifeRecived(int v) { }
    public void SetDataMessage(long senderId, bool v, string title, string message, long createTime, Action<IChatElement>? reportClick, int reportCount, bool canReport) { }
    public void SetDataRequestJoin(string empty, long applicatorId, string title, string applicatorName, Action<ItemChatMessage>? acceptJoinRequest, Action<ItemChatMessage>? rejectJoinRequest) { }
    public void SetDataRequestLife(string empty, bool canDonate, long senderId, string title, string senderName, int donateCount, Action<ItemChatMessage>? donateTeamMate) { }
    public bool AddAbuseCount(long playerId, int reportLimit, bool isMyReprot) => false;

    public static GameObject Build(Transform? parent)
    {
        var root = UIFactory.Create("ItemChatJoin", parent);
        root.SizeDelta = new Vector2(ItemChatMessage.WIDTH, 80);
        ItemChatMessage.Sized(root, 80);
        var item = root.gameObject.AddComponent<ChatNotification>();
        var back = TeamUI.Panel(root.transform, "Back", Vector2.Zero, new Vector2(760, 66), new Color(0f, 0f, 0f, 0.25f));
        back.RaycastTarget = false;
        ScreenArt.ButtonFrame(back, ScreenArt.ButtonBlue);
        // Set after the frame, so this tint at 45 percent opacity is the one that counts.
        back.Color = new Color(1f, 1f, 1f, 0.45f);
        item._name = TeamUI.Text(back.transform, "Text", Vector2.Zero, new Vector2(700, 56), 34f, Color.White);
        return root.gameObject;
    }
}
