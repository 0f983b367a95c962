/*
 * Drives the team chat in a headless host and times one rebuild plus the frame after it. Setup
 * builds the services, a canvas page and 55 serialized messages, runs the benchmark body once to
 * fill the entry pools, and records how many entries have been made. Each measured call then
 * rebuilds from that same status, queues a scroll refresh and steps one frame. Cleanup compares
 * the entry count with the recorded one, so a run that made new entries fails instead of reporting
 * misleading numbers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Social;

namespace Bench;

/// <summary>
/// The team chat rebuilt from a team status of 55 stored entries (texts of both layouts, life
/// requests, join requests) after the entry pools are filled, with the next frame, which measures the
/// messages, lays the list out and draws it.
/// </summary>
[MemoryDiagnoser]
public class TeamChatBench
{
    private HeadlessHost _host = null!;
    private ChatTeamElement _chat = null!;
    private PlayerSocialData _status;
    private int _made;
    private string _folder = "";
    private FTaskManager _tasks = null!;

    private sealed class Owner : ITeamChatOwner
    {
        public int ReportLimit => 3;
        public bool CanAskForDonate() => true;
    }

    /// <summary>
    /// Stands in for the team's data with fixed answers. The mutating methods do nothing, so each
    /// rebuild sees the same team.
    /// </summary>
    private sealed class Members : ISocialProfile
    {
        public long TeamLeaderId() => 7;
        public int TeamMemberCount() => 12;
        public string TeamName() => "Owls";
        public int TeamFlagId() => 4;
        public string TeamDescription() => "";
        public int TeamType() => 1;
        public int RequireLevel() => 0;
        public PlayerTeamData TeamInfo() => default;
        public IReadOnlyList<PlayerTeamMemeber> TeamMembers() => [];
        public int TeamMemberMaxCount() => 50;
        public bool IsPrivateTeam() => true;
        public void CreateTeam(long playerId, string playerName, int levelIndex, int leagueIndex, PlayerTeamData teamData) { }
        public void SetTeamData(PlayerTeamData teamData, PlayerTeamMemeber[]? teamMembers) { }
        public void RefreshSocialData(string description, int type, int requireLevel) { }
        public void UpdateMemberScore(long playerId, int levelScore, int leagueScore) { }
        public void AddTeamMember(AddMemberData memberData) { }
        public string RemoveTeamMember(long playerId, long leaderId) => "";
        /// <summary>
        /// Sender ids run from 7 to 10, so this parity test gives the list both Persian and Latin
        /// names.
        /// </summary>
        public string GetMemberName(long senderId) => senderId % 2 == 0 ? "سارا" : "Omid";
        public void ClearData() { }
        public int AddPlayerHelpCount(long playerId) => -1;
        public void ResetTeamHelps() { }
        public void ResetLeagueScores() { }
        public void UpdatePlayerName(string name, int flagId, long playerId) { }
    }

    private readonly Members _members = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        Log.Output = null;
        CServiceLocator.ResetForTests();
        // The random suffix gives each run its own settings folder, so no saved state carries over
        // from an earlier run.
        _folder = Path.Combine(Path.GetTempPath(), "chatbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, SavedSettings.FileName)));
        TextMeasure.Current = new GameFontMeasurer();
        // These instances are discarded, so the chat depends only on what their constructors set
        // up. They come after the reset, which would otherwise undo it.
        _ = new EventManager();
        _tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        _tasks.EnableTicks();
        _ = new LocalizeDetect();
        _ = new TimeManager();
        var canvas = UIFactory.CreateCanvas("canvas", new Vector2(1080, 1920));
        var page = UIFactory.Create("page", canvas.transform);
        page.SizeDelta = new Vector2(1040, 1500);
        _chat = ChatTeamElement.Build(page.transform);
        _chat.Initialization(new Owner());
        var messages = new string[55];
        long now = DateCode.FromUtc(DateTime.UtcNow.AddMinutes(-30));
        for (int i = 0; i < messages.Length; i++)
        {
            var content = new MessageContent { senderId = 7 + i % 4, createTime = now };
            // Of the 55 indices, 5, 16, 27, 38 and 49 become life requests and 9, 20, 31, 42 and
            // 53 become join requests, which leaves 45 texts.
            if (i % 11 == 5)
            {
                content.type = EMessageType.DonateRequest;
                content.meta = RecordSerializer.ToJson(new DonatePlayersData { donatorsId = [1, 2] });
            }
            else if (i % 11 == 9)
            {
                content.type = EMessageType.JoinReqeust;
                content.meta = "رضا";
            }
            else
            {
                content.type = EMessageType.Chat;
                // Every third index gets the long Persian text and the others a short Latin one,
                // for example "hi 1".
                content.meta = RecordSerializer.ToJson(new ChatMessage { text = i % 3 == 0 ? "سلام به همه، امروز کی بازی می کنه؟ من مرحله صد و بیست هستم" : "hi " + i, abuse = [] });
            }
            messages[i] = RecordSerializer.ToJson(content);
        }
        _status = new PlayerSocialData { teamMessages = messages, onlinePlayers = 3, donateDate = now, repLimit = 3 };
        // the first rebuild fills the pools
        RebuildAndFrame();
        // Extra frames let work left over from the first rebuild finish before the entry count is
        // taken as the baseline.
        _host.Step(30);
        _made = _chat.MadeEntries;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_chat.MadeEntries != _made) throw new InvalidOperationException($"{_chat.MadeEntries - _made} entries made after the pools were filled");
        _host.Dispose();
        CServiceLocator.ResetForTests();
        // The store is detached before its folder is deleted. An IOException during deletion is
        // ignored, since a leftover temporary folder does not affect the results.
        SavedSettings.Use(null);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void RebuildAndFrame()
    {
        _chat.RebuildFromTeamState(_status, _members, 7);
        _chat.PauseTimer();
        // Queued before the step, so that the refresh falls inside the measured call.
        _tasks.DoNextFrame(_chat.RefreshScorll);
        _host.Step();
    }
}
