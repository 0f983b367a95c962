using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.RaylibHost;

/// <summary>
/// Decodes each bundle picture (and scans its pixels for the renderer) on a worker as soon as it
/// is loaded, so the frame that first draws it only uploads it: decoding the home screen's pictures in that frame took it to a third of a
/// second. The upload, the one step that needs the GL context, stays on the main thread.
/// </summary>
internal static class PngPredecode
{
    // Pictures decoded and not drawn yet stay in memory; past this much, the rest decode when drawn.
    private const long MaxWaitingBytes = 128L << 20;

    private static readonly object Gate = new();
    private static readonly Dictionary<Texture2D, Task<RaylibTextures.Decoded>> Waiting = new(ReferenceEqualityComparer.Instance);
    private static long _waitingBytes;
    private static bool _on;

    /// <summary>Decodes every picture loaded from now on ahead of its first draw.</summary>
    public static void Start()
    {
        lock (Gate) _on = true;
        TextureLoads.Arrived = Arrived;
    }

    /// <summary>Stops and frees what was decoded and never drawn.</summary>
    public static void Stop()
    {
        TextureLoads.Arrived = null;
        List<Task<RaylibTextures.Decoded>> left;
        lock (Gate)
        {
            _on = false;
            left = [.. Waiting.Values];
            Waiting.Clear();
            _waitingBytes = 0;
        }
        foreach (var task in left) task.ContinueWith(static t => Raylib.UnloadImage(t.Result.Image), TaskScheduler.Default);
    }

    private static void Arrived(Texture2D texture)
    {
        if (texture.EncodedPng is not { } png) return;
        long bytes = (long)texture.Width * texture.Height * 4;
        lock (Gate)
        {
            if (!_on || Waiting.ContainsKey(texture) || _waitingBytes + bytes > MaxWaitingBytes) return;
            _waitingBytes += bytes;
            Waiting[texture] = Task.Run(() => RaylibTextures.Decode(png));
        }
    }

    /// <summary>
    /// The decoded picture of <paramref name="texture"/>'s PNG, waited for if a worker is still on it;
    /// false when none was started. The caller owns and unloads the image.
    /// </summary>
    public static bool TryTake(Texture2D texture, out RaylibTextures.Decoded image)
    {
        Task<RaylibTextures.Decoded>? task;
        lock (Gate)
        {
            if (!Waiting.Remove(texture, out task)) task = null;
            else _waitingBytes -= (long)texture.Width * texture.Height * 4;
        }
        image = default;
        if (task == null) return false;
        image = task.GetAwaiter().GetResult();
        return true;
    }
}
