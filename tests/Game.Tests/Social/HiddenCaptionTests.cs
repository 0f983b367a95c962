/*
 * Checks that button captions are filled in when a team page is built under an inactive parent and
 * shown later. One theory covers the member panel and the chat, each built and initialised the way
 * its own type requires, and compares the caption with the localised term.
 */
using System.Numerics;
using Engine;
using Game.Social;

namespace Game.Tests.Social;

/// <summary>The game builds its team pages while their tab is hidden; their buttons still get captions.</summary>
public sealed class HiddenCaptionTests
{
    /// <summary>
    /// The names pick the branch in the test below; any value other than "members" builds the chat.
    /// </summary>
    public static TheoryData<string> Pages => new() { "members", "chat" };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_built_hidden_has_its_button_caption_once_shown(string which)
    {
        using var fx = new TeamFixture();
        var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
        var page = UIFactory.Create("Page", canvas.transform);
        page.SizeDelta = new Vector2(1040, 1500);
        // Must happen before the page's content is built, so that its components start out
        // inactive.
        page.gameObject.SetActive(false);
        Button? button;
        string expected;
        if (which == "members")
        {
            var panel = MyTeamElement.Build(page.transform);
            panel.TeamMainMenuScreen = new MembersOwner();
            panel.Initialization();
            button = panel.InfoButton;
            expected = fx.Localize.GetTermTranslation("TeamInfo");
        }
        else
        {
            var chat = ChatTeamElement.Build(page.transform);
            chat.Initialization(new ChatOwner());
            button = chat.AskButton;
            expected = fx.Localize.GetTermTranslation("AskTeamForLives");
        }
        // Activating the page and stepping a frame gives the labels their first chance to run; the
        // caption is read after that.
        page.gameObject.SetActive(true);
        fx.Host.Step();
        var caption = button!.GetComponentInChildren<Label>();
        Assert.NotNull(caption);
        // Guards the comparison: a missing term and an empty caption would otherwise match each
        // other.
        Assert.False(string.IsNullOrWhiteSpace(expected));
        Assert.Equal(expected, caption!.Text);
    }
}
