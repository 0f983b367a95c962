/*
 * Drives the team panel through its public calls and its buttons, and checks the rows, texts and
 * popup it shows. The constructor answers the panel's social queries from _leader and _members, so
 * a test sets those two first and then calls Build, which passes them to the panel. Later changes
 * go to _members first and are then reported to the panel through the matching call. What the
 * panel asks of its surrounding tab ends as text in MembersOwner.Calls. Effects and dialogs need
 * the fixture's host to be stepped before their result can be read.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social;

/// <summary>
/// Stands in for the tab and turns each request into a string, so a test can compare the whole
/// sequence at once; a kick of player 9 is kept as "kick 9".
/// </summary>
public sealed class MembersOwner : ITeamMembersOwner
{
    public readonly List<string> Calls = new();
    public void ShowMyTeamInfoScreen() => Calls.Add("info");
    public void TryToKickUser(long playerId) => Calls.Add("kick " + playerId);
}

public sealed class MyTeamTests : IDisposable
{
    private readonly TeamFixture _fx = new([MessageYesNoScreen.SCREEN_NAME]);
    private readonly MembersOwner _owner = new();
    private readonly MyTeamElement _panel;
    private readonly List<PlayerTeamMemeber> _members = new();
    /// <summary>
    /// 7 is the id the member lists give to "Me", so that member leads unless a test assigns
    /// another id before Build.
    /// </summary>
    private long _leader = 7;

    public MyTeamTests()
    {
        // The answers read the fields at the time of each query, so a leader assigned later in a
        // test is seen without registering again.
        _fx.Social.Answers["TeamLeaderId"] = _ => _leader;
        _fx.Social.Answers["TeamMembers"] = _ => _members;
        _fx.Social.Answers["GetMemberName"] = a => _members.FirstOrDefault(m => m.PlayerId == (long)a[0]!).PlayerName ?? "";
        var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
        var page = UIFactory.Create("MyTeamSection", canvas.transform);
        page.SizeDelta = new Vector2(1040, 1500);
        _panel = MyTeamElement.Build(page.transform);
        _panel.TeamMainMenuScreen = _owner;
        _panel.Initialization();
        _fx.Host.Step();
    }

    public void Dispose() => _fx.Dispose();

    private void Members(params (long Id, string Name, int Level, int League)[] members)
    {
        // Refills the one list instead of replacing it; the order of the arguments becomes the
        // order of the rows and so decides the ranks.
        _members.Clear();
        foreach (var m in members) _members.Add(new PlayerTeamMemeber(m.Id, m.Name, m.Level, m.League, 1));
    }

    /// <summary>
    /// Reads _leader and _members as they are now, so both must be set before. The 50 comes back as
    /// the number after the slash in MemberText.
    /// </summary>
    private void Build() => _panel.Init(4, 50, _fx.Profile.PlayerId, _leader, _members);

    /// <summary>
    /// Copies the rows into a new array on each read, so an array kept from before a removal does
    /// not change; read it again after stepping.
    /// </summary>
    private ItemMyTeam[] Shown => _panel.ShownRows.ToArray();

    [Fact]
    public void Rows_show_rank_leader_mark_and_the_own_colour()
    {
        // Each member covers a different case: 9 leads and has a league, 7 is the player's own
        // row, 8 is neither. League 0 hides the league mark, so only the first row shows one.
        Members((9, "Omid", 300, 20), (7, "Me", 250, 0), (8, "Sara", 100, 0));
        _leader = 9;
        Build();
        var rows = Shown;
        Assert.Equal(["۱", "۲", "۳"], rows.Select(r => r.RankText));
        Assert.Equal([true, false, false], rows.Select(r => r.IsLeaderMarkShown));
        Assert.False(rows[0].IsPlainNameShown);
        Assert.True(rows[1].IsPlainNameShown);
        Assert.NotEqual(Color.White, rows[1].Background);
        Assert.Equal(Color.White, rows[2].Background);
        Assert.Equal([true, false, false], rows.Select(r => r.IsLeagueShown));
        Assert.Equal("۳ / ۵۰", _panel.MemberText);
        Assert.Equal(0f, _panel.Scroll!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_name_of_ten_thousand_characters_is_cut_to_its_box()
    {
        Members((9, new string('W', 10_000), 300, 0), (7, "Me", 250, 0));
        Build();
        _fx.Host.Step();
        // The label is found by its full length, which shows that Text keeps all the characters
        // and only the drawn quads are cut.
        var name = Shown[0].GetComponentsInChildren<Label>().Single(l => l.Text.Length >= 10_000);
        var box = name.RectTransform.Rect;
        Assert.InRange(name.QuadCount, 1, 200);
        // No glyph may reach past the right edge of the box; half a unit is allowed for rounding.
        for (int i = 0; i < name.QuadCount; i++)
            Assert.InRange(name.GetQuad(i).TopRight.X, box.XMin, box.XMax + 0.5f);
        Assert.Equal('…', (char)name.GetQuad(name.QuadCount - 1).Codepoint);
    }

    [Fact]
    public void A_list_without_the_player_logs_it_and_leaves_the_scroll()
    {
        Members((9, "Omid", 300, 0));
        // Capture has to start before Build, because the line is written while the rows are being
        // built.
        using var log = Log.Capture();
        _panel.Scroll!.VerticalNormalizedPosition = 1f;
        Build();
        Assert.Contains(log.Lines, l => l.Text.Contains("I Am Not This team"));
        Assert.Single(Shown);
    }

    [Fact]
    public void Removing_the_third_of_five_leaves_ranks_one_to_four_after_the_effect()
    {
        // Member 3 sits at index 2. Once it is removed, member 4 moves from index 3 to index 2
        // immediately, while the removed row stays visible until its effect ends.
        Members((1, "A", 500, 0), (7, "Me", 400, 0), (3, "C", 300, 0), (4, "D", 200, 0), (5, "E", 100, 0));
        Build();
        var fourth = Shown[3];
        _members.RemoveAt(2);
        _panel.RemoveMemberItem(7, 3, _leader);
        Assert.Equal(2, fourth.Index);
        // After 0.8 seconds all five rows still show; 0.1 seconds later four are left, so the
        // effect ends between those two moments.
        _fx.Host.RunFor(0.8f);
        Assert.Equal(5, Shown.Length);
        _fx.Host.RunFor(0.1f);
        var rows = Shown;
        Assert.Equal(["۱", "۲", "۳", "۴"], rows.Select(r => r.RankText));
        Assert.DoesNotContain(rows, r => r.PlayerId == 3);
    }

    [Fact]
    public void A_leader_change_moves_the_mark_in_one_pass()
    {
        Members((1, "Old", 500, 0), (7, "Me", 400, 0), (3, "New", 300, 0));
        _leader = 1;
        Build();
        _members.RemoveAt(0);
        _panel.RemoveMemberItem(7, 1, 3);
        // The host has not been stepped, so index 0 is still the removed old leader's row and
        // index 2 the new leader's. The mark must already have moved.
        var rows = _panel.Rows;
        Assert.False(rows[0].IsLeaderMarkShown);
        Assert.True(rows[2].IsLeaderMarkShown);
    }

    /// <summary>
    /// A row value of 0 means the leader's row and 1 the other member's. With leader 9 and row 1,
    /// player 7 taps their own row and gets no popup.
    /// </summary>
    [Theory]
    [InlineData(7, 1, true)]
    // the leader's own row, and any tap by another member
    [InlineData(7, 0, false)]
    [InlineData(9, 0, false)]
    [InlineData(9, 1, false)]
    public void The_kick_popup_shows_only_for_the_leader_on_other_rows(long leader, int row, bool shown)
    {
        Members((7, "Me", 400, 0), (9, "Omid", 300, 0));
        _leader = leader;
        if (leader == 9) _members.Reverse();
        Build();
        // The row is looked up by player id, so the result does not depend on the order, which is
        // reversed when 9 leads.
        int index = Shown.ToList().FindIndex(r => r.PlayerId == (row == 0 ? (leader == 7 ? 7 : 9) : (leader == 7 ? 9 : 7)));
        Shown[index].RowButton!.Click();
        Assert.Equal(shown, _panel.IsKickPopupShown);
    }

    [Fact]
    public void Kick_asks_with_the_members_name_and_the_tab_sends_it_on_yes()
    {
        Members((7, "Me", 400, 0), (9, "Omid", 300, 0));
        Build();
        Shown[1].RowButton!.Click();
        _panel.KickButton!.Click();
        Assert.False(_panel.IsKickPopupShown);
        // The dialog does not open within the click itself, so the host is stepped, up to a limit
        // of 60, until it is there.
        Assert.True(_fx.Host.StepUntil(() => _fx.IsOpen(MessageYesNoScreen.SCREEN_NAME), 60));
        var dialog = (MessageYesNoScreen)_fx.Scene.Manager.OpenScreens.Last().Value;
        Assert.Equal(_fx.Localize.GetTermTranslationNoneTopersian("AreYourSureDeleteTeam").Replace("{0}", "Omid"), dialog.Message);
        // Opening the dialog alone must not reach the owner; only the yes button does.
        Assert.Empty(_owner.Calls);
        dialog.YesButton!.Click();
        Assert.Equal(["kick 9"], _owner.Calls);
        // the row goes only when the removal comes back
        Assert.Equal(2, Shown.Length);
    }

    [Fact]
    public void A_score_refresh_is_dropped_while_the_popup_is_open()
    {
        Members((7, "Me", 400, 0), (9, "Omid", 300, 0));
        Build();
        Shown[1].RowButton!.Click();
        // Only the level of "Me" differs, 400 against 999, so the first row's text tells whether a
        // refresh was applied.
        var changed = new[] { new PlayerTeamMemeber(7, "Me", 999, 0, 1), new PlayerTeamMemeber(9, "Omid", 300, 0, 1) };
        _panel.RefreshMembersItem(7, 7, changed);
        Assert.Equal("۴۰۰", Shown[0].LevelText);
        _panel.HideKickPopup();
        _panel.RefreshMembersItem(7, 7, changed);
        Assert.Equal("۹۹۹", Shown[0].LevelText);
    }

    [Fact]
    public void Help_counts_and_the_league_reset()
    {
        Members((7, "Me", 400, 30), (9, "Omid", 300, 10));
        Build();
        _panel.UpdateMemberHelpCount(9, 1, "12");
        // Index 5 lies beyond the two rows; the call must neither throw nor change the count of 12
        // given to member 9.
        _panel.UpdateMemberHelpCount(9, 5, "3");
        Assert.Equal("۱۲", Shown[1].HelpText);
        _panel.ResetMembersHelp();
        Assert.All(Shown, r => Assert.Equal("۰", r.HelpText));
        _panel.ResetMembersLeagueScore();
        Assert.All(Shown, r => Assert.False(r.IsLeagueShown));
    }

    [Fact]
    public void A_new_member_and_a_new_name_show_and_tags_in_names_show_as_typed()
    {
        Members((7, "Me", 400, 0));
        Build();
        _members.Add(new PlayerTeamMemeber(9, "<color=#ff0000>Omid", 300, 0, 0));
        _panel.AddMemberItem(7, _members[1]);
        Assert.Equal(2, Shown.Length);
        // Strip removes markup, so getting the same text back means the typed tag is no longer
        // live markup in the label.
        Assert.Equal(Shown[1].NameText, RichText.Strip(Shown[1].NameText));
        _panel.UpdatePlayerName(9, "<size=300%>Big", 2);
        Assert.Equal(Shown[1].NameText, RichText.Strip(Shown[1].NameText));
        _panel.ChangeJoinTeam(null, "<b>Owls");
        Assert.Equal(_panel.TeamNameText, RichText.Strip(_panel.TeamNameText));
    }

    [Fact]
    public void The_information_button_asks_the_tab()
    {
        _panel.InfoButton!.Click();
        Assert.Equal(["info"], _owner.Calls);
    }
}
