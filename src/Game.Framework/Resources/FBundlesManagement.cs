/*
 * Loads the shipped asset bundles from the streaming assets folder and gives access to them by
 * name. The constructor resolves the addresses, reads the manifest bundle and starts one
 * asynchronous load per name; each completion stores its bundle in LoadedBundles and lowers a
 * counter of pending loads. PrepareSteramingBundles turns that counter into a task a caller can
 * await. Apart from this, BatchDownload drives a set of IBundleDownload objects frame by frame,
 * and the metadata methods read, write and compare versions. Addresses, versions and finished
 * downloads are static, so all instances share them.
 */
using System.Collections;
using Engine;

namespace Game.Framework;

public enum EState
{
    None = 0,
    DownloadFromServer = 1,
    LoadFromCache = 2,
    WaitingForUserInput = 3,
    CheckingForUpdate = 4,
    Successfull = 5,
    Failed = 6,
}

public enum EDownloadException
{
    DownloadFromServer = 0,
    LoadFromCache = 1,
}

public enum EUserInputResult
{
    None = 0,
    Retry = 1,
    Quit = 2,
    DownloadFromServer = 3,
}

public delegate void StateChangeDelegate(EState state, object? stateData, string stateMessage);

public readonly struct StDownloadProgressData
{
    public readonly float TotalProgress;

    public StDownloadProgressData(float totalProgress) => TotalProgress = totalProgress;

    public override string ToString() => string.Format("Progress = {0}", TotalProgress);
}

public struct BundlesConfiguration
{
    public string RootFolderAddress;
    public string ServerIP;

    /// <summary>
    /// Only the root folder is checked; an empty ServerIP still counts as valid, while a default
    /// value does not.
    /// </summary>
    public readonly bool IsValid => !string.IsNullOrEmpty(RootFolderAddress);
}

public struct ServerMetadata
{
    /// <summary>
    /// A version of 0 or below means that no metadata is available, for the server and the local
    /// copy alike.
    /// </summary>
    public float Version;
}

public struct StLocalMetadata
{
    public float Version;
    public string[] BundlesNames;
    public string[] BundlesHashes;
}

/// <summary>A download the batch downloader can drive; the game ships its bundles, so nothing makes one.</summary>
public interface IBundleDownload
{
    bool IsDone { get; }
    /// <summary>
    /// The batch total adds these values and divides by the number of downloads, so it stays
    /// between 0 and 1 only if each value does.
    /// </summary>
    float Progress { get; }
    void Start();
}

/// <summary>
/// Loads every bundle the shipped manifest names and keeps them by name. The download and cache
/// side is kept as a surface only: its state never leaves None.
/// </summary>
public sealed class FBundlesManagement
{
    public enum EBundleVersionState { NewVersion = 0, OldVersion = 1, SameVersion = 2 }
    public enum EBundlesSourceLocation { Server = 0, Cache = 1 }
    public enum EOperationResult { Successfull = 0, Failed = 1 }
    public enum EFailedReason { UserQuit = 0 }

    private const string _logTag = "<color=cyan><b>[Bundles Management]</b></color> ";
    private const string _locaMetadataFileName = "localbundlesmetadata.json";

    /// <summary>
    /// The addresses stay empty until ResolveLocalAddresses runs, which the constructor does before
    /// it loads anything.
    /// </summary>
    private static string _bundlesRootFolderName = "";
    private static string _streamingAssetsBundlesRootAddress = "";
    private static string _streamingAssetBundlesManifestAddress = "";
    private static string _localMetadataFileAddress = "";
    /// <summary>
    /// BatchDownload clears this at its start and fills it as downloads end. Because it is shared,
    /// run one batch at a time, or their progress values mix.
    /// </summary>
    private static readonly Dictionary<string, IBundleDownload> _finishedDownloadRequests = new();
    private static ServerMetadata _serverMetaData;
    private static StLocalMetadata _localMetadata;
    // Only the download side would set it; shipped bundles never do.
#pragma warning disable CS0649
    private static BundleManifest? _loadedAssetBundleManifestAsset;
#pragma warning restore CS0649

    /// <summary>
    /// Loads started but not yet completed.
    /// </summary>
    private int _loadCounter;
    private readonly EState _currentState = EState.None;

    public FBundlesManagement()
    {
        // The dictionary must exist before loading starts, because the completion handlers write
        // into it.
        LoadedBundles = new Dictionary<string, AssetBundle?>();
        LoadBundlesFromStreamingAssetsFolder();
    }

    public Dictionary<string, AssetBundle?> LoadedBundles { get; set; }

    public event StateChangeDelegate? OnStateChange;

    internal int PendingLoads => _loadCounter;

    public EState GetState() => _currentState;

    public void SetUserInputResult(EUserInputResult result) { }

    public Task PrepareSteramingBundles()
    {
        // With nothing pending the task is already complete and no coroutine is started. This is
        // also the result when the manifest could not be read, so a completed task does not prove
        // that any bundle is present.
        if (_loadCounter <= 0)
            return Task.CompletedTask;
        return FCoroutineAgent.Instance.CoroutineToTaskAsync(new WaitUntil(() => _loadCounter == 0));
    }

    public IEnumerator PrepareBundles(BundlesConfiguration configuration)
    {
        yield return null;
    }

    public void AddAssetBundle(string name, AssetBundle? bundle)
    {
        // The first bundle under a name stays; a later one is ignored and not unloaded. A null
        // bundle occupies its name as well.
        if (!LoadedBundles.ContainsKey(name))
            LoadedBundles.Add(name, bundle);
    }

    private static void SpecifyRootFolderName() => _bundlesRootFolderName = CUtilities.GetPlatform();

    private static void ResolveLocalAddresses()
    {
        // The folder name has to be set first, since the addresses below contain it. For a
        // platform name P the bundles lie in bundles/P and the manifest bundle is bundles/P/P.
        SpecifyRootFolderName();
        _streamingAssetsBundlesRootAddress = AppPaths.StreamingAssetsFolder + "/bundles/" + _bundlesRootFolderName;
        _streamingAssetBundlesManifestAddress = _streamingAssetsBundlesRootAddress + "/" + _bundlesRootFolderName;
        _localMetadataFileAddress = AppPaths.DataFolder + "/AssetBundle/" + _locaMetadataFileName;
    }

    public void ResolveServerAddresses(BundlesConfiguration configuration)
    {
        // An invalid configuration is only reported; the folder name is set either way.
        if (!configuration.IsValid)
            Log.Warning(_logTag + "Bundles Configuration is not valid.");
        SpecifyRootFolderName();
    }

    private void LoadBundlesFromStreamingAssetsFolder()
    {
        ResolveLocalAddresses();
        var manifestBundle = AssetBundle.LoadFromFile(_streamingAssetBundlesManifestAddress);
        if (manifestBundle == null)
        {
            Log.Warning(_logTag + "Can not load manifest from streaming asset folder.");
            return;
        }
        var manifest = manifestBundle.LoadManifest();
        if (manifest == null)
        {
            // Without the list of names nothing can load; the game then stops on its splash
            // exactly as it does when the manifest bundle is missing.
            Log.Error(_logTag + "The manifest bundle " + _streamingAssetBundlesManifestAddress + " holds no manifest.");
            // Releases the manifest bundle on this early exit too, as the normal path does after
            // the loop.
            manifestBundle.Unload();
            Log.Warning(_logTag + "Can not load manifest from streaming asset folder.");
            return;
        }
        foreach (var entry in manifest.bundles)
        {
            string name = entry.name;
            // Counted before the request is made, so a completion cannot lower the counter ahead
            // of its own increment.
            _loadCounter++;
            var request = AssetBundle.LoadFromFileAsync(_streamingAssetsBundlesRootAddress + "/" + name);
            request.Completed += done =>
            {
                // The bundle is stored before the counter drops, so whoever sees the counter at 0
                // finds all the entries in place. A null bundle is stored and counted down like
                // any other.
                AddAssetBundle(name, ((BundleRequest)done).Bundle);
                _loadCounter--;
            };
        }
        // The names have been read by now, so the manifest bundle can go while the loads it named
        // are still running.
        manifestBundle.Unload();
    }

    // The download side: frame routines that end without an effect.
    public IEnumerator GetBundlesAsync(EBundlesSourceLocation location) { yield return null; }
    public IEnumerator CheckForUpdateOperationAsync() { yield return null; }
    public IEnumerator DownloadFromServerOperationAsync() { yield return null; }
    public IEnumerator LoadFromCacheOperationAsync() { yield return null; }
    public IEnumerator DownloadServerMetadataAsync() { yield return null; }
    public IEnumerator DownloadAssetBundleManifestFromServer() { yield return null; }
    public IEnumerator IsConnectionToServerAvailableAsync(Action<bool> callback) { yield return null; }
    public IEnumerator ChangeState(EState state, object? stateData, string stateMessage) { yield return null; }
    /// <summary>
    /// Ends at the first step, without the one-frame wait of the routines above.
    /// </summary>
    public IEnumerator SuccessfullOperation() { yield break; }
    public IEnumerator FaildOperation() { yield break; }

    /// <summary>
    /// Runs as a frame routine: it fills the free slots, yields while no running download is done,
    /// and otherwise collects the finished ones and refills at once. With three downloads and a
    /// limit of 2, A and B start; when A is done, C starts in the same step without waiting a
    /// frame. The limit must be at least 1 if there are downloads, because otherwise none starts
    /// and the loop does not end.
    /// </summary>
    public IEnumerator BatchDownload(Dictionary<string, IBundleDownload> downloads, uint maxParallel, Action<float>? progress)
    {
        Log.Info(string.Format("{0} Starting Batch Download. Downloads Count = {1}, Max Parallel Download Count = {2}", _logTag, downloads.Count, maxParallel));
        _finishedDownloadRequests.Clear();
        int total = downloads.Count;
        // The minimum is taken on unsigned values before the cast, so a limit such as
        // uint.MaxValue shrinks to the number of downloads instead of turning negative.
        int max = (int)Math.Min(maxParallel, (uint)total);
        var queue = new Queue<KeyValuePair<string, IBundleDownload>>(downloads);
        var running = new List<KeyValuePair<string, IBundleDownload>>();
        while (true)
        {
            while (running.Count < max && queue.Count > 0)
            {
                var next = queue.Dequeue();
                next.Value.Start();
                running.Add(next);
            }
            if (queue.Count == 0 && running.Count == 0)
            {
                progress?.Invoke(CalculateBatchDownloadProgress(running, total));
                yield break;
            }
            if (!IsAnyOperationDone(running))
            {
                progress?.Invoke(CalculateBatchDownloadProgress(running, total));
                yield return null;
                continue;
            }
            // Goes backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = running.Count - 1; i >= 0; i--)
            {
                if (!running[i].Value.IsDone)
                    continue;
                Log.Info(_logTag + " Bundle(<b>" + running[i].Key + "</b>) is downloaded.");
                // Finished downloads are kept because the progress sum still needs them after they
                // leave the running list.
                _finishedDownloadRequests[running[i].Key] = running[i].Value;
                running.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Averages over the whole batch, with downloads still in the queue counting as 0. For a total
    /// of 4 with one finished at 1 and one running at 0.5, the result is 1.5 / 4 = 0.375. A total
    /// of 0 gives NaN, not an exception, as this is a floating-point division.
    /// </summary>
    public float CalculateBatchDownloadProgress(List<KeyValuePair<string, IBundleDownload>> running, int total)
    {
        float sum = 0;
        foreach (var pair in running)
            sum += pair.Value.Progress;
        foreach (var pair in _finishedDownloadRequests)
            sum += pair.Value.Progress;
        return sum / total;
    }

    /// <summary>
    /// True for an empty list, whereas IsAnyOperationDone is false for one.
    /// </summary>
    public bool IsDownloadOperationsDone(List<IBundleDownload> downloads) => downloads.TrueForAll(d => d.IsDone);

    public bool IsAnyOperationDone(List<KeyValuePair<string, IBundleDownload>> downloads) => downloads.Exists(d => d.Value.IsDone);

    public bool LoadLocalMetadata()
    {
        if (!File.Exists(_localMetadataFileAddress))
        {
            // Only the version is reset; names and hashes from an earlier load stay in the field,
            // so check the version before using them.
            _localMetadata.Version = 0;
            return false;
        }
        try
        {
            // Only a malformed record is caught below; a failure to read the file itself reaches
            // the caller.
            _localMetadata = RecordSerializer.FromJson<StLocalMetadata>(File.ReadAllText(_localMetadataFileAddress));
        }
        catch (RecordFormatException)
        {
            _localMetadata.Version = 0;
            return false;
        }
        // A well-formed file with version 0 or below is loaded but still reported as not
        // available.
        return _localMetadata.Version > 0;
    }

    /// <summary>
    /// Writes the file only. The metadata in memory stays as it was until LoadLocalMetadata reads
    /// the file back.
    /// </summary>
    public bool SaveLocalMetadata(StLocalMetadata metadata)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_localMetadataFileAddress)!);
            File.WriteAllBytes(_localMetadataFileAddress, RecordSerializer.ToUtf8(metadata));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(_logTag + "Save local meta data into the storage encounter and exception. " + e.Message);
            return false;
        }
    }

    public bool GetLocalMetadata(out StLocalMetadata metadata)
    {
        metadata = default;
        if (_localMetadata.Version > 0)
        {
            // Copies the struct, but its arrays are still the same objects, so a caller that
            // changes their elements changes the stored metadata.
            metadata = _localMetadata;
            return true;
        }
        return false;
    }

    public void SetServerBundleVersionIsNotAvailable() => _serverMetaData.Version = 0;
    public void SetLocalBundleVersionIsNotAvailable() => _localMetadata.Version = 0;
    public bool IsServerMetadataAvailable() => _serverMetaData.Version > 0;
    public bool IsLocalMetadataAvailable() => _localMetadata.Version > 0;

    /// <summary>
    /// Compares the versions in memory without reading a file or asking a server. Local 1 against
    /// server 2 gives NewVersion, local 2 against server 1 gives OldVersion, and two unavailable
    /// versions (0 and 0) give SameVersion.
    /// </summary>
    public EBundleVersionState CheckForUpdate()
    {
        if (_localMetadata.Version < _serverMetaData.Version) return EBundleVersionState.NewVersion;
        if (_localMetadata.Version > _serverMetaData.Version) return EBundleVersionState.OldVersion;
        return EBundleVersionState.SameVersion;
    }

    /// <summary>
    /// The values are static and outlast the instance, so a test has to set both again instead of
    /// relying on a new object.
    /// </summary>
    internal static void SetVersionsForTests(float local, float server)
    {
        _localMetadata.Version = local;
        _serverMetaData.Version = server;
    }

    public bool GetAllAssetsFromManifest(BundleManifest? manifest, out string[]? names, out string[]? hashes)
    {
        manifest ??= _loadedAssetBundleManifestAsset;
        if (manifest == null)
        {
            Log.Warning(_logTag + "Can not get all assets from asset bundle manifest because asset bundle manifest object is null!");
            names = null;
            hashes = null;
            return false;
        }
        // Both arrays follow the manifest's order, so names[i] and hashes[i] describe the same
        // bundle.
        names = manifest.bundles.Select(b => b.name).ToArray();
        hashes = manifest.bundles.Select(b => b.hash).ToArray();
        return true;
    }

    public void ClearLoadedBundlesExceptStreamingBundles()
    {
        // Fetched before the clear, which would drop it too. The other bundles are only removed
        // from the dictionary here, not unloaded.
        LoadedBundles.TryGetValue("streaming", out var streaming);
        LoadedBundles.Clear();
        // The pattern fails for null as well as for an unloaded bundle, so neither is put back.
        if (streaming is { IsUnloaded: false })
        {
            LoadedBundles["streaming"] = streaming;
            Log.Info("here");
        }
    }

    private void RaiseStateChange(EState state, object? data, string message) => OnStateChange?.Invoke(state, data, message);
}
