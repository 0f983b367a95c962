/*
 * Builds a tab by hand from headless UI objects and checks that switching it toggles its state and
 * its two looks, and that setting a button action replaces the earlier ones.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Screens;

public class TabTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Selecting_a_tab_shows_its_page_and_selected_look_and_its_button_keeps_only_the_last_action()
    {
        var button = UIFactory.Create("TabButton");
        button.gameObject.AddComponent<Image>();
        var click = button.gameObject.AddComponent<Button>();
        var selected = UIFactory.Create("Selected", button.transform).gameObject;
        var notSelected = UIFactory.Create("NotSelected", button.transform).gameObject;
        var page = UIFactory.Create("Page").gameObject;
        var content = UIFactory.Create("Content", page.transform);
        // The tab receives just the button's transform, so it has to find the Button component and
        // both look objects from there; they must exist before this call.
        var tab = new Tab(button.transform, page, content);

        tab.SetTabActivation(true);
        Assert.True(tab.State);
        Assert.True(selected.ActiveSelf);
        Assert.False(notSelected.ActiveSelf);
        Assert.Same(content, tab.Content);

        tab.SetTabActivation(false);
        Assert.False(tab.State);
        Assert.False(selected.ActiveSelf);
        Assert.True(notSelected.ActiveSelf);

        var calls = new List<string>();
        // This listener is added behind the tab's back. SetButtonEvent has to drop it too, so one
        // click records "second" alone.
        click.OnClick.AddListener(() => calls.Add("template"));
        tab.SetButtonEvent(() => calls.Add("first"));
        tab.SetButtonEvent(() => calls.Add("second"));
        click.Click();
        Assert.Equal(new[] { "second" }, calls);
    }
}
