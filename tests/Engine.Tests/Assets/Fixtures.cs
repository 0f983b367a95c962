/*
 * Gives asset tests a throwaway content tree and a synchronization context pumped by hand. The
 * content class writes its source files under a temp folder on construction, hands out paths below
 * it, and on disposal unloads the bundle registry and deletes the folder. The context installs
 * itself on the constructing thread, queues posted work, and runs it only inside Pump or
 * PumpUntil. Both need disposing: one leaves files and open bundles behind, the other stays
 * installed as the current context.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>A small content folder written on the fly: two bundles holding every asset kind.</summary>
internal sealed class FixtureContent : IDisposable
{
    public const string PngBase64 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAFklEQVR4nGP4z8DwHwwZ/oNAAwO6AAArjhLv+PvUcAAAAABJRU5ErkJggg==";

    public FixtureContent()
    {
        // The random suffix gives each instance its own folder, so fixtures alive at the same time
        // don't share files.
        Root = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
        Write("bundles/alpha/Config.json", """{"$type":"TestConfig","speed":2.5,"title":"سلام","picture":{"bundle":"alpha","asset":"Cell"},"other":{"bundle":"beta","asset":"Level1"}}""");
        WriteBytes("bundles/alpha/Picture.png", Convert.FromBase64String(PngBase64));
        Write("bundles/alpha/Picture.sprites.json", """{"pixelsPerUnit":2,"sprites":[{"name":"Cell","x":1,"y":0,"width":2,"height":2,"pivotX":0,"pivotY":1}]}""");
        WriteBytes("bundles/alpha/Beep.wav", Wav(8000, 800));
        Write("bundles/alpha/Glow.json", """{"$type":"Material","blend":1,"effect":1,"effectColor":{"r":1,"g":0,"b":0,"a":1},"effectAmount":0.5}""");
        Write("bundles/alpha/Note.txt", "192.168.0.1,192.168.0.9 10.0.0.1,10.0.0.2");
        Write("bundles/alpha/templates.list", "# screens\nMainScreen\n\nPiece\n");
        Write("bundles/alpha/README.md", "ignored");
        Write("bundles/beta/Level1.json", """{"moves":30,"objectives":[1,2,3]}""");
        Write("bundles/beta/sub/Level2.json", """{"moves":12}""");
    }

    public string Root { get; }

    public string Bundles => Path.Combine(Root, "bundles");

    /// <summary>
    /// Output lands beside the bundles source folder, not inside it, so a second pack doesn't pick
    /// up earlier output as a source.
    /// </summary>
    public string Out(string name = "out") => Path.Combine(Root, name);

    public void Write(string relative, string text) => WriteBytes(relative, new UTF8Encoding(false).GetBytes(text));

    public void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Wav(int sampleRate, int frames, short channels = 1)
    {
        var data = new byte[frames * channels * 2];
        // A 16-bit sawtooth. Its peak, 99 * 300 = 29700, still fits in a short.
        for (var i = 0; i < frames * channels; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 2), (short)(i % 100 * 300));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36. For 800 mono frames it is 36 + 1600 = 1636.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        AssetBundleRegistry.UnloadAll();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Stands in for the frame loop's context: queued work runs only when the test pumps it.</summary>
internal sealed class PumpContext : SynchronizationContext, IDisposable
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the context that was
    /// current earlier.
    /// </summary>
    private readonly SynchronizationContext? _previous = Current;

    public PumpContext()
    {
        SetSynchronizationContext(this);
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public int ThreadId { get; }

    public int Posted;

    public override void Post(SendOrPostCallback d, object? state)
    {
        // Loads may post from pool threads, so the count has to be atomic.
        Interlocked.Increment(ref Posted);
        _queue.Enqueue((d, state));
    }

    public int Pump()
    {
        var n = 0;
        // Work posted by a callback during the drain runs in the same call and is counted too.
        while (_queue.TryDequeue(out var item))
        {
            item.Callback(item.State);
            n++;
        }
        return n;
    }

    public void PumpUntil(Func<bool> done, int timeoutMs = 10000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > end) throw new TimeoutException("the loads did not complete");
            // Sleeps only when nothing was queued, which leaves pool threads time to finish
            // without a busy loop.
            if (Pump() == 0) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The current context is kept per thread, so dispose on the thread that constructed this
    /// object.
    /// </summary>
    public void Dispose() => SetSynchronizationContext(_previous);
}
