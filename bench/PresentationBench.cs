/*
 * Measures the per-frame cost of curve flights and the cost of starting a sound, on a headless
 * host. Setup resets the service locator, creates the task and event managers, and only then the
 * fliers and the audio manager. FlightFrame keeps the same 40 fliers going by restarting those
 * that have gone inactive before it steps the host. OneShot uses only the audio manager and steps
 * no frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Bench;

/// <summary>Frames with many curve flights in the air, and the audio service's one-shot ring.</summary>
[MemoryDiagnoser]
public class PresentationBench
{
    private const int Flights = 20;

    private HeadlessHost _host = null!;
    private readonly QuadraticBezierItem[] _quadratic = new QuadraticBezierItem[Flights];
    private readonly CubicBezierItem[] _cubic = new CubicBezierItem[Flights];
    private AudioManager _audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        CServiceLocator.ResetForTests();
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        _ = new EventManager();
        var q = QuadraticBezierItem.RegisterTemplate();
        var c = CubicBezierItem.RegisterTemplate();
        for (int i = 0; i < Flights; i++)
        {
            _quadratic[i] = q.Instantiate().GetComponent<QuadraticBezierItem>()!;
            _quadratic[i].SetStartData();
            _cubic[i] = c.Instantiate().GetComponent<CubicBezierItem>()!;
            _cubic[i].SetStartData();
        }

        // The group names Music and SFX must match the _outputGroup of the two source templates
        // below.
        var mixer = new AudioMixer(("Music", AudioManager.MUSIC_VOLUME_NAME), ("SFX", AudioManager.SFX_VOLUME_NAME));
        // The clip at index i is named after the EClipName of value i, so array order follows the
        // enum's values.
        var clips = Enumerable.Range(0, 98).Select(i => AudioClip.Create(((EClipName)i).ToString(), 1, 22050, 2205)).ToArray();
        _audio = new GameObject("Audio").AddComponent<AudioManager>();
        _audio.ConfigData = new AudioConfigurationData(mixer, new AudioSourceTemplate { _outputGroup = "SFX" }, 12,
            new AudioSourceTemplate { _outputGroup = "Music" }, 1.5f, clips);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of 20 quadratic and 20 cubic flights; landed fliers start again.</summary>
    [Benchmark]
    public void FlightFrame()
    {
        for (int i = 0; i < Flights; i++)
        {
            var q = _quadratic[i];
            // An inactive object counts as landed. It is activated before its movement starts, and
            // a flier still active is left to finish, so a frame restarts between none and all of
            // them.
            if (!q.gameObject.ActiveSelf)
            {
                q.gameObject.SetActive(true);
                q.StartMovement(i, 1.5f, null, new Vector3(i * 0.1f, 0, 0), new Vector2(1, 3), new Vector2(4, 6), null, 0.6f, i & 1);
            }
            var c = _cubic[i];
            if (!c.gameObject.ActiveSelf)
            {
                c.gameObject.SetActive(true);
                c.StartMoveCubicItem(null, Vector2.Zero, new Vector2(0, 2), new Vector2(2, 2), new Vector2(2, i * 0.1f), null);
            }
        }
        _host.Step();
    }

    /// <summary>
    /// No host step runs between calls, so repeated calls all play within the same frame.
    /// </summary>
    [Benchmark]
    public void OneShot() => _audio.PlayOnShotClip(EClipName.BeadBlast2);
}
