using System.Text.Json;
using Game.Online;
using Game.Profile;
using LocalServer;

namespace Game.Tests.Profile;

/// <summary>
/// The real online service over HTTP to the in-process game server, signed in or not. Each lives
/// call queues the server's answer (the lives each fetch gives or the status it fails with) just
/// before it goes out, and counts itself and the answers still on their way.
/// </summary>
public sealed class LivesOnline : FOnlineService, IOnlineService
{
    private readonly GameServerHost _server;

    public LivesOnline(GameServerHost server) : base(Game.Tests.Online.OnlineFixture.Fast) => _server = server;

    public bool SignedIn;

    /// <summary>Lives answered by the full fetch, or null to fail with <see cref="AllLivesStatus"/>.</summary>
    public ExtraLiveData[]? AllLives = [];
    public int AllLivesStatus = 500;

    /// <summary>Lives answered by the new-lives fetch, or null to fail with <see cref="NewLivesStatus"/>.</summary>
    public ExtraLiveData[]? NewLives = [];
    public int NewLivesStatus = 500;

    /// <summary>Status of the used-ids upload; 200 is a success.</summary>
    public int SyncStatus = 200;

    public readonly List<string> Calls = new();

    public int OnTheirWay { get; private set; }

    bool IOnlineService.IsPlayerAuthenticted() => SignedIn;

    void IOnlineService.GetAllExtraLives(Action? onGetLivesSuccess, Action<int>? onGetLivesFailed)
    {
        Calls.Add("GetAllExtraLives");
        _server.Enqueue("GetAllLives", Answer(AllLives, AllLivesStatus));
        OnTheirWay++;
        GetAllExtraLives(() => { OnTheirWay--; onGetLivesSuccess?.Invoke(); }, s => { OnTheirWay--; onGetLivesFailed?.Invoke(s); });
    }

    void IOnlineService.GetNewExtraLives(Action<ExtraLiveData[]>? getExtraLiveSuccess, Action<int>? getExtraLiveFailed)
    {
        Calls.Add("GetNewExtraLives");
        _server.Enqueue("GetNewLives", Answer(NewLives, NewLivesStatus));
        OnTheirWay++;
        GetNewExtraLives(l => { OnTheirWay--; getExtraLiveSuccess?.Invoke(l); }, s => { OnTheirWay--; getExtraLiveFailed?.Invoke(s); });
    }

    void IOnlineService.SyncUsedLives(Action<int> syncUsedLivesSuccess, Action<int> syncLivesFailed)
    {
        Calls.Add("SyncUsedLives");
        _server.Enqueue("SendUsedLives", ScriptedAnswer.Code(SyncStatus));
        OnTheirWay++;
        SyncUsedLives(n => { OnTheirWay--; syncUsedLivesSuccess(n); }, s => { OnTheirWay--; syncLivesFailed(s); });
    }

    private static ScriptedAnswer Answer(ExtraLiveData[]? lives, int status)
        => lives is null
            ? ScriptedAnswer.Code(status)
            : ScriptedAnswer.Ok(JsonSerializer.Serialize(new { liveItems = lives.Select(l => new { liveId = l.LiveId, senderId = l.SenderId, senderName = l.SenderName }) }));
}
