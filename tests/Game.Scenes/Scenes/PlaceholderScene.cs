using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Scenes;

/// <summary>
/// What the window shows until the game itself is wired in: a few generated bead sprites, a
/// shape and a Persian line. The Persian text is written as presentation forms in visual
/// order, the form the app's converter will hand to the engine.
/// </summary>
public sealed class PlaceholderScene : IDemoScene
{
    // "خوش آمدید" (welcome), shaped and reversed.
    public const string Welcome = "\uFEAA\uFBFE\uFEAA\uFEE3\uFE81 \uFEB5\uFEEE\uFEA7";

    // "سطح ۱۲" (level 12): the number keeps its left-to-right order at the line's left end.
    public const string Level = "\u06F1\u06F2 \uFEA2\uFEC4\uFEB3";

    // "گنج پیچ" (treasure, twist): gaf, peh and tcheh forms from Forms-A.
    public const string Treasure = "\uFB7B\uFBFF\uFB58 \uFE9E\uFEE8\uFB94";

    public string Name => "placeholder";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = new Color(0.13f, 0.16f, 0.3f);

        var board = new GameObject("Board");
        var frame = new GameObject("Frame", board.transform).AddComponent<ShapeRenderer>();
        frame.Size = new Vector2(7.4f, 7.4f);
        frame.Color = new Color(0.08f, 0.1f, 0.2f);

        Color[] colours = [new(0.93f, 0.27f, 0.27f), new(0.27f, 0.6f, 0.95f), new(0.3f, 0.8f, 0.35f), new(0.98f, 0.8f, 0.2f), new(0.7f, 0.4f, 0.9f)];
        var beads = new Sprite[colours.Length];
        for (int i = 0; i < colours.Length; i++) beads[i] = Sprite.Create(BeadTexture(colours[i]), pixelsPerUnit: 64f, name: $"bead{i}");
        for (int y = 0; y < 7; y++)
        for (int x = 0; x < 7; x++)
        {
            var bead = new GameObject($"Bead {x},{y}", board.transform);
            bead.transform.LocalPosition = new Vector3(x - 3f, y - 3f, 0);
            var sprite = bead.AddComponent<SpriteRenderer>();
            sprite.Sprite = beads[((x * 31 + y * 17) ^ (x * y)) % beads.Length];
            sprite.SortingOrder = 1;
        }
        board.transform.LocalPosition = new Vector3(0, -1.5f, 0);

        AddText("Welcome", Welcome, new Vector3(0, 5.6f, 0), 1.1f, Color.White);
        AddText("Level", Level, new Vector3(0, 4.1f, 0), 0.8f, new Color(1f, 0.85f, 0.4f));
        AddText("Treasure", Treasure, new Vector3(0, -6.3f, 0), 0.7f, new Color(0.75f, 0.9f, 1f));

        // Texts from the built-in term table, prepared the way every screen gets them.
        var localize = new Game.Framework.LocalizeDetect();
        var level = localize.GetTermTranslation("Level");
        AddText("Term LetsPlay", localize.GetTermTranslation("LetsPlay"), new Vector3(-2.2f, 3.0f, 0), 0.6f, Color.White);
        AddText("Term Level", Game.Framework.CPersianConverter.GetNumberByLocalize("25", localize.IsRTL) + " " + level, new Vector3(2.2f, 3.0f, 0), 0.6f, Color.White);
        AddText("Term HeartIsFull", localize.GetTermTranslation("HeartIsFull"), new Vector3(0, -7.2f, 0), 0.6f, new Color(1f, 0.7f, 0.75f));
    }

    private static void AddText(string name, string text, Vector3 position, float size, Color colour)
    {
        var go = new GameObject(name);
        go.transform.LocalPosition = position;
        var label = go.AddComponent<TextMesh>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.SortingOrder = 2;
    }

    /// <summary>A shaded disc with a highlight, drawn into raw pixels.</summary>
    private static Texture2D BeadTexture(Color colour)
    {
        const int size = 56;
        var rgba = new byte[size * size * 4];
        var centre = new Vector2(size / 2f - 0.5f);
        var light = centre + new Vector2(-9, -9);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x, y);
            float d = Vector2.Distance(p, centre) / (size / 2f - 1);
            float alpha = Math.Clamp((1f - d) * size / 2f, 0f, 1f);
            float shine = MathF.Max(0, 1f - Vector2.Distance(p, light) / (size * 0.35f));
            float shade = 0.75f + 0.25f * (1 - d) + 0.5f * shine * shine;
            int i = (y * size + x) * 4;
            rgba[i] = (byte)Math.Clamp(colour.r * shade * 255f, 0, 255);
            rgba[i + 1] = (byte)Math.Clamp(colour.g * shade * 255f, 0, 255);
            rgba[i + 2] = (byte)Math.Clamp(colour.b * shade * 255f, 0, 255);
            rgba[i + 3] = (byte)(alpha * 255f);
        }
        return new Texture2D("bead", size, size, rgba);
    }
}
