using Game.Testing;

namespace Game.Scenes;

/// <summary>
/// What the screen check finds today that is a known fault, mended elsewhere: each entry names the
/// scene ("*" for any), the window shape ("*" for any), the check, a part of the element's path and
/// the fault. These stay printed in the test output but do not fail the run; when a fault is mended
/// its entries go, and the check holds the screen to it from then on.
/// </summary>
public static class ExpectedFindings
{
    public sealed record Entry(string Scene, string Shape, string Check, string Element, string Fault);

    // Found by the check and not among the faults named for mending: reported, not mended here.
    private const string PagerPeeks = "not listed: at the wide shape (3:4) the main menu's pages are 1080 units on a wider canvas, so the neighbouring tabs show at the window's edges and the home tab's edge widgets run off it";
    private const string WideTall = "not listed: at the wide shape (3:4) screens laid out for 9:16 run past the window's top and bottom (episode map, daily bonus, team info, episode unlock, game shop, tutorial message, chat and members pages, episode cards)";
    private const string WideFooter = "not listed: at the wide shape (3:4) the main menu's footer tabs lie over the chat's input line and ask button and the lives list's get button";
    private const string TallPages = "not listed: on tall screens the leaderboard's third sub-tab, the lives storage page and the team detail's third tab run past the window's edges";
    private const string Highlight = "not listed: the power-up tutorial's highlight particle runs past the window's bottom edge";

    public static readonly Entry[] Known =
    [
        new("*", "wide", ScreenFinding.Outside, "MainMenuContent/Content/", PagerPeeks),
        new("*", "wide", ScreenFinding.Outside, "Content/Lives/", PagerPeeks),
        new("*", "wide", ScreenFinding.Outside, "Lives/LivesMainMenuScreen/", PagerPeeks),
        new("*", "wide", ScreenFinding.Outside, "Content/Team/", PagerPeeks),
        new("*", "wide", ScreenFinding.Outside, "Team/TeamMainMenuScreen/", PagerPeeks),
        new("*", "wide", ScreenFinding.Outside, "Content/Home/", PagerPeeks),
        new("*", "wide", ScreenFinding.Outside, "MainMenuHome/", PagerPeeks),
        new("*", "wide", ScreenFinding.Outside, "EpisodeScrollMap/", WideTall),
        new("*", "wide", ScreenFinding.Outside, "DailyBonusScreen/", WideTall),
        new("*", "wide", ScreenFinding.Outside, "TeamInfoScreen/", WideTall),
        new("*", "wide", ScreenFinding.Outside, "EpisodeUnlock/", WideTall),
        new("*", "wide", ScreenFinding.Outside, "GameShopScreen/", WideTall),
        new("*", "wide", ScreenFinding.Outside, "TutorialUI/TutorialMessage", WideTall),
        new("*", "wide", ScreenFinding.Outside, "ScreenCanvas/ChatPage", WideTall),
        new("*", "wide", ScreenFinding.Outside, "ScreenCanvas/MembersPage", WideTall),
        new("*", "wide", ScreenFinding.Outside, "UnlockSection/Card", WideTall),
        new("*", "wide", ScreenFinding.Outside, "LockSection/Card", WideTall),
        new("*", "wide", ScreenFinding.Press, "ChatTeamElement/Footer/", WideFooter),
        new("*", "wide", ScreenFinding.Press, "LifeRow/Card/GetButton", WideFooter),
        new("*", "tall", ScreenFinding.Outside, "LeaderBoardMainMenuScreen/SubTab2", TallPages),
        new("*", "*", ScreenFinding.Outside, "PowerUp0/HighLightParticle", Highlight),
    ];

    public static (List<(ScreenFinding Finding, string Fault)> Expected, List<ScreenFinding> Unexpected) Split(string scene, string shape, IEnumerable<ScreenFinding> findings)
    {
        var expected = new List<(ScreenFinding, string)>();
        var unexpected = new List<ScreenFinding>();
        foreach (var f in findings)
        {
            var entry = Known.FirstOrDefault(e => Matches(e.Scene, scene) && Matches(e.Shape, shape) && e.Check == f.Check
                && f.Element.Contains(e.Element, StringComparison.Ordinal));
            if (entry != null) expected.Add((f, entry.Fault));
            else unexpected.Add(f);
        }
        return (expected, unexpected);
    }

    private static bool Matches(string pattern, string value) =>
        pattern == "*" || pattern == value || pattern.EndsWith('*') && value.StartsWith(pattern[..^1], StringComparison.Ordinal);
}
