using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>
/// For a test of the window's kept picture of unchanging layers: an opaque background, twenty
/// small squares that never change, a square that turns from blue to green 0.5 s into the run
/// (by then the layers below it have been kept as a picture for a while) and an invisible
/// full-screen blocker on top, which must hide nothing. One world unit is 60 pixels and the
/// origin is at the screen's centre.
/// </summary>
public sealed class StillLayersCheckScene : IDemoScene
{
    public string Name => "still-check";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        Shape("background", Vector2.Zero, new Vector2(20, 20), new Color(0.2f, 0.2f, 0.2f), order: -100);
        for (int i = 0; i < 20; i++)
            Shape($"still {i}", new Vector2(-4 + (i % 5) * 0.5f, 5 + (i / 5) * 0.5f), new Vector2(0.4f, 0.4f), new Color(1f, 0f, 0f), order: -50);
        Shape("changing", new Vector2(2, 0), new Vector2(2, 2), new Color(0f, 0f, 1f), order: -40).gameObject.AddComponent<TurnGreen>();
        Shape("blocker", Vector2.Zero, new Vector2(20, 20), new Color(1f, 1f, 1f, 0f), order: 100);
    }

    private static ShapeRenderer Shape(string name, Vector2 at, Vector2 size, Color colour, int order)
    {
        var go = new GameObject(name);
        go.transform.LocalPosition = new Vector3(at, 0);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Size = size;
        shape.Color = colour;
        shape.SortingOrder = order;
        return shape;
    }

    private sealed class TurnGreen : Component
    {
        public override void Update()
        {
            if (Time.TimeSinceStart >= 0.5f) GetComponent<ShapeRenderer>()!.Color = new Color(0f, 1f, 0f);
        }
    }
}
