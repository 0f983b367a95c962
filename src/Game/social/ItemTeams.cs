using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.Social;

/// <summary>
/// A row of the team lists; in the life-storage tab it shows one stored life with a button that
/// takes it. Minimal for now: the texts and the button's state, without the team-list forms.
/// </summary>
public class ItemTeams : Component
{
    private bool _isLivePanel;
    private int _index;
    private long _senderId;
    private string _senderName = "";
    private Button? _button;

    public string NameText { get; private set; } = "";

    public string LineText { get; private set; } = "";

    public string ButtonText { get; private set; } = "";

    public bool IsInteractable { get; private set; }

    public int Index => _index;

    /// <summary>The row's button; a click on it takes the row's life.</summary>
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

    public void Initialization(bool isLivePanel)
    {
        _isLivePanel = isLivePanel;
        OnLocalize();
    }

    public void LiveItem(int index, long senderId, string senderName)
    {
        _index = index;
        _senderId = senderId;
        _senderName = senderName ?? "";
        SetInteractable();
        OnLocalize();
    }

    public void SetIndex(int index) => _index = index;

    public void SetInteractable()
    {
        IsInteractable = true;
        if (_button != null) _button.Interactable = true;
    }

    public void OnLocalize()
    {
        if (_isLivePanel) ButtonText = Term("Get");
        // A life without a sender is the daily gift.
        NameText = _senderId <= 0 ? Term("DailyReward") : _senderName;
        LineText = _senderId <= 0 ? Term("FreeHeart") : Term("HeSendHeartForYou");
    }

    public void OnButtonClick()
    {
        if (!IsInteractable) return;
        IsInteractable = false;
        if (_button != null) _button.Interactable = false;
        CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.OnLiveItemClick, _index);
    }

    private static string Term(string key) => CServiceLocator.Resolve<ILocalizeDetect>()?.GetTermTranslation(key) ?? key;
}
