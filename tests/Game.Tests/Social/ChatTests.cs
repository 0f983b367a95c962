/*
 * Checks how the team chat builds its list from stored entries, how entries appear, shrink and are
 * laid out, and how typed text is sent. ChatRebuildTests passes a stored status to the fixture's
 * Rebuild and reads the resulting entries. ChatEntriesTests adds and removes single entries and
 * runs the host's clock, because animation, measuring and scrolling finish on later frames.
 * ChatSendingTests drives the input line and reads what went out through Sent. Every test gets its
 * own ChatFixture, in which the player is member 7.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social;

/// <summary>
/// Covers the list made from a stored status: which entries are kept, their order, and what the
/// player may do with each.
/// </summary>
public sealed class ChatRebuildTests : IDisposable
{
    private readonly ChatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(70, 55)]
    [InlineData(40, 40)]
    [InlineData(0, 0)]
    public void The_rebuild_shows_the_last_55_stored_messages_oldest_first(int stored, int shown)
    {
        // Numbered texts make the cut visible: of 70 stored messages the first 15 are dropped, so
        // m15 to m69 remain, in that order.
        var messages = Enumerable.Range(0, stored).Select(i => ChatFixture.Text(8, "m" + i, _fx.Ago(60))).ToArray();
        _fx.Rebuild(_fx.Status(messages));
        var entries = _fx.Items(TypeChatTeam.Message);
        Assert.Equal(shown, entries.Length);
        Assert.Equal(Enumerable.Range(stored - shown, shown).Select(i => "m" + i), entries.Select(e => e.MessageLabel(1)!.Text));
        // laid out in list order, the content as tall as the entries and their gaps
        Assert.Equal(Enumerable.Range(0, shown), entries.Select(e => e.transform.GetSiblingIndex()));
        // The gap of 5 is counted once per entry, not once between entries, so an empty list has
        // height 0.
        Assert.Equal(entries.Sum(e => e.HeightRectTransform) + 5f * shown, _fx.Chat.Content!.SizeDelta.Y, 2);
    }

    [Fact]
    public void Own_and_other_messages_take_their_layouts()
    {
        // The trailing 7 on the second message is a member who reported it. That is the player, so
        // the message arrives with one report and can't be reported by them again.
        _fx.Rebuild(_fx.Status([ChatFixture.Text(7, "mine", _fx.Ago(60)), ChatFixture.Text(8, "hers", _fx.Ago(60), 7)]));
        var (mine, hers) = (_fx.Items(TypeChatTeam.Message)[0], _fx.Items(TypeChatTeam.Message)[1]);
        Assert.True(mine.IsMine);
        // Label index 0 belongs to the layout of the player's own messages and index 1 to that of
        // other members; reading the wrong index would look at the unused layout.
        Assert.Equal("mine", mine.MessageLabel(0)!.Text);
        Assert.True(mine.HelpButtonState);
        Assert.False(hers.IsMine);
        // The button stays visible although CanReport is false; a press then answers that the
        // message was reported before.
        Assert.False(hers.ReportButton!.gameObject.ActiveSelf == false);
        Assert.Equal(CPersianConverter.ToPersianWithoutNumber("Sara"), hers.TitleLabel(1)!.Text);
        // the player reported it already
        Assert.False(hers.CanReport);
        Assert.Equal(1, hers.ReportCount);
    }

    /// <summary>
    /// The player is 7, so with leader 7 the request is shown, and with leader 9 it is left out of
    /// the list altogether.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(9, 0)]
    public void A_stored_join_request_shows_only_to_the_leader(long leader, int shown)
    {
        _fx.Leader = leader;
        _fx.Rebuild(_fx.Status([ChatFixture.Join(20, "Reza")]));
        Assert.Equal(shown, _fx.Items(TypeChatTeam.RequestJoin).Length);
    }

    /// <summary>
    /// Help needs three things: the request is someone else's, the player is not among the donors,
    /// and fewer than five have given. The bar does not grow in even fifths: two donors give 0.42,
    /// not 0.4.
    /// </summary>
    [Theory]
    [InlineData(8, new long[0], true, 0f)]
    // the player's own, one the player gave to, and a full one
    [InlineData(7, new long[0], false, 0f)]
    [InlineData(8, new long[] { 9, 7 }, false, 0.42f)]
    [InlineData(8, new long[] { 1, 2, 3, 4, 5 }, false, 1f)]
    public void A_stored_life_request_offers_help_only_when_the_player_may_give(long sender, long[] donors, bool help, float bar)
    {
        _fx.Rebuild(_fx.Status([ChatFixture.Life(sender, donors)]));
        var entry = Assert.Single(_fx.Items(TypeChatTeam.RequestLife));
        Assert.Equal(help, entry.HelpButtonState);
        Assert.Equal(bar, entry.SliderValue, 3);
        Assert.Equal(donors.Length, entry.GetCountLifeRecived);
    }

    [Fact]
    public void An_unreadable_stored_entry_is_skipped()
    {
        // The first entry is not valid JSON. It must cost just itself: the rebuild carries on and
        // shows the readable message after it.
        _fx.Rebuild(_fx.Status(["{broken", ChatFixture.Text(8, "fine", _fx.Ago(60))]));
        Assert.Single(_fx.Chat.Entries);
    }

    [Fact]
    public void A_second_rebuild_reuses_the_entries()
    {
        var messages = Enumerable.Range(0, 10).Select(i => ChatFixture.Text(8, "m" + i, _fx.Ago(60))).ToArray();
        _fx.Rebuild(_fx.Status(messages));
        // MadeEntries counts the entries created so far. If it is unchanged after a second
        // rebuild, the ten entries were taken from the earlier ones and not built again.
        int made = _fx.Chat.MadeEntries;
        _fx.Rebuild(_fx.Status(messages));
        Assert.Equal(made, _fx.Chat.MadeEntries);
        Assert.Equal(10, _fx.Chat.Entries.Count);
    }
}

/// <summary>
/// Covers single entries over time. Many results arrive on a later frame or after a 0.3 second
/// animation, so the host is stepped before they are read.
/// </summary>
public sealed class ChatEntriesTests : IDisposable
{
    private readonly ChatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private float Scale(IChatElement entry) => entry.transform.LocalScale.X;

    [Fact]
    public void An_entry_pops_in_over_three_tenths_of_a_second()
    {
        _fx.Chat.SetDataMessage(true, 7, 8, "Sara", "hi", _fx.Ago(0), 0, true);
        var entry = _fx.Chat.Entries[0];
        // Scale starts at 0 in the same frame the entry is added. Half way, at 0.15 seconds, a
        // range is accepted so that the test does not depend on the exact easing; by 0.35 it has
        // settled at 1.
        Assert.Equal(0f, Scale(entry));
        _fx.Host.RunFor(0.15f);
        Assert.InRange(Scale(entry), 0.35f, 0.65f);
        _fx.Host.RunFor(0.2f);
        Assert.Equal(1f, Scale(entry), 3);
    }

    [Theory]
    [InlineData(TypeChatTeam.RequestLife)]
    [InlineData(TypeChatTeam.RequestJoin)]
    public void A_second_request_of_the_same_member_replaces_the_first(TypeChatTeam kind)
    {
        void Add()
        {
            if (kind == TypeChatTeam.RequestLife) _fx.Chat.SetDataRequestLife(true, true, 8, "t", "Sara", 0);
            else _fx.Chat.SetDataRequestJoin(true, 8, "t", "Sara");
        }
        // An unrelated message comes first, so the request sits at index 1 and the test also shows
        // that the replacement leaves other entries alone.
        _fx.Chat.SetDataMessage(true, 7, 9, "Omid", "hello", _fx.Ago(0), 0, true);
        Add();
        // Lets the entries finish popping in, so that the scale read later belongs to the shrink
        // alone.
        _fx.Host.RunFor(0.4f);
        _fx.Chat.RefreshScorll();
        var first = _fx.Chat.Entries[1];
        float before = _fx.Chat.Content!.SizeDelta.Y;
        Add();
        // The old entry leaves the list at once, while its object stays active until the shrink
        // ends. That is why the count is already 2 here although three objects are still visible.
        Assert.Equal(2, _fx.Chat.Entries.Count);
        Assert.Equal(kind, _fx.Chat.Entries[1].GetTypeChat);
        Assert.NotSame(first, _fx.Chat.Entries[1]);
        // the old one shrinks away, then is hidden and the list laid out again
        _fx.Host.RunFor(0.15f);
        Assert.True(first.IsActive);
        Assert.InRange(Scale(first), 0.3f, 0.7f);
        // This brings the total to 0.34 seconds, just past the 0.3 second shrink, when the object
        // is hidden and the content gets its final height.
        _fx.Host.RunFor(0.19f);
        Assert.False(first.IsActive);
        var entries = _fx.Chat.Entries;
        Assert.Equal(entries.Sum(e => e.HeightRectTransform) + 5f * entries.Count, _fx.Chat.Content.SizeDelta.Y, 2);
        _ = before;
    }

    [Fact]
    public void The_shrink_tweens_the_content_to_the_remaining_heights()
    {
        _fx.Chat.SetDataRequestLife(true, true, 8, "t", "Sara", 0);
        _fx.Chat.SetDataRequestJoin(true, 9, "t", "Omid");
        // Member 9 now has both a join and a life request. Replacement goes by kind as well as
        // member, so three entries remain.
        _fx.Chat.SetDataRequestLife(true, true, 9, "t", "Omid", 0);
        _fx.Host.RunFor(0.4f);
        var entries = _fx.Chat.Entries.ToArray();
        // The entry in the middle, the join request, is the one removed, so its height is missing
        // from the sum. The spacing is still counted for all three entries, 24.6 * 3 = 73.8,
        // because that is what the shrink aims for; it differs from the gap of 5 used by the
        // ordinary layout.
        float expected = 24.6f * 3 + entries[0].HeightRectTransform + entries[2].HeightRectTransform;
        _fx.Chat.RemoveJoinRequest(9);
        _fx.Host.RunFor(0.3f);
        Assert.Equal(expected, _fx.Chat.Content!.SizeDelta.Y, 1);
    }

    [Fact]
    public void A_reused_entry_is_never_hidden_by_the_end_of_an_earlier_removal()
    {
        _fx.Chat.SetDataRequestJoin(true, 9, "t", "Omid");
        _fx.Chat.RemoveJoinRequest(9);
        // Clearing in the middle of the shrink frees the entry while the end of its removal is
        // still pending. The next request may take that same object, and a late hide would make
        // the new request vanish.
        _fx.Chat.ClearList();
        _fx.Chat.SetDataRequestJoin(true, 10, "t", "Reza");
        // Longer than the shrink, so a callback left over from the removal would have fired by
        // now.
        _fx.Host.RunFor(0.5f);
        var entry = Assert.Single(_fx.Chat.Entries);
        Assert.True(entry.IsActive);
    }

    [Fact]
    public void The_list_scrolls_to_the_bottom_on_the_next_frame()
    {
        // Enough messages to overflow the view; without that the scroll position could not move
        // between top and bottom.
        for (int i = 0; i < 20; i++) _fx.Chat.SetDataMessage(true, 7, 8, "Sara", "message " + i, _fx.Ago(0), 0, true);
        _fx.Host.Step(2);
        _fx.Chat.RefreshScorll();
        _fx.Host.Step();
        // 1 is the top and 0 the bottom. Adding an entry leaves the position alone in the same
        // frame and moves it on the next.
        _fx.Chat.Scroll!.VerticalNormalizedPosition = 1f;
        _fx.Chat.SetNotificationMessage(true, 7, "Omid", TypeChatTeam.Join);
        Assert.Equal(1f, _fx.Chat.Scroll.VerticalNormalizedPosition, 3);
        _fx.Host.Step();
        Assert.Equal(0f, _fx.Chat.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_message_measures_its_own_height_on_the_next_frame()
    {
        _fx.Chat.SetDataMessage(true, 7, 8, "Sara", "short", _fx.Ago(0), 0, true);
        _fx.Chat.SetDataMessage(true, 7, 8, "Sara", string.Join(" ", Enumerable.Repeat("a longer message that wraps", 8)), _fx.Ago(0), 0, true);
        // The wrapped text's size is known after a layout pass, so the height must not be read
        // before this step.
        _fx.Host.Step();
        var (one, many) = (_fx.Items(TypeChatTeam.Message)[0], _fx.Items(TypeChatTeam.Message)[1]);
        foreach (var entry in new[] { one, many })
        {
            // The height is the message, time and title labels stacked, plus 2 and 27 of fixed
            // spacing. The expected value is computed from the live labels, so it holds for one
            // line and for many.
            float expected = entry.MessageLabel(1)!.RectTransform.SizeDelta.Y + entry.TimeLabel(1)!.RectTransform.SizeDelta.Y
                + entry.TitleLabel(1)!.RectTransform.SizeDelta.Y + 2f + 27f;
            Assert.Equal(expected, entry.HeightRectTransform, 2);
            Assert.Equal(expected, entry.MeasuredHeight, 2);
        }
        Assert.True(many.HeightRectTransform > one.HeightRectTransform + 40f);
    }
}

/// <summary>
/// Covers the way from typed text to a sent message: length, trimming, and how an edit ends.
/// </summary>
public sealed class ChatSendingTests : IDisposable
{
    private readonly ChatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(299, true)]
    [InlineData(300, false)]
    public void Texts_up_to_299_characters_are_sent(int length, bool sent)
    {
        // Calls the send method directly, because the input line cuts its text at 299 and could
        // not deliver the 300 characters of the second case. The longer text is dropped whole, not
        // shortened.
        _fx.Chat.SendingMessage(new string('x', length));
        Assert.Equal(sent ? 1 : 0, _fx.Sent("SendingMessage").Length);
        Assert.Equal("", _fx.Chat.InputChat!.Text);
    }

    [Fact]
    public void The_input_line_takes_299_characters()
    {
        // Setting Text from code is cut just as typing would be: 320 characters become 299.
        _fx.Chat.InputChat!.Text = new string('x', 320);
        Assert.Equal(299, _fx.Chat.InputChat.Text.Length);
    }

    [Fact]
    public void A_long_typed_text_is_drawn_only_inside_its_field()
    {
        var input = _fx.Chat.InputChat!;
        input.Select();
        // Twenty-five repeats are much wider than the field, so without clipping the text would be
        // drawn over its neighbours.
        input.Insert(string.Concat(Enumerable.Repeat("سلام دوستان ", 25)));
        _fx.Host.Step(2);
        var field = input.GetComponent<RectMask>()!.WorldRect();
        // Looks at the recorded draw calls, as the label's text alone can't show where it was
        // drawn. NotEmpty is needed because the check on all of them would pass with nothing
        // drawn.
        var shadow = _fx.Host.Recorder.ByObject("Shadow").Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.NotEmpty(shadow);
        Assert.All(shadow, c =>
        {
            Assert.True(c.HasClip);
            Assert.True(c.Clip.XMin >= field.XMin - 0.01f && c.Clip.XMax <= field.XMax + 0.01f);
        });
    }

    [Theory]
    [InlineData("  hello  ", "hello")]
    [InlineData("   ", null)]
    public void Spaces_around_a_text_are_trimmed_and_a_blank_one_is_dropped(string typed, string? sent)
    {
        _fx.Chat.SendingMessage(typed);
        Assert.Equal(sent == null ? [] : new[] { sent }, _fx.Sent("SendingMessage"));
        // Sending adds nothing to the list itself; a message appears when the channel delivers it.
        Assert.Empty(_fx.Chat.Entries);
    }

    [Fact]
    public void A_finished_edit_sends_and_a_cancelled_one_keeps_the_text()
    {
        var input = _fx.Chat.InputChat!;
        input.Select();
        input.Insert("typed");
        // Ending the edit is what sends the text and then empties the field; no button is
        // involved.
        input.DeactivateInputField();
        Assert.Equal(["typed"], _fx.Sent("SendingMessage"));
        Assert.Equal("", input.Text);

        input.Text = "draft";
        input.Select();
        input.Insert(" more");
        // Escape ends the edit too, but puts back the text from before Select, so the insert is
        // lost and the count of sent messages stays at one.
        _fx.Host.Key(Key.Escape);
        Assert.Single(_fx.Sent("SendingMessage"));
        Assert.Equal("draft", input.Text);
    }
}
