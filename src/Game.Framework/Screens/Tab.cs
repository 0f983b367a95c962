using Engine;

namespace Game.Framework;

/// <summary>
/// One tab of a tabbed screen: its button (first child the selected look, second the not-selected
/// look), its page and the rectangle that holds the page's rows.
/// </summary>
public struct Tab
{
    private Transform _tabButton;
    private GameObject _tabBase;
    private RectTransform _tapContent;

    public Tab(Transform tabButton, GameObject tabBase, RectTransform tapContent)
    {
        _tabButton = tabButton;
        _tabBase = tabBase;
        _tapContent = tapContent;
    }

    public readonly bool State => _tabBase.ActiveSelf;

    public readonly RectTransform Content => _tapContent;

    public readonly void SetButtonEvent(Action action)
    {
        var button = _tabButton.gameObject.GetComponent<Button>();
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public readonly void SetTabActivation(bool state)
    {
        _tabBase.SetActive(state);
        _tabButton.GetChild(0).gameObject.SetActive(state);
        _tabButton.GetChild(1).gameObject.SetActive(!state);
    }
}
