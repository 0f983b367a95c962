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

    // Faults named for mending in game code; each goes when its fix is merged.
    private const string BuyCancels = "the centre of \"Buy\" is taken by the wide \"Cancel\" caption";
    private const string ShopTall = "the shop tab is cut on tall screens (aspect fitted on the root, not the scroll child), footer's end icons clip too";
    private const string LatinHours = "Latin digits and letters in the shop's bundles 4 to 6 (\"6h\", \"12h\", \"24h\")";
    private const string StoreTexts = "the local store's dialog is English only, with a Latin \"… Rial\"";
    private const string ChatField = "the chat's input line runs off the window";
    private const string HiddenCaptions = "captions lost when built hidden: the chat's \"ask for lives\" button has no caption in the real team tab";
    private const string LongNames = "long player and team names run out of their rows (cut to the box with an ellipsis wanted)";

    // Found by the check and not among the faults named for mending: reported, not mended here.
    private const string TallClose = "not listed: on tall screens the close and back buttons at the boxes' top right corners run past the window's right edge";
    private const string TallHud = "not listed: on tall screens the HUD's move disc runs past the window's left edge";
    private const string TallPages = "not listed: on tall screens the loading screen's end cards, the leaderboard's third sub-tab, the lives storage page and the team detail's third tab run past the window's edges";
    private const string Highlight = "not listed: the power-up tutorial's highlight particle runs past the window's bottom edge";

    public static readonly Entry[] Known =
    [
        new("*", "*", ScreenFinding.Press, "LocalStoreDialog/Panel/Buy", BuyCancels),
        new("*", "tall", ScreenFinding.Outside, "ShopScroll/Content/", ShopTall),
        new("*", "tall", ScreenFinding.Outside, "MainMenu/Footer/Highlight", ShopTall),
        new("*", "*", ScreenFinding.Digits, "/Contents/HeartHours", LatinHours),
        new("*", "*", ScreenFinding.Digits, "LocalStoreDialog/Panel/Price", StoreTexts),
        new("*", "*", ScreenFinding.Outside, "ChatTeamElement/Footer/InputChat", ChatField),
        new("team-list-long-names", "*", ScreenFinding.Fit, "", LongNames),
        new("*", "*", ScreenFinding.Caption, "ChatTeamElement/Footer/AskButton", HiddenCaptions),

        new("*", "tall", ScreenFinding.Outside, "/Box/Close", TallClose),
        new("*", "tall", ScreenFinding.Outside, "TryAgainScreen/Box/BackButton", TallClose),
        new("*", "tall", ScreenFinding.Outside, "GameShopScreen/CloseButton", TallClose),
        new("*", "tall", ScreenFinding.Outside, "GameplayHeaderBar/MoveCountPanel", TallHud),
        new("*", "tall", ScreenFinding.Outside, "LoadingScreen/Cards/", TallPages),
        new("*", "tall", ScreenFinding.Outside, "LeaderBoardMainMenuScreen/SubTab2", TallPages),
        new("*", "tall", ScreenFinding.Outside, "LivesMainMenuScreen/LiveStoragePage", TallPages),
        new("*", "tall", ScreenFinding.Outside, "TeamDetailSection/TapSection/Tap2", TallPages),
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
