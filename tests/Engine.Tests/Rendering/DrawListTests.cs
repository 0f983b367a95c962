/*
 * Steps a headless host and inspects the commands its recorder receives, to pin down what
 * renderers put into the draw list: sorting, quad corners, source rectangles, masks, text and line
 * points. The rendering tests build objects, call Step, then read the recorder, which shows the
 * latest frame. Sorting layers are static and shared, so DrawListTests defines them in its
 * constructor, which xUnit runs before each test. The other classes cover texture and sprite
 * validation, masks, and cloned renderers.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new(1000, 2000);
    private readonly Texture2D _tex = new("atlas", 200, 100);

    public DrawListTests() => SortingLayers.Define("Background", "Default", "Board", "UI");

    public void Dispose() => _host.Dispose();

    private SpriteRenderer AddSprite(string name, string layer = "Default", int order = 0, Transform? parent = null)
    {
        var sr = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(_tex);
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    [Fact]
    public void SortsByLayerThenOrderThenInsertion()
    {
        AddSprite("ui", "UI", -5);
        AddSprite("board-high", "Board", 3);
        AddSprite("board-a", "Board", 0);
        AddSprite("bg", "Background", 100);
        AddSprite("board-b", "Board", 0);
        AddSprite("default", "Default", 0);
        _host.Step();
        // The layer outranks the order: bg with order 100 comes first and ui with -5 last. board-a
        // and board-b tie at 0 and keep the order they were added in.
        Assert.Equal(new[] { "bg", "default", "board-a", "board-b", "board-high", "ui" }, _host.Recorder.ObjectNames());
        Assert.Equal(SortingLayers.IndexOf("Board"), _host.Recorder[2].SortingLayer);
    }

    [Fact]
    public void UnknownLayerFallsBackToDefaultWithAWarning()
    {
        using var cap = Log.Capture();
        var sr = AddSprite("x", "Nope");
        Assert.Equal(SortingLayers.IndexOf("Default"), sr.SortingLayer);
        Assert.Equal(new[] { "Unknown sorting layer \"Nope\"" }, cap.Warnings);
    }

    [Fact]
    public void OnlyVisibleRenderersAreDrawn()
    {
        AddSprite("shown");
        AddSprite("disabled").enabled = false;
        AddSprite("inactive").gameObject.SetActive(false);
        var doomed = AddSprite("doomed");
        AddSprite("no-sprite").Sprite = null;
        // Destroys a sprite during Update of the very frame that is checked, so a destroyed object
        // must be gone before drawing starts.
        var killer = new GameObject("k").AddComponent<Engine.Tests.Core.Probe>();
        killer.OnUpdate = _ => GameObject.Destroy(doomed.gameObject);
        _host.Step();
        Assert.Equal(new[] { "shown" }, _host.Recorder.ObjectNames());
    }

    [Fact]
    public void SpriteQuadFollowsPivotPixelsPerUnitAndTransform()
    {
        var sr = AddSprite("s");
        sr.Sprite = new Sprite(_tex, new Rect(0, 0, 100, 50), new Vector2(0, 0), 50);
        sr.Color = new Color(1, 0, 0, 0.5f);
        sr.transform.LocalPosition = new Vector3(1, 2, 3);
        sr.transform.LocalScale = new Vector3(2, 2, 1);
        _host.Step();
        var cmd = _host.Recorder[0];
        cmd.GetWorldCorners(out var bl, out var br, out var tr, out var tl);
        // 100 by 50 pixels at 50 per unit is 2 by 1 units, doubled by the scale to 4 by 2. The
        // pivot is the bottom-left corner, so the quad starts at the position (1, 2) and ends at
        // (5, 4).
        Assert.Equal(new Vector2(1, 2), bl);
        Assert.Equal(new Vector2(5, 2), br);
        Assert.Equal(new Vector2(5, 4), tr);
        Assert.Equal(new Vector2(1, 4), tl);
        Assert.Equal(new Rect(0, 0, 100, 50), cmd.SourceRect);
        Assert.Same(_tex, cmd.Texture);
        Assert.Equal(new Color(1, 0, 0, 0.5f), cmd.Color);
        Assert.Equal(3f, cmd.Depth);
    }

    [Fact]
    public void FlipXMirrorsAroundThePivot()
    {
        var sr = AddSprite("s");
        sr.Sprite = new Sprite(_tex, new Rect(0, 0, 100, 100), new Vector2(0, 0.5f), 100);
        sr.FlipX = true;
        _host.Step();
        _host.Recorder[0].GetWorldCorners(out var bl, out var br, out _, out _);
        // The pivot is on the left edge, so the flipped quad spans x 0 to -1. Corners keep their
        // identity: bottom-left stays on the pivot and bottom-right lands to its left.
        Assert.Equal(new Vector2(0, -0.5f), bl);
        Assert.Equal(new Vector2(-1, -0.5f), br);
    }

    [Fact]
    public void MaterialSwapsShowInTheNextFrame()
    {
        var sr = AddSprite("s");
        _host.Step();
        Assert.Equal(BlendMode.Alpha, _host.Recorder[0].Blend);
        sr.Material = new Material("glow", BlendMode.Additive, ColorEffect.HueShift) { EffectAmount = 90 };
        _host.Step();
        var cmd = _host.Recorder[0];
        Assert.Equal((BlendMode.Additive, ColorEffect.HueShift, 90f), (cmd.Blend, cmd.Effect, cmd.EffectAmount));
        sr.Material = null!;
        Assert.Same(Material.Default, sr.Material);
    }

    [Fact]
    public void SlicedSpriteKeepsCornersAndStretchesTheRest()
    {
        var sr = AddSprite("panel");
        sr.Sprite = new Sprite(_tex, new Rect(0, 0, 60, 60), new Vector2(0.5f, 0.5f), 10, border: new Vector4(10, 10, 10, 10));
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = new Vector2(20, 8);
        _host.Step();
        var cmds = _host.Recorder.Commands.ToArray();
        // Borders of 10 pixels at 10 per unit stay 1 unit wide, so the 20 by 8 size leaves 18 by 6
        // for the centre. Piece 0 is the bottom-left corner, 4 the centre and 8 the top right.
        // Source y counts down from the top of the texture, which puts the bottom row at 60 - 10 =
        // 50.
        Assert.Equal(9, cmds.Length);
        Assert.Equal(new Rect(-10, -4, 1, 1), cmds[0].LocalRect);
        Assert.Equal(new Rect(0, 50, 10, 10), cmds[0].SourceRect);
        Assert.Equal(new Rect(-9, -3, 18, 6), cmds[4].LocalRect);
        Assert.Equal(new Rect(10, 10, 40, 40), cmds[4].SourceRect);
        Assert.Equal(new Rect(50, 0, 10, 10), cmds[8].SourceRect);
    }

    /// <summary>
    /// Stands in for a renderer that adds several commands per frame, one for each element in array
    /// order.
    /// </summary>
    private sealed class FakeCanvas : Renderer
    {
        public string[] Elements = Array.Empty<string>();

        protected internal override void Collect(DrawList list)
        {
            foreach (var e in Elements)
            {
                var cmd = NewCommand(DrawKind.Text);
                cmd.Text = e;
                list.Add(cmd);
            }
        }
    }

    [Fact]
    public void AMultiElementRendererStaysTogetherInItsOwnOrder()
    {
        AddSprite("before", "UI", 0);
        var canvas = new GameObject("canvas").AddComponent<FakeCanvas>();
        canvas.SortingLayerName = "UI";
        canvas.Elements = new[] { "panel", "button", "label" };
        AddSprite("after", "UI", 0);
        AddSprite("below", "Board", 10);
        _host.Step();
        // before, canvas and after share layer UI and order 0, so insertion order decides, and the
        // canvas commands must not be split by the sprite added later.
        Assert.Equal(new[] { "below", "before", "canvas", "canvas", "canvas", "after" }, _host.Recorder.ObjectNames());
        Assert.Equal(new[] { "panel", "button", "label" }, _host.Recorder.Texts());
        // 1 matches the canvas's place in creation order, after the first sprite at 0; its first
        // command sits at index 2 of the sorted list.
        Assert.Equal(1, canvas.LastDrawSequence);
    }

    [Fact]
    public void TextMeshCarriesItsStringSizeAndColour()
    {
        var t = new GameObject("score").AddComponent<TextMesh>();
        t.Text = "\uFEB3\uFEE0\uFEEE";
        t.FontSize = 0.75f;
        t.Color = Color.Yellow;
        t.Alignment = Engine.TextAlignment.Right;
        // Has no text, so it must add no command; Assert.Single below depends on that.
        new GameObject("empty").AddComponent<TextMesh>();
        _host.Step();
        var cmd = Assert.Single(_host.Recorder.Commands.ToArray());
        Assert.Equal((DrawKind.Text, "\uFEB3\uFEE0\uFEEE", 0.75f, Engine.TextAlignment.Right), (cmd.Kind, cmd.Text, cmd.FontSize, cmd.Alignment));
        Assert.Equal(Color.Yellow, cmd.Color);
    }

    [Fact]
    public void LinesCopyTheirPointsIntoTheFrame()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.transform.LocalPosition = new Vector3(10, 0, 0);
        line.SetPositions(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 0) });
        _host.Step();
        var cmd = _host.Recorder[0];
        // The command holds only a start and a count into the point buffer of the draw list. The
        // points there are already in world space: local x 0, 1, 2 shifted by the object's 10.
        var pts = _host.Scene.DrawList.Points.Slice(cmd.PointStart, cmd.PointCount).ToArray();
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(11, 1), new Vector2(12, 0) }, pts);
    }

    [Fact]
    public void CameraMapsWorldToScreenAndBack()
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Half the view height in units: 20 units over 2000 pixels gives 100 pixels per unit, and
        // the aspect 0.5 gives a width of 10.
        cam.OrthographicSize = 10;
        cam.transform.LocalPosition = new Vector3(3, 4, -10);
        Assert.Same(cam, Camera.Main);
        Assert.Equal(0.5f, cam.Aspect);
        Assert.Equal(100f, cam.PixelsPerUnit);
        Assert.Equal(new Vector2(500, 1000), cam.WorldToScreenPoint(new Vector3(3, 4, 0)));
        // Screen y grows downwards: one unit right and up from the centre (500, 1000) is (600,
        // 900), and pixel (0, 0) is the top-left corner at world (-2, 14).
        Assert.Equal(new Vector2(600, 900), cam.WorldToScreenPoint(new Vector3(4, 5, 0)));
        var back = cam.ScreenToWorldPoint(new Vector2(0, 0));
        Assert.Equal(-2f, back.X, 4);
        Assert.Equal(14f, back.Y, 4);
        Assert.Equal(new Rect(-2, -6, 10, 20), cam.ViewRect);
        _host.Step();
        Assert.Equal(cam.WorldToScreenMatrix, _host.Scene.DrawList.WorldToScreen);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var root = new GameObject("root").transform;
        for (int i = 0; i < 50; i++)
        {
            // Two layers and five orders give the sort real work, and the spinner changes each
            // transform every frame, so cached results cannot hide an allocation.
            var sr = AddSprite($"s{i}", i % 2 == 0 ? "Board" : "UI", i % 5, root);
            sr.gameObject.AddComponent<Spinner>();
        }
        new GameObject("t").AddComponent<TextMesh>().Text = "hi";
        // Warm-up: lets buffers grow and methods compile before anything is measured.
        _host.Step(200);
        // A one-off (a late JIT tier, a stray continuation) can land in any window; a per-frame
        // allocation lands in all of them.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step(100);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    private sealed class Spinner : Component
    {
        public override void Update() => transform.LocalRotation += 90 * Time.DeltaTime;
    }
}

public class TextureTests
{
    /// <summary>
    /// Builds just the start of a PNG: signature, header chunk length and type, then width at byte
    /// 16 and height at byte 20, both big-endian as the format demands. The rest stays zero, so it
    /// suits size checks, not decoding.
    /// </summary>
    private static byte[] PngHeader(uint w, uint h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Fact]
    public void PngSizeComesFromTheHeader()
    {
        var t = Texture2D.FromPng("bead", PngHeader(64, 32));
        Assert.Equal((64, 32), (t.Width, t.Height));
        Assert.NotNull(t.EncodedPng);
        Assert.Null(t.Rgba);
    }

    /// <summary>
    /// The two PngHeader cases have a valid signature, so their refusal must come from the size: a
    /// zero width and a width of 100000.
    /// </summary>
    public static TheoryData<byte[]> BadPngs => new()
    {
        Array.Empty<byte>(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47 },
        PngHeader(0, 10),
        PngHeader(100000, 10),
        "GIF89a-not-a-png-at-all-really"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(BadPngs))]
    public void NonPngBytesAreRefused(byte[] data) => Assert.Throws<InvalidDataException>(() => Texture2D.FromPng("x", data));

    [Fact]
    public void RawPixelsMustMatchTheSize()
    {
        // 2 by 2 pixels at 4 bytes each need 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Texture2D("x", 2, 2, new byte[15]));
        var t = new Texture2D("x", 2, 2);
        Assert.All(t.Rgba!, b => Assert.Equal(255, b));
        t.SetPixels(new byte[16]);
        Assert.Equal(1, t.Version);
    }

    [Fact]
    public void SpriteRectMustLieInsideTheTexture()
    {
        var t = new Texture2D("x", 10, 10);
        // x 5 plus width 6 reaches 11 in a 10-pixel texture. The next case has a valid rectangle
        // and fails on 0 pixels per unit.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new Rect(5, 5, 6, 5), new Vector2(0.5f, 0.5f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new Rect(0, 0, 5, 5), default, 0));
    }
}

public class SpriteMaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void MasksAreListedApartAndSpritesCarryTheirInteraction()
    {
        var tex = new Texture2D("t", 10, 10);
        var mask = new GameObject("hole").AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(tex);
        mask.transform.LocalPosition = new Vector3(2, 0, 0);
        var hidden = new GameObject("piece").AddComponent<SpriteRenderer>();
        hidden.Sprite = Sprite.Create(tex);
        hidden.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        var off = new GameObject("off").AddComponent<SpriteMask>();
        off.Sprite = mask.Sprite;
        off.enabled = false;
        _host.Step();

        var m = Assert.Single(_host.Recorder.Masks.ToArray());
        Assert.Same(mask, m.Source);
        m.GetWorldCorners(out var bl, out _, out _, out _);
        // 10 pixels at 100 per unit is 0.1 units, centred on x 2, so the corner lies 0.05 to the
        // left and below.
        Assert.Equal(new Vector2(1.95f, -0.05f), bl);
        var cmd = Assert.Single(_host.Recorder.Commands.ToArray());
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, cmd.MaskInteraction);
    }
}

public class RendererCloneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ClonedRenderersDrawOnTheirOwnAndKeepNoSharedPoints()
    {
        var template = new GameObject("line");
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector2.Zero, Vector2.One });
        var sr = template.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Texture2D.White, pixelsPerUnit: 1);
        var clone = GameObject.Instantiate(template);
        // Changes the clone's list alone; the template must still hold 2 points, which fails if
        // both share one list.
        clone.GetComponent<LineRenderer>()!.Points.Add(new Vector2(5, 5));
        clone.transform.LocalPosition = new Vector3(3, 0, 0);

        _host.Step();

        Assert.Equal(2, line.Points.Count);
        Assert.Equal(4, _host.Recorder.Count);
        // M31 is the x translation. Sort keys are equal, so the clone, added later, has the last
        // sprite command.
        Assert.Equal(3f, _host.Recorder.Commands.ToArray().Last(c => c.Kind == DrawKind.Sprite).World.M31);
    }
}
