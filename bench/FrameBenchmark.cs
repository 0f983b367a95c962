/*
 * Times one step of a headless host over a scene of 1,000 sprites that all move. Setup builds ten
 * groups of ten rows of ten pieces under one root, and gives each piece a renderer and a Mover.
 * Since every Mover rewrites its transform in each update, no frame can reuse the positions of the
 * last one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One headless frame of 1,000 active sprites, nested three deep, each moved by its own component.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Mover : Component
    {
        public Vector3 Home;
        public float Phase;

        public override void Update()
        {
            // The pose is computed from time and Home rather than added to the last pose, so
            // pieces circle at a radius of 0.2 and do not drift over a long run.
            float t = Time.TimeSinceStart + Phase;
            transform.LocalPosition = Home + new Vector3(MathF.Sin(t) * 0.2f, MathF.Cos(t) * 0.2f, 0);
            transform.LocalRotation = t * 30f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        Log.Output = null;
        SortingLayers.Define("Board", "Pieces", "UI");
        new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().OrthographicSize = 8;
        var texture = new Texture2D("atlas", 256, 256);
        var sprites = new Sprite[4];
        for (int i = 0; i < 4; i++) sprites[i] = new Sprite(texture, new Rect(i * 64, 0, 64, 64), new Vector2(0.5f, 0.5f), 64);

        var root = new GameObject("board").transform;
        int n = 0;
        for (int g = 0; g < 10; g++)
        {
            var group = new GameObject($"group{g}", root).transform;
            group.LocalPosition = new Vector3(g - 5, 0, 0);
            for (int r = 0; r < 10; r++)
            {
                var row = new GameObject($"row{r}", group).transform;
                row.LocalPosition = new Vector3(0, r - 5, 0);
                row.LocalScale = new Vector3(0.9f, 0.9f, 1);
                for (int c = 0; c < 10; c++, n++)
                {
                    var go = new GameObject($"piece{n}", row);
                    var sr = go.AddComponent<SpriteRenderer>();
                    // The three remainders mix sprite, layer and order among neighbours: piece 5
                    // gets sprite 1, "Pieces" and order 5, piece 6 gets sprite 2, "Board" and
                    // order 6.
                    sr.Sprite = sprites[n % 4];
                    sr.SortingLayerName = n % 3 == 0 ? "Board" : "Pieces";
                    sr.SortingOrder = n % 7;
                    var m = go.AddComponent<Mover>();
                    // Mover overwrites the local position, so the column offset has to live in
                    // Home; without it the ten pieces of a row would share one centre.
                    m.Home = new Vector3(c * 0.1f, 0, 0);
                    m.Phase = n * 0.01f;
                }
            }
        }
        // Steps the scene ahead of the measurement, so first-frame work stays out of the figures.
        _host.Step(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
