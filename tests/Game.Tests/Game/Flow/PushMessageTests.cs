/*
 * Checks what a push message may do to the game: which addresses it can open and how its text
 * reaches the dialog. The first test covers the address rule alone, the second sends whole
 * messages through a running game and reads the opened addresses, the log and the screen list.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Tests.GameFlow;

public sealed class PushMessageTests
{
    /// <summary>
    /// The scheme decides, in either case of letters; an address without one, an empty text and
    /// null are all refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/x", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan/#Intent;end", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_count_as_web_addresses(string? address, bool web) =>
        Assert.Equal(web, GameManager.IsWebAddress(address));

    [Fact]
    public void A_push_message_opens_only_web_addresses_and_shows_its_text_without_rich_text()
    {
        using var fx = new GameFixture();
        using var cap = Log.Capture();
        fx.Game.OnPushMessageRecieved(new Dictionary<string, string> { ["URL"] = "file:///data/secret", ["Reward"] = "x" });
        fx.Host.Step(2);
        Assert.Empty(fx.Host.OpenedUrls);
        Assert.Single(cap.Warnings, w => w.Contains("dropped"));

        ((LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!).SetCurrentLanguage(LanguageType.English);
        fx.Game.OnPushMessageRecieved(new Dictionary<string, string>
        {
            ["URL"] = "https://example.com/news",
            ["FAMessage"] = "ignored in English",
            ["ENMessage"] = "<color=red><b>Win</b></color> now",
        });
        Assert.True(fx.Host.StepUntil(() => fx.Parts.Screens.Manager.IsScreenInList(GameManager.DIALOG_SCREEN), 100));
        // The list covers the whole run, so it also shows that the earlier file address was not
        // opened late.
        Assert.Equal(new[] { "https://example.com/news" }, fx.Host.OpenedUrls);
        var dialog = Assert.IsType<DialogScreen>(fx.Parts.Screens.Manager.OpenScreens[^1].Value);
        Assert.Equal("Message", dialog.Title);
        // A zero-width space after each "<" breaks the tags, so they appear as characters and do
        // not style the text.
        Assert.Equal("<\u200Bcolor=red><\u200Bb>Win<\u200B/b><\u200B/color> now", dialog.Message);
        // One screen in all: the first message, which carried no text, left no dialog behind.
        Assert.Single(fx.Parts.Screens.Manager.OpenScreens);
    }
}
