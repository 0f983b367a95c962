/*
 * Compares what the analytics back ends send with a text table kept beside the tests. Record
 * builds the handlers, initialises each one and runs the Operations rows on it in two rounds,
 * while Step writes the recorded calls and log lines of one operation as text. The result must
 * match the table character for character, apart from the table's line endings. A separate
 * reflection test keeps Operations in step with the handler interface, so a new interface method
 * needs a row here and new lines in the table.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>
/// Every operation of every back end, twice over with different arguments (so the family maps'
/// leftovers and the group tag show), against the recorded table of what each service was told.
/// </summary>
public sealed class AnalyticsBackendCallTableTests
{
    /// <summary>
    /// The table is read from the source folder, not the build output, so an edit to it counts
    /// without a rebuild.
    /// </summary>
    private const string TableFile = "AnalyticsBackendCalls.txt";

    /// <summary>
    /// Builds argument texts that name their own parameter and round: S("vendor", 2) gives
    /// "vendor2". A swapped argument or a value left over from round one is then visible in the
    /// table.
    /// </summary>
    private static string S(string name, int round) => name + round;

    // One row an operation, in the handler contract's order.
    private static readonly (string Name, Action<IAnalyticsHandler, int> Call)[] Operations =
    [
        ("BusinessEvent", (h, r) => h.BusinessEvent(250 * r, S("packageName", r), S("packageId", r), S("shopName", r), S("vendor", r))),
        ("IapInvalidEvent", (h, r) => h.IapInvalidEvent(S("error", r), S("packageName", r), S("vendor", r))),
        ("CurrencyDecreaseEvent", (h, r) => h.CurrencyDecreaseEvent(S("currency", r), 5 * r, S("source", r), S("caseName", r))),
        ("CurrencyIncreaseEvent", (h, r) => h.CurrencyIncreaseEvent(S("currency", r), 7 * r, S("source", r), S("caseName", r))),
        ("AdsRequestEvent", (h, _) => h.AdsRequestEvent()),
        ("AdsLoadDoneEvent", (h, _) => h.AdsLoadDoneEvent()),
        ("AdsLoadFailEvent", (h, _) => h.AdsLoadFailEvent()),
        ("AdsShowCompleteEvent", (h, _) => h.AdsShowCompleteEvent()),
        ("AdsShowFailEvent", (h, _) => h.AdsShowFailEvent()),
        ("LevelStartEvent", (h, r) => h.LevelStartEvent(10 + r)),
        ("LevelCompleteEvent", (h, r) => h.LevelCompleteEvent(20 + r, r + 1)),
        ("LevelFailEvent", (h, r) => h.LevelFailEvent(30 + r)),
        ("LevelRetryEvent", (h, r) => h.LevelRetryEvent(40 + r)),
        ("EpisodePassEvent", (h, r) => h.EpisodePassEvent(2 + r)),
        ("ReachtoLeagueEvent", (h, r) => h.ReachtoLeagueEvent(240 + r)),
        ("BoostUseEvent", (h, r) => h.BoostUseEvent(S("boostName", r), 50 + r)),
        ("PowerupBuyEvent", (h, r) => h.PowerupBuyEvent(S("powerupBuy", r), 60 + r)),
        ("PowerupUseEvent", (h, r) => h.PowerupUseEvent(S("powerupUse", r), 70 + r)),
        ("AcceptInviteEvent", (h, _) => h.AcceptInviteEvent()),
        ("InviteEvent", (h, r) => h.InviteEvent(S("mediaName", r))),
        ("RateEvent", (h, r) => h.RateEvent(S("marketName", r))),
        ("ButtonPressEvent", (h, r) => h.ButtonPressEvent(S("buttonName", r))),
        ("OpenPopupEvent", (h, r) => h.OpenPopupEvent(S("popupName", r))),
        ("ContanctSupport", (h, _) => h.ContanctSupport()),
        ("ShopPageVisit", (h, r) => h.ShopPageVisit(S("shopVisit", r), S("vendorVisit", r))),
        ("PurchaseStartEvent", (h, r) => h.PurchaseStartEvent(S("packageStart", r), S("shopStart", r), S("vendorStart", r))),
        ("PurchaseDoneEvent", (h, r) => h.PurchaseDoneEvent(S("packageDone", r), S("shopDone", r), S("vendorDone", r))),
        ("PurchaseFailEvent", (h, r) => h.PurchaseFailEvent(S("packageFail", r), S("failReason", r), S("shopFail", r), S("vendorFail", r), 1.25f * r)),
        ("TutorialStartEvent", (h, r) => h.TutorialStartEvent(S("tutorialStart", r), S("stepStart", r))),
        ("TutorialCompleteEvent", (h, r) => h.TutorialCompleteEvent(S("tutorialDone", r), S("stepDone", r))),
        ("SendNewUser", (h, _) => h.SendNewUser()),
        ("SetGroupTag", (h, r) => h.SetGroupTag(S("tag", r))),
        ("SetVendor", (h, r) => h.SetVendor(S("vendorSet", r))),
        ("AppStartViaNotification", (h, r) => h.AppStartViaNotification(S("notification", r))),
        ("SendShopItemClick", (h, r) => h.SendShopItemClick(S("shopClick", r), S("vendorClick", r), r == 1, S("groupClick", r))),
        ("SendShopItemClickFailed", (h, r) => h.SendShopItemClickFailed(S("shopClickFail", r), S("vendorClickFail", r), r != 1, S("groupClickFail", r))),
        ("SendTryToPurchase", (h, r) => h.SendTryToPurchase(S("itemTry", r), S("vendorTry", r), S("shopTry", r), S("groupTry", r))),
        ("SendTryConsumePurchase", (h, r) => h.SendTryConsumePurchase(S("itemConsume", r), S("vendorConsume", r), S("groupConsume", r))),
        ("SendValidationSuccess", (h, r) => h.SendValidationSuccess(S("itemValid", r), S("vendorValid", r), S("groupValid", r))),
        ("SendTryToValidating", (h, r) => h.SendTryToValidating(S("itemValidating", r), S("vendorValidating", r), S("groupValidating", r))),
        ("SendPuchasePhaseFinish", (h, r) => h.SendPuchasePhaseFinish(S("itemFinish", r), S("vendorFinish", r), S("groupFinish", r))),
        ("SetUserId", (h, r) => h.SetUserId(S("userId", r))),
        ("SendLoginInUserStartedGame", (h, _) => h.SendLoginInUserStartedGame()),
        ("SendUserRegister", (h, _) => h.SendUserRegister()),
        ("SendSessionStarted", (h, _) => h.SendSessionStarted()),
    ];

    [Fact]
    public void The_rows_call_every_handler_operation_once()
    {
        // GetMethods on an interface leaves out inherited members, so the parent interfaces are
        // added by hand. IsSpecialName drops property accessors such as the one for IsReady, and
        // Init is left out because Record calls it separately.
        var contract = new[] { typeof(IAnalyticsHandler) }.Concat(typeof(IAnalyticsHandler).GetInterfaces())
            .SelectMany(t => t.GetMethods()).Where(m => !m.IsSpecialName && m.Name != "Init").Select(m => m.Name);
        // Both sides are sorted and keep their duplicates, so a missing row, a surplus row and a
        // repeated row each fail the test.
        Assert.Equal(contract.Order(), Operations.Select(o => o.Name).Order());
    }

    [Fact]
    public async Task Every_back_end_tells_its_service_what_the_recorded_table_says()
    {
        string actual = await Record();
        string path = Path.Combine(SourceFolder(), TableFile);
        // Record writes plain \n, while a checkout may turn the file's line ends into \r\n;
        // without this the comparison would fail on such a machine.
        string expected = File.ReadAllText(path).ReplaceLineEndings("\n");
        if (expected == actual) return;

        // The whole actual text is saved so that an intended change can be compared with the table
        // and copied over it.
        string written = Path.Combine(Path.GetTempPath(), "actual-" + TableFile);
        File.WriteAllText(written, actual);
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        // Counts the lines that agree from the top. If one text is the beginning of the other, the
        // count stops at the end of the shorter one, and that side is reported as "(end)". The
        // message adds one because the index starts at zero.
        int line = 0;
        while (line < e.Length && line < a.Length && e[line] == a[line]) line++;
        Assert.Fail($"line {line + 1} differs (what the back ends sent is in {written}):\n"
                    + $"  expected: {(line < e.Length ? e[line] : "(end)")}\n  actual:   {(line < a.Length ? a[line] : "(end)")}");
    }

    private static async Task<string> Record()
    {
        // Clears the shared service locator first, so that services registered by an earlier test
        // can't influence the back ends built here.
        CServiceLocator.ResetForTests();
        // A constant, so it can be placed in the settings text below. That text is a $$ raw
        // string: only double braces are filled in, and single braces stay as JSON.
        const string ids = """["purch","adreq","adsho","lvlst","lvlco","pstar","pfail","newus","login","regis","plays"]""";
        var backends = new AnalyticsBackends(new AnalyticsSettings(GameSettingsFile.Parse(
            $$"""{"AnalyticsRevenueCurrency":"EUR","MetrixAppId":"metrixapp","MetrixEventIds":{{ids}},"AdTraceEventToken":"adtoken"}""")));
        // The enum name serves twice, as the section heading and as the prefix by which Step
        // recognises the handler's log lines.
        var handlers = backends.CreateTable().Select(e => (e.Key.ToString(), e.Value)).ToList();
        var firebase = (FirebaseAnalyticsHandler)backends.CreateFirebase();
        // Firebase finishes its dependency check on a task. Without the wait, the IsReady lines
        // and the calls recorded would depend on timing; the limit turns a check that never ends
        // into a failure instead of a hang.
        await firebase.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(10));
        handlers.Add((nameof(AnalyticsType.Firebase), firebase));
        // Firebase and Google Analytics are appended after the table's handlers, and this order
        // fixes the order of sections in the file.
        handlers.Add((nameof(AnalyticsType.GoogleAnalytics), new GoogleAnalyticsHandler()));

        var text = new StringBuilder();
        foreach (var (type, handler) in handlers)
        {
            text.Append("## ").Append(type).Append('\n');
            // Readiness is written both before and after Init, so the table also shows which
            // handlers become ready only through Init.
            text.Append("IsReady ").Append(handler.IsReady ? "true" : "false").Append('\n');
            Step(text, backends.Recorder, type, "Init", () => handler.Init("market"));
            text.Append("IsReady ").Append(handler.IsReady ? "true" : "false").Append('\n');
            // Round one runs through all the rows before round two starts. SetGroupTag sits in the
            // middle of the list, so a row above it first runs without a tag and then, in round
            // two, with "tag1" still set.
            for (int round = 1; round <= 2; round++)
                foreach (var (name, call) in Operations)
                    Step(text, backends.Recorder, type, name + " " + round, () => call(handler, round));
        }
        return text.ToString();
    }

    /// <summary>
    /// Runs one call in isolation and appends a title, the recorded service calls and the matching
    /// log lines.
    /// </summary>
    private static void Step(StringBuilder text, AnalyticsRecorder recorder, string type, string title, Action call)
    {
        // The recorder is shared by the back ends; clearing it leaves just the calls made by this
        // one step.
        recorder.Clear();
        using var log = Log.Capture();
        call();
        // The title is written even if nothing was sent, so an operation that a back end ignores
        // shows as a title with no lines under it.
        text.Append("# ").Append(title).Append('\n');
        foreach (var c in recorder.Calls)
            text.Append(c.Service).Append(' ').Append(c.Kind).Append(' ').Append(c.Name).Append(' ').Append(Render(c.Payload)).Append('\n');
        // Only the back end's own lines: a worker of an earlier test may still be logging.
        foreach (var l in log.Lines.Where(l => l.Text.StartsWith(type, StringComparison.Ordinal)))
            text.Append("log ").Append(l.Level).Append(' ').Append(l.Text).Append('\n');
    }

    // JSON text with the number types spelled out: an int and a float of the same value read alike as JSON.
    private static string Render(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject o => "{" + string.Join(",", o.Select(p => JsonSerializer.Serialize(p.Key) + ":" + Render(p.Value))) + "}",
        JsonArray a => "[" + string.Join(",", a.Select(Render)) + "]",
        JsonValue v => v.GetValue<object>() switch
        {
            string s => JsonSerializer.Serialize(s),
            bool b => b ? "true" : "false",
            int i => i.ToString(CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture) + "L",
            float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
            double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
            decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
            JsonElement e => "element:" + e.GetRawText(),
            var other => other.GetType().Name + ":" + other,
        },
        _ => node.GetType().Name,
    };

    // From the repository, not the compiler's file path: a CI build maps source paths away.
    private static string SourceFolder()
    {
        // Climbs from the folder of the test binaries until it meets the one that holds Game.slnx.
        // The tests therefore have to run from somewhere inside the repository, because with no
        // such parent the search ends in null and the next statement throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "Game.Tests", "Services");
    }
}
