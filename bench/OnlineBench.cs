/*
 * Measures the JSON cost of two server exchanges without any network: reading a team's status and
 * writing a player's progress with its HMAC. Setup builds both payloads once, the status as
 * finished JSON text and the upload as an object. ParseTeamStatus therefore only deserialises,
 * while WriteAndSignUpload serialises and hashes on each call.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Online;
using Game.Profile;

namespace Bench;

/// <summary>The largest game-server answer read whole, and a signed progress upload written.</summary>
[MemoryDiagnoser]
public class OnlineBench
{
    private string _teamStatus = null!;
    private PlayerServerData _upload;
    /// <summary>
    /// Made once per instance, so every signature within a run uses the same key, while signatures
    /// differ from run to run.
    /// </summary>
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(8);

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        var members = Enumerable.Range(0, 50).Select(i => new PlayerTeamMemeber(1000 + i, "\u0628\u0627\u0632\u06CC\u06A9\u0646 " + i, 300 + i, i, i % 5)).ToArray();
        // Each entry is JSON held as a string inside the status, and its meta is again JSON held
        // as a string, so quotes are escaped anew at each level. Senders cycle through ids 1000 to
        // 1049, so each of the 50 members has two of the 100 messages.
        var log = Enumerable.Range(0, 100).Select(i => RecordSerializer.ToJson(new MessageContent
        {
            type = EMessageType.Chat,
            senderId = 1000 + i % 50,
            createTime = DateCode.FromUtc(DateTime.UtcNow),
            meta = RecordSerializer.ToJson(new ChatMessage { text = "\u0633\u0644\u0627\u0645 \u0628\u0647 \u0647\u0645\u0647 \"" + i + "\"", abuse = [1, 2] }),
        })).ToArray();
        _teamStatus = RecordSerializer.ToJson(new PlayerSocialData
        {
            teamInfo = new PlayerTeamData(5, "\u062A\u06CC\u0645", "\u062A\u0648\u0636\u06CC\u062D", 1000, 3, 40, 0, 20000, "Iran", 120),
            teamMembers = members,
            teamMessages = log,
            onlinePlayers = 12,
            donateDate = DateCode.FromUtc(DateTime.UtcNow),
            repLimit = 3,
        });
        _upload = new PlayerServerData
        {
            playerId = 123456789, isPowerUpLock = [false, false, true, true, true], coinCount = 4321, powerUpCounts = [3, 1, 0, 0, 0],
            boostCounts = [2, 1, 0], levelIndex = 87, earnStarts = 12, teamId = 5, flagId = 3,
            levelsMeta = Enumerable.Range(0, 15).Select(i => new LevelMetaData(70 + i, 25, DateTime.UtcNow)).ToArray(),
        };
    }

    [Benchmark(Description = "Team status: 50 members, 100 chat entries and their messages")]
    public int ParseTeamStatus()
    {
        var status = RecordSerializer.FromJson<PlayerSocialData>(_teamStatus);
        var n = status.TeamMemeberCount;
        foreach (var text in status.TeamMessages)
        {
            var entry = RecordSerializer.FromJson<MessageContent>(text);
            // Adding the text length makes the benchmark reach into each message, and makes the
            // result depend on it.
            n += entry.MessageData.MessageContent.Length;
        }
        return n;
    }

    [Benchmark(Description = "Game-data upload: 15 level records written and signed")]
    public string WriteAndSignUpload()
    {
        var body = RecordSerializer.ToUtf8(_upload);
        // Only the signature is returned: a 32-byte hash, which is 44 characters in Base64.
        return Convert.ToBase64String(HMACSHA256.HashData(_key, body));
    }
}
