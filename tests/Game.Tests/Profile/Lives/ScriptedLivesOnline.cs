using Game.Framework;
using Game.Online;
using Game.Profile;

namespace Game.Tests.Profile;

/// <summary>
/// The online service with scripted lives operations: signed in or not, the lives each fetch
/// answers or the status it fails with, and a delay on the frame scheduler (0 answers at once,
/// a negative delay holds the answers until <see cref="ReleaseHeld"/>). The profile changes of a
/// success follow the server's rules: used ids sent are forgotten, fetched lives are stored.
/// </summary>
public sealed class ScriptedLivesOnline : FOnlineService, IOnlineService
{
    public bool SignedIn;

    /// <summary>Lives answered by the full fetch, or null to fail with <see cref="AllLivesStatus"/>.</summary>
    public ExtraLiveData[]? AllLives = [];
    public int AllLivesStatus = 500;

    /// <summary>Lives answered by the new-lives fetch, or null to fail with <see cref="NewLivesStatus"/>.</summary>
    public ExtraLiveData[]? NewLives = [];
    public int NewLivesStatus = 500;

    /// <summary>Status of the used-ids upload; 200 is a success.</summary>
    public int SyncStatus = 200;

    public double Delay;

    public readonly List<string> Calls = new();
    private readonly List<Action> _held = new();

    public int HeldCount => _held.Count;

    bool IOnlineService.IsPlayerAuthenticted() => SignedIn;

    void IOnlineService.GetAllExtraLives(Action? onGetLivesSuccess, Action<int>? onGetLivesFailed)
    {
        Calls.Add("GetAllExtraLives");
        var lives = AllLives;
        int status = AllLivesStatus;
        int sent = Profile.UsedExtraLiveCount;
        Answer(() =>
        {
            if (lives == null) { onGetLivesFailed?.Invoke(status); return; }
            if (lives.Length > 0) Profile.SetAllExtraLives(lives);
            Profile.RemoveUsedLiveIds(sent);
            onGetLivesSuccess?.Invoke();
        });
    }

    void IOnlineService.GetNewExtraLives(Action<ExtraLiveData[]>? getExtraLiveSuccess, Action<int>? getExtraLiveFailed)
    {
        Calls.Add("GetNewExtraLives");
        var lives = NewLives;
        int status = NewLivesStatus;
        int sent = Profile.UsedExtraLiveCount;
        Answer(() =>
        {
            if (lives == null) { getExtraLiveFailed?.Invoke(status); return; }
            if (lives.Length > 0) Profile.AddNewExtraLives(lives);
            Profile.RemoveUsedLiveIds(sent);
            getExtraLiveSuccess?.Invoke(lives);
        });
    }

    void IOnlineService.SyncUsedLives(Action<int> syncUsedLivesSuccess, Action<int> syncLivesFailed)
    {
        Calls.Add("SyncUsedLives");
        int sent = Profile.UsedExtraLiveCount;
        if (sent <= 0) { syncLivesFailed(417); return; }
        int status = SyncStatus;
        Answer(() =>
        {
            if (status != 200) { syncLivesFailed(status); return; }
            Profile.RemoveUsedLiveIds(sent);
            syncUsedLivesSuccess(sent);
        });
    }

    public void ReleaseHeld()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var answer in held) answer();
    }

    private static IPlayerProfile Profile => CServiceLocator.Resolve<IPlayerProfile>()!;

    private void Answer(Action answer)
    {
        if (Delay < 0) _held.Add(answer);
        else if (Delay == 0) answer();
        else CServiceLocator.Resolve<ITaskManager>()!.StartDelayTask(answer, Delay);
    }
}
