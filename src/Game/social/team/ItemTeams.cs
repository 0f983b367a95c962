using Engine;
using Game.Framework;
using Game.Online;

namespace Game.Social;

/// <summary>
/// One row with a name, a second line, a picture and a button. In the team lists it shows a team
/// (badge, name, member count, "Join") and a tap asks for the team's card; in the life storage it
/// shows one stored life ("Get") and a tap asks to take it. Taps go out on the input bus only.
/// Names come from other players, so they are shown with their markup broken.
/// </summary>
public class ItemTeams : Component
{
    private Label? _name;
    private Label? _member;
    private Button? _button;
    private Image? _spriteTeam;
    private Label? _textButtonItem;
    private Label? _memberHelp;
    private IInputManager? _inputManager;
    private TeamPrimaryData _teamData;
    private int _index;
    private bool _isLiveItem;
    private ILocalizeDetect? _localizeDetect;
    private long _senderId;
    private string _senderName = "";
    private bool _subscribed;

    public string NameText { get; private set; } = "";

    public string LineText { get; private set; } = "";

    public string ButtonText { get; private set; } = "";

    public bool IsInteractable { get; private set; }

    public int Index => _index;

    public bool IsLiveItem => _isLiveItem;

    public TeamPrimaryData TeamData => _teamData;

    public Sprite? Badge => _spriteTeam?.Sprite;

    /// <summary>The row's button; a click on it is the row's tap.</summary>
    public Button? Button
    {
        get => _button;
        set
        {
            _button?.OnClick.RemoveListener(OnButtonClick);
            _button = value;
            _button?.OnClick.AddListener(OnButtonClick);
        }
    }

    /// <summary>The template's labels and badge; any of them may be missing.</summary>
    public void Bind(Label? name, Label? member, Image? badge, Label? caption, Label? memberHelp)
    {
        _name = name;
        _member = member;
        _spriteTeam = badge;
        _textButtonItem = caption;
        _memberHelp = memberHelp;
    }

    public void Initialization(bool isLivePanel)
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (!_subscribed && _localizeDetect != null)
        {
            _localizeDetect.OnLocalize += OnLocalize;
            _subscribed = true;
        }
        _isLiveItem = isLivePanel;
        ButtonText = Term(_isLiveItem ? "Get" : "Join");
        if (_memberHelp != null) _memberHelp.Text = Term("Member");
        LineText = Digits(LineText);
        Show();
    }

    public override void OnDestroy()
    {
        if (_subscribed && _localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    public void TeamItem(bool isTeamMember, TeamPrimaryData items, Sprite? badgeSprite)
    {
        _isLiveItem = false;
        _teamData = items;
        NameText = TextUtillity.EscapeRichText(CPersianConverter.ToPersianWithoutNumber(items.TeamName));
        LineText = Digits(items.MemberCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ButtonText = Term("Join");
        if (_spriteTeam != null)
        {
            _spriteTeam.Sprite = badgeSprite;
            _spriteTeam.Color = badgeSprite != null ? Color.White : Color.Clear;
        }
        SetInteractable();
        Show();
    }

    public void LiveItem(int index, long senderId, string senderName)
    {
        SetInteractable();
        _isLiveItem = true;
        _index = index;
        _senderId = senderId;
        _senderName = senderName ?? "";
        // a life without a giver is the daily gift
        if (_senderId <= 0)
        {
            NameText = Term("DailyReward");
            LineText = Term("FreeHeart");
        }
        else
        {
            NameText = TextUtillity.EscapeRichText(CPersianConverter.ToPersianWithoutNumber(_senderName));
            LineText = Term("HeSendHeartForYou");
        }
        ButtonText = Term("Get");
        Show();
    }

    public void SetIndex(int index) => _index = index;

    public void SetInteractable()
    {
        IsInteractable = true;
        if (_button != null) _button.Interactable = true;
    }

    public void OnLocalize()
    {
        _localizeDetect ??= CServiceLocator.Resolve<ILocalizeDetect>();
        if (!_isLiveItem) ButtonText = Term("Join");
        else
        {
            ButtonText = Term("Get");
            if (_senderId <= 0)
            {
                NameText = Term("DailyReward");
                LineText = Term("FreeHeart");
            }
            else LineText = Term("HeSendHeartForYou");
        }
        if (_memberHelp != null) _memberHelp.Text = Term("Member");
        LineText = Digits(LineText);
        Show();
    }

    /// <summary>The row's tap: a life row turns off until it is refilled or re-enabled; a team row stays on.</summary>
    public void OnButtonClick()
    {
        if (_isLiveItem)
        {
            if (!IsInteractable) return;
            IsInteractable = false;
            if (_button != null) _button.Interactable = false;
            (_inputManager ?? CServiceLocator.Resolve<IInputManager>())?.BroadcastInput(EInputEvent.OnLiveItemClick, _index);
            return;
        }
        (_inputManager ?? CServiceLocator.Resolve<IInputManager>())?.BroadcastInput(EInputEvent.OnTeamInfoClick, _teamData);
    }

    private void Show()
    {
        _name?.ShowName(NameText);
        if (_member != null) _member.Text = LineText;
        if (_textButtonItem != null) _textButtonItem.Text = ButtonText;
    }

    private string Digits(string text) => CPersianConverter.GetNumberByLocalize(text, _localizeDetect?.IsRTL ?? LocalizeDetect.IsRight2Left);

    private string Term(string key) => (_localizeDetect ?? CServiceLocator.Resolve<ILocalizeDetect>())?.GetTermTranslation(key) ?? key;
}
