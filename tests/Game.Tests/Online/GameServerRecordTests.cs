/*
 * Pins the JSON form of the records exchanged with the game server and the rules their members
 * keep at the edges. Samples drives two tests: one writes, reads and rewrites each sample, the
 * other feeds cut and damaged bytes of the same samples to the parser. Edges holds single facts as
 * a name, a call and an expected value, run by one theory. The remaining tests cover answers that
 * must fail to parse, the age of a donation, and a chat log whose JSON lies inside texts.
 * RecordFormatException is the one failure a parse may end in.
 */
using System.Text.Json;
using Engine;
using Game.Online;
using Game.Profile;

namespace Game.Tests.Online;

public sealed class GameServerRecordTests
{
    /// <summary>
    /// Shared by several samples, with a fixed UTC date so the JSON is the same on each run and in
    /// any time zone. A date code is the tick count with bit 62 set for UTC: 638396640000000000 +
    /// 4611686018427387904 = 5250082658427387904, the number Edges expects for this same date.
    /// </summary>
    private static readonly LevelMetaData Meta = new() { data = 98337, _levelScore = 900, startValue = DateCode.FromUtc(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc)), endValue = 2 };

    /// <summary>Every record with a filled sample and its keys in order, written out by hand.</summary>
    public static readonly (object Sample, string Keys)[] Samples =
    [
        (new PlayerCookie { playerId = 9, avatarName = "\u0646\u0627\u0645", playerUserName = "a@b.c", playerPassword = "p", sessionToken = "t" },
            "playerId avatarName playerUserName playerPassword sessionToken"),
        (new AuthenticationResult { playerCookie = new PlayerCookie { playerId = 9 }, playerServerData = new PlayerServerData { playerId = 9, levelsMeta = [Meta] }, groupId = 3, zoneId = "IR" },
            "playerCookie playerServerData groupId zoneId"),
        (new PlayerLoginData(9, "a@b.c", "dev", "Linux X64", "IR", "Bazaar"), "playerId email deviceId deviceName zoneId marketId"),
        (new PlayerSigninData(9, "pw", "0912", "a@b.c", "Linux X64", "Bazaar", null), "playerId password phoneNumber email deviceName marketId constacts"),
        (new PlayerFeedback("a@b.c", "hi", "Bazaar"), "email content marketId"),
        (new ZoneResult { country = "Iran" }, "country"),
        (new PlayerServerData { playerId = 9, isPowerUpLock = [true], coinCount = 3, powerUpCounts = [1], boostCounts = [2], levelIndex = 4, leagueLevel = 5, earnStarts = 6, isBoostLock = true, teamId = 7, flagId = 8, levelsMeta = [Meta, Meta] },
            "playerId isPowerUpLock coinCount powerUpCounts boostCounts levelIndex leagueLevel earnStarts isBoostLock teamId flagId levelsMeta"),
        (new PlayerLeagueData(7, 120, 3, Meta), "playerId leagueLevel levelIndex levelMeta"),
        (new PlayerUsedLivesData(9, ["a", "b"], 2), "playerId usedIds usedCounts"),
        (new PlayerLiveData { liveItems = [new ExtraLiveData("L1", 4, "\u0639\u0644\u06CC")] }, "liveItems"),
        (new ReferralResult("CODE"), "reward referralCode"),
        (new ValidationToken("p", 100, "t", "pl", 3, 1), "playerId productId purchaseToken purchasePayload price level league"),
        (new ValidationResult { itemId = "p", purchaseToken = "t" }, "itemId purchaseToken"),
        (new AdsServerConfig { enableState = true, adsItems = [new AdsItemData { itemName = "home", priority = 2, forceShow = true }] }, "enableState adsItems"),
        (new AdsItemData { itemName = "home", priority = 2 }, "itemName priority forceShow"),
        (new CreateTeamData(9, "n", "d", 4, 50, 1, "IR"), "playerId name description requireLevel flagId type zoneId"),
        (new NewTeamInfo("d", 1, 20), "description teamType requireLevel"),
        (new PlayerTeamData(5, "n", "d", 9, 2, 30, 0, 400, "IR", 12), "teamId teamName leaderId description requierLevel teamFlagId teamType teamZoneId teamScore weeklyHelps"),
        (new PlayerTeamMemeber(9, "m", 40, 3, 1), "playerId name levelIndex leagueIndex helps"),
        (new TeamMembersData { leaderId = 9, teamMembers = [new PlayerTeamMemeber(9, "m", 1, 2, 3)] }, "leaderId teamMembers"),
        (new TeamPrimaryData { teamId = 5, teamName = "n", teamMemberCount = 3 },
            "teamId teamName teamDescription teamRequierLevel teamFlagId teamType teamScore teamWeeklyHelps teamMemberCount"),
        (new TeamFullData { primaryData = new TeamPrimaryData { teamId = 5 }, membersData = [new PlayerTeamMemeber(9, "m", 1, 2, 3)] }, "primaryData membersData"),
        (new TeamSearchResult { foundTeams = [new TeamPrimaryData { teamId = 5 }] }, "foundTeams"),
        (new PlayerSocialData { teamInfo = new PlayerTeamData(5, "n", "d", 9, 2, 30, 0, 400, "IR", 12), teamMembers = [new PlayerTeamMemeber(9, "m", 1, 2, 3)], teamMessages = ["{}"], onlinePlayers = 2, donateDate = 5, hasReward = true, repLimit = 3 },
            "teamInfo teamMembers teamMessages onlinePlayers donateDate hasReward repLimit"),
        (new MessageContent { type = EMessageType.DonateRequest, senderId = 9, createTime = 5, meta = "{\"donatorsId\":[1]}" }, "type senderId createTime meta"),
        (new ChatMessage { text = "hi", abuse = [1, 2] }, "text abuse"),
        (new DonatePlayersData { donatorsId = [1] }, "donatorsId"),
        (new ChatMessageData { ownerId = 9, context = "hi", createTime = 5 }, "ownerId context createTime"),
        (new NotificationMessageData { context = "n" }, "context"),
        (new JoinRequestData { applicatorId = 9, senderName = "s" }, "applicatorId senderName"),
        (new AddMemberData { playerId = 9, name = "n", levelScore = 1, leagueScore = 2 }, "playerId name levelScore leagueScore"),
        (new MemberScoreData(9, 10, 11), "playerId levelScore leagueScore"),
        (new ChangeNameData { playerId = 9, name = "n", flagId = 3 }, "playerId name flagId"),
        (new LeaveMemberData { playerId = 9, status = ELeaveTeamStatus.KickSuccess }, "playerId status"),
        (new LeaderboardResult<PlayerLeaderboard> { localItems = [new PlayerLeaderboard(9, "p", 3, 120, 7, "t")] }, "localItems worldItems"),
        (new PlayerLeaderboard(9, "p", 3, 120, 7, "t"), "playerId playerName levelIndex leagueIndex flageId teamName"),
        (new LeaderboardResult<TeamLeaderboard> { worldItems = [new TeamLeaderboard(5, "t", 400, 2)] }, "localItems worldItems"),
        (new TeamLeaderboard(5, "t", 400, 2), "id name value flageId"),
        (new StarTournamentData { items = [new StarTournamentPlayerData { id = 9, name = "p" }], rewards = [655361], isDone = true }, "items rewards isDone isClaim isRemove"),
        (new StarTournamentPlayerData { id = 9, flagId = 1, name = "p", teamName = "t", teamId = 5, score = 3 }, "id flagId name teamName teamId score"),
        (new TeamTournamentData { teams = [new TeamTournamentItem { id = 5, name = "t", score = 3, flag = -2 }], teamPlayers = [new TournamentPlayerItem { id = 9, name = "p", score = 1 }], reward = 50, rewards = [100, 50] },
            "teams teamPlayers reward rewards isDone isRemove"),
        (new TeamTournamentItem { id = 5, name = "t", score = 3, flag = short.MinValue }, "id name score flag"),
        (new TournamentPlayerItem { id = 9, name = "p", score = 1 }, "id name score"),
        (new TournamentStateData { crownId = 77, stateItems = [new TournamentStateItem { type = ETournamentType.Team, tournamentId = 8, remainSecs = 60 }] }, "crownId stateItems"),
        (new TournamentStateItem { type = ETournamentType.Chest, tournamentId = 8, remainSecs = 60 }, "type tournamentId remainSecs"),
    ];

    /// <summary>
    /// Hands out indexes instead of the samples, because xUnit can serialize an int and so list and
    /// run each sample as a case of its own. A row added to Samples is picked up without a change
    /// here.
    /// </summary>
    public static TheoryData<int> SampleIndexes()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Samples.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(SampleIndexes))]
    public void Every_record_writes_its_keys_in_order_with_no_null_and_reads_back_the_same(int index)
    {
        // The keys are the hand-written expectation, so renaming or reordering a record's fields
        // fails here until the row is changed too.
        var (sample, keys) = Samples[index];

        var json = RecordSerializer.ToJson(sample);
        using var doc = JsonDocument.Parse(json);
        // Compares the sequences item by item, so a missing, extra or swapped key fails. Only
        // top-level names are read; nested records have rows of their own.
        Assert.Equal(keys.Split(' '), doc.RootElement.EnumerateObject().Select(p => p.Name));
        // This is a plain substring search, so no sample may carry the word in one of its texts.
        Assert.DoesNotContain("null", json);
        // The sample is held as object, so its runtime type selects the record to read.
        var back = RecordSerializer.FromJson(sample.GetType(), json);
        // Comparing the JSON again avoids any need for equality on the records. A field lost in
        // reading shows up only if the sample gives it a value other than its default, which is
        // why samples should be well filled.
        Assert.Equal(json, RecordSerializer.ToJson(back));

        // An empty answer and one of nulls read as the record of empties, never holding a null.
        var empty = RecordSerializer.ToJson(RecordSerializer.FromJson(sample.GetType(), "{}"));
        // For the keys "reward referralCode" this builds {"reward":null,"referralCode":null}.
        // Numbers and flags get a null as well as texts and lists, and must fall back to their
        // defaults.
        var nulls = "{" + string.Join(",", keys.Split(' ').Select(k => $"\"{k}\":null")) + "}";
        Assert.Equal(empty, RecordSerializer.ToJson(RecordSerializer.FromJson(sample.GetType(), nulls)));
        Assert.DoesNotContain("null", empty);
    }

    /// <summary>
    /// Each call is wrapped in a Func so that it runs inside the test and a throw fails only its
    /// own row. Team members sort by level plus league, highest first: 40+3 = 43 comes before 42+0,
    /// while 40+2 ties with it. A reward word keeps the reward in its low 16 bits and the amount in
    /// the high 16: 655361 = 10 * 65536 + 1 gives reward 1, amount 10. The high half is read
    /// unsigned, so 0xFFFF0001 gives 65535 and not -1.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Edges() => new()
    {
        { "members 40+2 and 42+0 compare equal", () => new PlayerTeamMemeber(1, "a", 40, 2, 0).CompareTo(new PlayerTeamMemeber(2, "b", 42, 0, 0)), 0 },
        { "a member of 40+3 comes before one of 42+0", () => new PlayerTeamMemeber(1, "a", 40, 3, 0).CompareTo(new PlayerTeamMemeber(2, "b", 42, 0, 0)) < 0, true },
        { "a member of 50+0 comes first", () => new PlayerTeamMemeber(1, "a", 50, 0, 0).CompareTo(new PlayerTeamMemeber(2, "b", 40, 3, 0)) < 0, true },
        { "CanDonate without a list", () => MessageContent.CanDonate(9, null), true },
        { "CanDonate for a donor", () => MessageContent.CanDonate(9, [5, 9]), false },
        { "CanDonate for another", () => MessageContent.CanDonate(7, [5, 9]), true },
        { "CanReport for a reporter", () => MessageContent.CanReport(5, [5, 9]), false },
        { "SetPlayerHelp sets 0", () => { var m = new PlayerTeamMemeber(1, "a", 1, 1, 8); m.SetPlayerHelp(3); return m.PlayerHelps; }, 0 },
        { "join request meta is the nickname", () => { var c = new MessageContent { type = EMessageType.JoinReqeust, meta = "\u0639\u0644\u06CC" }; return (c.SenderName, c.Context); }, ("\u0639\u0644\u06CC", "\u0639\u0644\u06CC") },
        { "CreateTeamData writes the level before the flag", () => RecordSerializer.ToJson(new CreateTeamData(1, "", "", 4, 50, 0, "")).Contains("\"requireLevel\":50,\"flagId\":4"), true },
        { "league data (7, 120, 3)", () => RecordSerializer.ToJson(new PlayerLeagueData(7, 120, 3, default)).StartsWith("{\"playerId\":7,\"leagueLevel\":3,\"levelIndex\":120,\"levelMeta\":{\"data\":0", StringComparison.Ordinal), true },
        { "sign-in writes an empty contact list", () => RecordSerializer.ToJson(new PlayerSigninData(1, null!, null!, null!, null!, null!, null)).EndsWith("\"constacts\":[]}", StringComparison.Ordinal), true },
        { "server data {} is invalid and empty", () => { var d = RecordSerializer.FromJson<PlayerServerData>("{}"); return (d.IsValid, d.PowerUpCounts.Length, d.LevelsMeta.Length, d.CoinCount); }, (false, 0, 0, 0u) },
        { "a cleared cookie is invalid with empty texts", () => { var c = new PlayerCookie { playerId = 5, sessionToken = "t" }; c.Clear(); return (c.IsValid, c.sessionToken, c.avatarName); }, (false, "", "") },
        { "referral JSON has two keys", () => RecordSerializer.ToJson(new ReferralResult("R")), "{\"reward\":0,\"referralCode\":\"R\"}" },
        { "zone ignores extra keys", () => RecordSerializer.FromJson<ZoneResult>("{\"ip\":\"1.2.3.4\",\"country\":\"Iran\",\"x\":{\"y\":[1]}}").Country, "Iran" },
        { "reward word 655361", () => (StarTournamentData.GetInputReward(655361), StarTournamentData.GetInputRewardAmount(655361)), (1, 10) },
        { "amount 65535 stays positive", () => StarTournamentData.GetInputRewardAmount(unchecked((int)0xFFFF0001)), 65535 },
        { "a negative word gives a large amount", () => StarTournamentData.GetInputRewardAmount(int.MinValue) >= 32768, true },
        { "team reward past the list", () => { var t = new TeamTournamentData { rewards = [3, 2, 1] }; return (t.GetReward(2), t.GetReward(3), t.GetReward(99), t.GetReward(-1)); }, (1, 0, 0, 0) },
        { "counts without lists", () => { var s = RecordSerializer.FromJson<StarTournamentData>("{}"); var t = RecordSerializer.FromJson<TournamentStateData>("{}"); return (s.Count, s.RewardCount, t.Count); }, (0, 0, 0) },
        { "row value 120+7", () => new PlayerLeaderboard(1, "p", 3, 120, 7, "t").Value, 127 },
        { "the date code of 2024", () => DateCode.FromUtc(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc)), 5250082658427387904L },
        { "a code past the last instant", () => DateCode.ToUtc(long.MaxValue), DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) },
        { "kind bits are not checked", () => DateCode.ToUtc(1234 | long.MinValue), new DateTime(1234, DateTimeKind.Utc) },
        { "a missing team list counts 0", () => (RecordSerializer.FromJson<TeamSearchResult>("{}").TeamCount, RecordSerializer.FromJson<PlayerSocialData>("{}").TeamMemeberCount, new DonatePlayersData().DonateCount), (0, 0, 0) },
        { "member list needs a list", () => (new TeamMembersData { leaderId = 3 }.IsValid, RecordSerializer.FromJson<TeamMembersData>("{\"leaderId\":3}").IsValid), (false, true) },
        { "the nested cookie of an empty answer holds no null", () => RecordSerializer.FromJson<AuthenticationResult>("{\"playerCookie\":null}").PlayerCookie.sessionToken, "" },
    };

    /// <summary>
    /// The date rows show how ToUtc treats odd codes. It keeps the low 62 bits as ticks, so 1234
    /// with the sign bit set is still 1234 ticks in UTC. long.MaxValue leaves 4611686018427387903
    /// ticks, more than a DateTime can hold, and is brought down to the last instant.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Record_rules_hold_at_their_edges(string name, Func<object> actual, object expected)
    {
        // Equals on boxed values needs the same type as well as the same number, so an unsigned
        // coin count is expected as 0u and a date code as a long. The message is built even when
        // the row passes, so each call runs twice and must create its own objects to give the same
        // result both times.
        Assert.True(Equals(expected, actual()), $"{name}: {actual()}");
    }

    [Fact]
    public void A_donation_asked_90_seconds_ago_is_90_seconds_old()
    {
        var social = new PlayerSocialData { donateDate = DateCode.FromUtc(DateTime.UtcNow.AddSeconds(-90)) };

        // LastDonateDate is an age in seconds, not a date. The range allows one second less for
        // rounding and five more for a slow run between the two clock readings.
        Assert.InRange(social.LastDonateDate, 89, 95);
    }

    /// <summary>
    /// The rows cover a fraction, a number too large for the field (1099511627776 is 2 to the
    /// 40th), a negative for an unsigned count, wrong value kinds, a wrong root, cut-off text and
    /// text after the end. None is converted or partly accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"levelIndex\":1.5}")]
    [InlineData("{\"levelIndex\":1099511627776}")]
    [InlineData("{\"coinCount\":-1}")]
    [InlineData("{\"levelIndex\":\"3\"}")]
    [InlineData("{\"isPowerUpLock\":[1]}")]
    [InlineData("{\"levelsMeta\":{}}")]
    [InlineData("{\"playerId\":9")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"playerId\":9} trailing")]
    public void A_bad_answer_fails_the_parse_and_nothing_else(string json)
    {
        // Assert.Throws wants exactly this type, so a JSON or overflow exception leaking out of
        // the serializer fails the test.
        Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJson<PlayerServerData>(json));
    }

    [Fact]
    public void A_text_that_is_not_valid_unicode_fails_the_parse()
    {
        // The escape is well-formed JSON, but D800 is a high surrogate with no partner and so
        // stands for no character.
        Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJson<ZoneResult>("{\"country\":\"\\uD800\"}"));
        // Byte C3 opens a two-byte UTF-8 sequence, yet a quote follows where a continuation byte
        // is due. A C# string cannot carry that, hence the byte overload.
        Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJson<ZoneResult>(new byte[] { (byte)'{', (byte)'"', (byte)'c', (byte)'o', (byte)'u', (byte)'n', (byte)'t', (byte)'r', (byte)'y', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}' }));
    }

    [Fact]
    public void An_answer_nested_too_deeply_fails_the_parse()
    {
        // The brackets balance, so depth is the only fault. The key x is unknown to ZoneResult,
        // which shows that the limit also holds for values that are skipped; Edges has a shallow
        // unknown value that passes.
        var deep = "{\"x\":" + new string('[', 300) + new string(']', 300) + "}";

        Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJson<ZoneResult>(deep));
    }

    [Fact]
    public void A_chat_log_nests_json_in_texts_and_each_level_reads_on_its_own()
    {
        // The inner quotes are escaped afresh at each of the three levels: chat text, message
        // entry, status. One escape too few or too many would change the text read at the end.
        var chat = new ChatMessage { text = "\u0633\u0644\u0627\u0645 \"x\"", abuse = [4] };
        var donate = new DonatePlayersData { donatorsId = [7, 8] };
        // The type decides how meta is read: JSON of a chat message, JSON of a donor list, or a
        // bare nickname for a join request.
        var entries = new[]
        {
            new MessageContent { type = EMessageType.Chat, senderId = 9, createTime = DateCode.FromUtc(new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc)), meta = RecordSerializer.ToJson(chat) },
            new MessageContent { type = EMessageType.DonateRequest, senderId = 8, meta = RecordSerializer.ToJson(donate) },
            new MessageContent { type = EMessageType.JoinReqeust, senderId = 7, meta = "newbie" },
        };
        var status = new PlayerSocialData { teamInfo = new PlayerTeamData(5, "t", "", 9, 0, 0, 0, 0, "", 0), teamMessages = entries.Select(e => RecordSerializer.ToJson(e)).ToArray() };

        var text = RecordSerializer.ToJson(status);
        var read = RecordSerializer.FromJson<PlayerSocialData>(text);

        Assert.Equal(3, read.MessageCount);
        // Entries come out of the status as texts and have to be parsed one by one.
        var first = RecordSerializer.FromJson<MessageContent>(read.TeamMessages[0]);
        Assert.Equal("\u0633\u0644\u0627\u0645 \"x\"", first.MessageData.MessageContent);
        Assert.Equal(new long[] { 4 }, first.MessageData.AbuseArray);
        Assert.Equal(new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc), first.CreateTime);
        // DonateData parses the entry's meta and returns the ids of its donors.
        Assert.Equal(new long[] { 7, 8 }, RecordSerializer.FromJson<MessageContent>(read.TeamMessages[1]).DonateData);
        Assert.Equal("newbie", RecordSerializer.FromJson<MessageContent>(read.TeamMessages[2]).SenderName);
        // The entry itself parses, as the line above shows. The failure comes from reading
        // MessageData, which takes "newbie" for JSON, so callers must look at the type first.
        Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJson<MessageContent>(read.TeamMessages[2]).MessageData);
    }

    [Fact]
    public void Truncated_and_mutated_answers_either_parse_or_fail_with_the_parse_failure()
    {
        // The fixed seed makes a failure repeatable. The generator runs on through the samples, so
        // adding or moving a row changes the damage done to later ones.
        var random = new Random(34);
        // Mostly characters with a meaning in JSON, which get past the first checks more often
        // than random bytes. FFFD takes three bytes in UTF-8, and drawing one of them alone gives
        // broken text.
        var junk = "{}[]\",:0-9.eE \\u\uFFFDtnf"u8.ToArray();
        foreach (var (sample, _) in Samples)
        {
            var type = sample.GetType();
            var bytes = RecordSerializer.ToUtf8(sample);
            // Tries about 40 prefixes for a long record: 200 bytes give a step of 5 and cuts at 0,
            // 5 and on to 195. Max keeps the step at 1 for records under 40 bytes, where the
            // division gives 0 and the loop would not end.
            for (var cut = 0; cut < bytes.Length; cut += Math.Max(1, bytes.Length / 40)) Parse(type, bytes.AsSpan(0, cut).ToArray());
            for (var n = 0; n < 150; n++)
            {
                // Each round starts from intact bytes, so damage does not pile up over the 150
                // rounds.
                var mutated = (byte[])bytes.Clone();
                // Makes one to three replacements, about a third of them with any byte and the
                // rest from junk. The same position may be hit twice.
                for (var k = random.Next(1, 4); k > 0; k--) mutated[random.Next(mutated.Length)] = random.Next(3) == 0 ? (byte)random.Next(256) : junk[random.Next(junk.Length)];
                Parse(type, mutated);
            }
        }

        // Two outcomes pass: a record that writes no null, or RecordFormatException. Any other
        // exception leaves this method and fails the test.
        static void Parse(Type type, byte[] utf8)
        {
            try
            {
                var record = RecordSerializer.FromJson(type, utf8);
                Assert.DoesNotContain("null", RecordSerializer.ToJson(record));
            }
            catch (RecordFormatException)
            {
            }
        }
    }
}
