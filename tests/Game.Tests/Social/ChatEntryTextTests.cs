/*
 * Checks the words, digits and bar values that chat entries show, in Persian and in English. Tests
 * add entries through the chat's SetData methods, or call ChatTexts directly, and read the labels
 * back. The fixture starts in Persian and English() switches the language, after which entries
 * already in the list must read in the new one. Expected words are looked up through Term, so the
 * tests pin order and spacing rather than translations.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Social;

namespace Game.Tests.Social;

public sealed class ChatEntryTextTests : IDisposable
{
    private readonly ChatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private string TimeText(long code) => ChatTexts.TimeText(code, _fx.Localize);

    /// <summary>
    /// A negative value lies ahead of the clock: -600 is a message stamped ten minutes in the
    /// future, as a sender with a fast clock could produce.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(-600)]
    public void Under_a_minute_or_ahead_of_the_clock_reads_now(double ago)
    {
        Assert.Equal(_fx.Term("Now"), TimeText(_fx.Ago(ago)));
    }

    /// <summary>
    /// The code comes in with the message, so it can be any long. The second half sends it through
    /// an entry, to show that rendering copes as well as the helper.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData((1L << 62) - 1)]
    [InlineData(long.MinValue)]
    public void A_code_no_date_can_hold_reads_now(long code)
    {
        Assert.Equal(_fx.Term("Now"), TimeText(code));
        _fx.Chat.SetDataMessage(true, 7, 8, "Sara", "hi", code, 0, true);
        Assert.Equal(_fx.Term("Now"), _fx.Items(TypeChatTeam.Message)[0].TimeLabel(1)!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_day_and_five_minutes_shows_only_the_parts_that_are_there(bool persian)
    {
        if (!persian) _fx.English();
        // One day, no hours, five minutes and 20 seconds: the hour part is dropped because it is
        // zero, and the seconds are not shown.
        string text = TimeText(_fx.Ago(86400 + 300 + 20));
        string day = _fx.Term("Day"), minutes = _fx.Term("MinutesAgo"), ago = _fx.Term("Ago");
        // Persian lists the parts in reverse with the closing word first, and in its own digits.
        // The spaces, including the leading one in English, are part of the expected text.
        string expected = persian
            ? $"{ago}  {minutes} ۵ {day} ۱"
            : $" 1 {day} 5 {minutes} {ago}";
        Assert.Equal(expected, text);
        Assert.DoesNotContain(_fx.Term("HourAgo"), text);
    }

    /// <summary>
    /// The bar does not move in even fifths: one life gives 0.23 rather than 0.2, and 4 gives 0.81.
    /// At 0 the fill is hidden altogether.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false)]
    [InlineData(1, 0.23f, true)]
    [InlineData(2, 0.42f, true)]
    [InlineData(3, 0.61f, true)]
    [InlineData(4, 0.81f, true)]
    [InlineData(5, 1f, true)]
    public void The_donation_bar_follows_the_count(int count, float value, bool fill)
    {
        _fx.Chat.SetDataRequestLife(true, true, 8, "t", "Sara", count);
        var request = _fx.Items(TypeChatTeam.RequestLife)[0];
        Assert.Equal(value, request.SliderValue, 3);
        Assert.Equal(fill, request.IsSliderFillShown);
        Assert.Equal(CPersianConverter.ToPersianNumber(count + "/5"), request.SliderText);
    }

    [Fact]
    public void A_count_past_five_updates_the_text_and_leaves_the_bar()
    {
        _fx.Chat.SetDataRequestLife(true, true, 8, "t", "Sara", 5);
        var request = _fx.Items(TypeChatTeam.RequestLife)[0];
        // The count goes from 5 to 6. The text follows it past the limit, while the bar stays
        // full.
        request.AddCountLifeRecived(1);
        Assert.Equal("۶/۵", request.SliderText);
        Assert.Equal(1f, request.SliderValue, 3);
    }

    [Theory]
    [InlineData(TypeChatTeam.Join, "JoinToTeam")]
    [InlineData(TypeChatTeam.Leave, "LeaveTeam")]
    [InlineData(TypeChatTeam.Delete, "OutOfTeam")]
    public void A_notice_puts_the_term_first_in_Persian_and_the_name_first_in_English(TypeChatTeam kind, string term)
    {
        string name = CPersianConverter.ToPersianWithoutNumber("Sara");
        _fx.Chat.SetNotificationMessage(true, 7, name, kind);
        var notice = (ChatNotification)_fx.Chat.Entries[0];
        Assert.Equal(_fx.Term(term) + " " + name, notice.Text);
        // The same notice object is read again, so the switch has to render existing entries and
        // not just later ones. The name stays in the form it was given.
        _fx.English();
        Assert.Equal(name + " " + _fx.Term(term), notice.Text);
    }

    [Fact]
    public void A_language_change_renders_every_kind_again()
    {
        // The order of these four calls fixes the indexes: the notice comes last and is read as
        // entry 3.
        _fx.Chat.SetDataRequestLife(true, true, 8, "t", "Sara", 2);
        _fx.Chat.SetDataRequestJoin(true, 9, "t", "Omid");
        _fx.Chat.SetDataMessage(true, 7, 8, "Sara", "hi", _fx.Ago(7200), 0, true);
        _fx.Chat.SetNotificationMessage(true, 7, "Reza", TypeChatTeam.Join);
        _fx.English();
        var life = _fx.Items(TypeChatTeam.RequestLife)[0];
        Assert.Equal(_fx.Term("Help"), life.YesCaption);
        Assert.Equal("2/5", life.SliderText);
        Assert.Equal(_fx.Term("LifeReceived"), life.BarCaption);
        var join = _fx.Items(TypeChatTeam.RequestJoin)[0];
        Assert.Equal(_fx.Term("Yes"), join.YesCaption);
        Assert.Equal(_fx.Term("No"), join.NoCaption);
        Assert.Equal(_fx.Term("MembershipRequest"), join.Heading);
        // 7200 seconds are exactly two hours, so no minute part appears.
        Assert.Equal($" 2 {_fx.Term("HourAgo")} {_fx.Term("Ago")}", _fx.Items(TypeChatTeam.Message)[0].TimeLabel(1)!.Text);
        Assert.Equal("Reza " + _fx.Term("JoinToTeam"), ((ChatNotification)_fx.Chat.Entries[3]).Text);
        Assert.Equal(_fx.Term("Online") + ": 0 / 0", _fx.Chat.OnlineText);
    }

    /// <summary>
    /// The layout ratio is 0.5625. The expected factors fit 2 - ratio / 0.5625 with a floor of 0.5:
    /// 1080 by 1620 is 0.6667, or 1.1852 times the layout, giving 0.8148. 1280 by 1024 would fall
    /// below zero and stops at 0.5, so 42 becomes 21.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 1620, 0.8148f)]
    [InlineData(1280, 1024, 0.5f)]
    public void Message_texts_shrink_only_on_screens_wider_than_the_layout(int width, int height, float factor)
    {
        var label = new GameObject("L").AddComponent<Label>();
        label.FontSize = 42f;
        ChatTexts.Shrink(label, 1080f / 1920f, (float)width / height);
        Assert.Equal(42f * factor, label.FontSize, 1);
    }

    [Fact]
    public void Tags_in_other_players_texts_show_as_typed_in_both_label_kinds()
    {
        _fx.Chat.SetDataMessage(true, 7, 8, "<color=#ff0000>Sara</color>", "سلام <size=300%>بزرگ</size> <b>x</b>", _fx.Ago(0), 0, true);
        var entry = _fx.Items(TypeChatTeam.Message)[0];
        _fx.Host.Step();
        var rtl = entry.MessageLabel(1)!;
        Assert.IsType<RtlLabel>(rtl);
        // Rich text is switched on, so a tag left whole would take effect and fail the check.
        rtl.RichText = true;
        ChatTags.AssertDrawnAsTyped(rtl);
        ChatTags.AssertDrawnAsTyped(entry.TitleLabel(1)!);

        // the same text for a plain label is shaped first and then broken
        var plain = new GameObject("Plain").AddComponent<Label>();
        plain.Text = ChatTexts.Message(plain, "سلام <size=300%>بزرگ</size>");
        ChatTags.AssertDrawnAsTyped(plain);
        Assert.Equal(CPersianConverter.ToPersian("سلام <size=300%>بزرگ</size>").Replace("<", "<\u200B"), plain.Text);

        _fx.Chat.SetDataRequestLife(true, true, 9, "t", "<size=200>Omid", 0);
        _fx.Chat.SetDataRequestJoin(true, 10, "t", "<b>Reza");
        _fx.Chat.SetNotificationMessage(true, 7, "<color=red>Ali", TypeChatTeam.Leave);
        _fx.Chat.ChangeJoinTeam(null, "<size=300%>Owls");
        foreach (var label in new[] { _fx.Items(TypeChatTeam.RequestLife)[0].NameLabel!, _fx.Items(TypeChatTeam.RequestJoin)[0].NameLabel!, ((ChatNotification)_fx.Chat.Entries.Last()).Label! })
            ChatTags.AssertDrawnAsTyped(label);
        // Strip removes live tags, so a text it leaves unchanged contains none.
        Assert.Equal(_fx.Chat.TeamNameText, RichText.Strip(_fx.Chat.TeamNameText));
        // Renaming a sender rewrites the titles of entries already shown, so this path needs the
        // same escaping as a new message.
        _fx.Chat.UpdateTextMessageName(8, "<b>Sara2");
        ChatTags.AssertDrawnAsTyped(entry.TitleLabel(1)!);
    }

    [Fact]
    public void An_empty_or_unknown_sender_shows_an_empty_title()
    {
        // Sender 99 is not among the fixture's members, so the name lookup answers with an empty
        // string.
        _fx.Rebuild(_fx.Status([ChatFixture.Text(99, "from a former member", _fx.Ago(60))]));
        Assert.Equal("", _fx.Items(TypeChatTeam.Message)[0].TitleLabel(1)!.Text);
    }
}
