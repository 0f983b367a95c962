/*
 * Renders and encodes all clips in parallel, then saves the optional review, the WAV files and the
 * list record one after another. The order of Clips.Names ties the arrays, files and record
 * together.
 */
namespace ArtTool.Audio;

/// <summary>Writes every clip as a WAV in the bundle "audio" and a record listing them in value order.</summary>
public static class SoundWriter
{
    public const string Bundle = "audio";
    public const string ClipListName = "AudioClipList";

    public static void WriteAll(string bundlesDir, string? reviewDir = null)
    {
        var dir = Path.Combine(bundlesDir, Bundle);
        Directory.CreateDirectory(dir);
        var results = new byte[Clips.Names.Length][];
        var samples = new float[Clips.Names.Length][];
        // Each iteration fills only its own slot, so order doesn't depend on which thread ends
        // first. Clips.Render runs on several threads at once and must not share changing state
        // between clips.
        Parallel.For(0, Clips.Names.Length, i => results[i] = Wav.Encode(samples[i] = Clips.Render(Clips.Names[i]), Clip.Rate));
        if (reviewDir != null) Output.SoundReview.Save(reviewDir, Clips.Names.Select((n, i) => (n, samples[i])).ToList());
        for (int i = 0; i < results.Length; i++) File.WriteAllBytes(Path.Combine(dir, Clips.Names[i] + ".wav"), results[i]);
        Output.ContentWriter.WriteRecord(dir, ClipListName, new Dictionary<string, object>
        {
            ["$type"] = "AudioClipList",
            ["clips"] = Clips.Names.Select(n => new { bundle = Bundle, asset = n }).ToArray(),
            ["loops"] = Clips.Names.Where(Clips.MusicLoops.Contains).ToArray(),
        });
    }
}
