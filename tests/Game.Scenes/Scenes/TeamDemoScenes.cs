/*
 * Opens the team tab of the real menu and puts it into one state per scene. TeamTabDemo raises the
 * player's level, clicks the footer button and hands the tab to Then, which each subclass
 * overrides. Scenes for a player without a team call NoTeam first and then pick a page and fill it
 * with teams or typed text. The nickname and badge scenes use the tab only as a background and
 * open another screen over it asynchronously.
 */
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Social;

namespace Game.Scenes;

/// <summary>The team tab of a player past level 20, turned to by its footer button, then one step of the tab.</summary>
public abstract class TeamTabDemo : EpisodeDemoScene
{
    /// <summary>
    /// Level 45 is clear of the level 20 that the tab asks for.
    /// </summary>
    protected override void Progress(PlayerProfile profile) => profile.SetCurrentLevel(45);

    protected override void Act(GameScene.Parts parts)
    {
        parts.Screens.MainMenu.FooterTabs[TeamMainMenuScreen.TAB_INDEX].Button?.Click();
        // Then is skipped when the menu has no team content after the click.
        if (parts.Screens.MainMenu.Content?.Team is { } tab) Then(tab);
    }

    /// <summary>
    /// Empty by default; TeamOfflineDemo relies on this to show the tab as it opens, with no server
    /// answer simulated.
    /// </summary>
    protected virtual void Then(TeamMainMenuScreen tab) { }

    /// <summary>
    /// Builds a new array on each call, so a scene can change or slice its own. The third name
    /// opens a colour tag and never closes it, to show whether the tag leaks out of the name.
    /// </summary>
    protected static TeamPrimaryData[] SomeTeams() =>
    [
        new() { teamId = 1, teamName = "شیرهای طلایی", teamMemberCount = 37, teamFlagId = 3 },
        new() { teamId = 2, teamName = "Rainbow", teamMemberCount = 12, teamFlagId = 21 },
        new() { teamId = 3, teamName = "<color=#ff0000>X", teamMemberCount = 5, teamFlagId = 40 },
        new() { teamId = 4, teamName = "ستاره ها", teamMemberCount = 49, teamFlagId = 77 },
    ];

    // the pages of a player without a team, as the tab shows them once the server answered
    protected static void NoTeam(TeamMainMenuScreen tab)
    {
        tab.NoConnection = false;
        tab.Detail!.Activation = true;
        tab.Detail.SetNoTeamState();
    }
}

public sealed class TeamOfflineDemo : TeamTabDemo { public override string Name => "team-offline"; }

public sealed class TeamListDemo : TeamTabDemo
{
    public override string Name => "team-list";

    protected override void Then(TeamMainMenuScreen tab)
    {
        NoTeam(tab);
        // The argument picks the page: 0 is the team list, 1 the creation form and 2 the search.
        tab.Detail!.RefreshTap(0);
        tab.Detail.ShowTeams(SomeTeams(), false);
    }
}

public sealed class TeamCreateRefusedDemo : TeamTabDemo
{
    public override string Name => "team-create-refused";

    protected override void Then(TeamMainMenuScreen tab)
    {
        NoTeam(tab);
        var form = tab.Detail!.CreatePage!;
        // Four characters with the spaces, but only two once trimmed, so padding cannot make up
        // for a short name.
        form.NameInput!.Text = " ab ";
        form.DescriptionInput!.Text = "تیمی برای دوستان";
        form.OnCreateTeam();
    }
}

/// <summary>The creation form with a name and a description typed, before the button is pressed.</summary>
public abstract class TeamCreateTypedDemo : TeamTabDemo
{
    protected abstract string TeamName { get; }
    protected abstract string Description { get; }

    /// <summary>
    /// Stops after typing; OnCreateTeam is not called, which is the difference from
    /// TeamCreateRefusedDemo.
    /// </summary>
    protected override void Then(TeamMainMenuScreen tab)
    {
        NoTeam(tab);
        tab.Detail!.RefreshTap(1);
        var form = tab.Detail.CreatePage!;
        form.NameInput!.Text = TeamName;
        form.DescriptionInput!.Text = Description;
    }
}

public sealed class TeamCreateTypedFaDemo : TeamCreateTypedDemo
{
    public override string Name => "team-create-typed";
    protected override string TeamName => "شیرهای طلایی";
    protected override string Description => "تیمی برای دوستان که هر روز بازی می کنند";
}

public sealed class TeamCreateTypedEnDemo : TeamCreateTypedDemo
{
    public override string Name => "team-create-typed-en";
    protected override string TeamName => "Golden Lions";
    protected override string Description => "A team for friends who play every day";
}

public sealed class TeamSearchDemo : TeamTabDemo
{
    public override string Name => "team-search";

    protected override void Then(TeamMainMenuScreen tab)
    {
        NoTeam(tab);
        tab.Detail!.RefreshTap(2);
        tab.Detail.SearchPage!.SearchInput!.Text = "ستاره";
        // The results are handed in, not searched for: the first two teams show whatever text is
        // in the field.
        tab.Detail.ShowSearch(SomeTeams()[..2]);
    }
}

public sealed class TeamFaceDemo : TeamTabDemo
{
    public override string Name => "team-face";

    protected override void Then(TeamMainMenuScreen tab)
    {
        // Begins with the same two steps as NoTeam but ends in the state of a player who has a
        // team.
        tab.NoConnection = false;
        tab.Detail!.Activation = true;
        tab.Detail.RefreshTap(0);
        tab.Detail.SetHasTeamState();
    }
}

/// <summary>The nickname screen opened over the team tab, in creation or rename mode, with a Persian name.</summary>
public abstract class NicknameDemo : TeamTabDemo
{
    protected abstract bool Rename { get; }

    protected override void Then(TeamMainMenuScreen tab) => _ = Open();

    /// <summary>
    /// Both modes share one screen, and the Init overload decides between them: the short one
    /// renames, the long one also takes the details of the team to be created. The callbacks do
    /// nothing, so confirming has no effect beyond the screen itself.
    /// </summary>
    private async Task Open()
    {
        var screen = await FUIElement.UIManagement!.ShowAsync(InputNameScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, false, true, null) as InputNameScreen;
        if (screen == null) return;
        if (Rename) screen.Init((_, _, _) => { }, "سارا جان", 12);
        else
        {
            screen.Init("Lions", 77, "", true, 0, (_, _, _) => { }, () => { }, (_, _, _, _, _) => { });
            screen.NameInput!.Text = "علی رضا";
        }
    }
}

public sealed class NicknameCreateDemo : NicknameDemo { public override string Name => "team-nickname-create"; protected override bool Rename => false; }
public sealed class NicknameRenameDemo : NicknameDemo { public override string Name => "team-nickname-rename"; protected override bool Rename => true; }

public sealed class BadgePickerEndDemo : TeamTabDemo
{
    public override string Name => "team-badges-end";

    protected override void Then(TeamMainMenuScreen tab) => _ = Open();

    private static async Task Open()
    {
        var picker = await FUIElement.UIManagement!.ShowAsync(SelectBadgeScreen.ScreenName, CanvasParent.ScreenCanvas, false, true, null) as SelectBadgeScreen;
        // Zero is the bottom of the scroll, so the last badges come into view.
        if (picker?.Scroll != null) picker.Scroll.VerticalNormalizedPosition = 0f;
    }
}

/// <summary>Team names as long as another player may send them: each has to stay inside its row.</summary>
public sealed class TeamListLongNamesDemo : TeamTabDemo
{
    public override string Name => "team-list-long-names";

    protected override void Then(TeamMainMenuScreen tab)
    {
        NoTeam(tab);
        tab.Detail!.RefreshTap(0);
        // Both names are 10,000 characters long: one is a single unbroken word, the other repeats
        // a four-character piece 2,500 times and so has spaces where it could wrap.
        tab.Detail.ShowTeams(
        [
            new() { teamId = 1, teamName = new string('W', 10_000), teamMemberCount = 37, teamFlagId = 3 },
            new() { teamId = 2, teamName = string.Concat(Enumerable.Repeat("شیر ", 2_500)), teamMemberCount = 12, teamFlagId = 21 },
        ], false);
    }
}
