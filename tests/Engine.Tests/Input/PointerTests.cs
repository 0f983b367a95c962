/*
 * Tests how pointer presses, clicks and drags find their object, and how input is polled from
 * Update. Piece builds a sprite with a collider, Screen turns world units into pixels, and the
 * host plays the gesture. Handlers write to one static journal, so a test can assert the order of
 * events across objects. The constructor sets that journal and Dispose clears it, so the handlers
 * have nowhere to write outside a test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Input;

public class Clickable : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Static so that handlers on different objects, Draggable among them, share one ordered list;
    /// while it is null events are dropped.
    /// </summary>
    public static List<string>? Journal;
    public void OnPointerClick(PointerEventData e) => Journal?.Add($"{name}.Click");
    public void OnPointerDown(PointerEventData e) => Journal?.Add($"{name}.Down");
    public void OnPointerUp(PointerEventData e) => Journal?.Add($"{name}.Up");
}

public class Draggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Sums the movement in pixels, which lets a test check that no part of a drag is lost.
    /// </summary>
    public Vector2 Moved;
    public void OnBeginDrag(PointerEventData e) => Clickable.Journal?.Add($"{name}.BeginDrag");
    public void OnDrag(PointerEventData e) => Moved += e.Delta;
    public void OnEndDrag(PointerEventData e) => Clickable.Journal?.Add($"{name}.EndDrag");
}

public class PointerTests : IDisposable
{
    // 1000 x 2000 pixels, camera size 10: 100 pixels per unit, world origin at the screen centre.
    private readonly HeadlessHost _host = new(1000, 2000);
    private readonly List<string> _j = new();

    public PointerTests()
    {
        Clickable.Journal = _j;
        new GameObject("cam").AddComponent<Camera>().OrthographicSize = 10;
        // Later names are drawn above earlier ones, and both lie above the "Default" layer;
        // UiHitsJoinTheSameOrder depends on this.
        SortingLayers.Define("Board", "UI");
    }

    public void Dispose()
    {
        Clickable.Journal = null;
        _host.Dispose();
    }

    private GameObject Piece(string name, string layer, int order, Vector3 pos, bool handler = true, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.LocalPosition = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Texture2D.White, pixelsPerUnit: 1);
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        go.AddComponent<BoxCollider2D>();
        if (handler) go.AddComponent<Clickable>();
        return go;
    }

    /// <summary>
    /// World y points up and pixel y points down, hence the minus: Screen(0, 0.4f) is (500, 960).
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(500 + x * 100, 1000 - y * 100);

    [Fact]
    public void TheObjectDrawnOnTopGetsTheClick()
    {
        // The pieces are one unit wide and overlap: "low" covers x -0.5 to 0.5, "high" -0.2 to 0.8
        // and "same-later" -0.8 to 0.2.
        Piece("low", "Board", 5, Vector3.Zero);
        Piece("high", "UI", 0, new Vector3(0.3f, 0, 0));
        Piece("same-later", "Board", 5, new Vector3(-0.3f, 0, 0));
        _host.Step();

        // At 0.1 the three overlap and the UI layer wins, although its order of 0 is below 5: the
        // layer is compared before the order.
        _host.Click(Screen(0.1f, 0));
        Assert.Equal(new[] { "high.Down", "high.Up", "high.Click" }, _j);
        _j.Clear();
        // At -0.25 "high" is out of reach. The other two tie on layer and order, and the one
        // created later wins.
        _host.Click(Screen(-0.25f, 0));
        Assert.Equal(new[] { "same-later.Down", "same-later.Up", "same-later.Click" }, _j);
        _j.Clear();
        _host.Click(Screen(5, 5));
        Assert.Empty(_j);
    }

    [Fact]
    public void AHitWithoutHandlersBlocksWhatIsBelow()
    {
        Piece("cell", "Board", 0, Vector3.Zero);
        // Without a handler the top object still takes the hit; the click is not passed down to
        // the cell underneath.
        var blocker = Piece("lock", "UI", 0, Vector3.Zero, handler: false);
        _host.Step();
        _host.Click(Screen(0, 0));
        Assert.Empty(_j);

        blocker.SetActive(false);
        _host.Click(Screen(0, 0));
        Assert.Contains("cell.Click", _j);
    }

    [Fact]
    public void HandlersOnAParentReceiveHitsOnItsChildren()
    {
        // The cell has no collider, so it can be reached just through its child: the hit on the
        // bead climbs the parents until a handler is found.
        var cell = new GameObject("cell");
        cell.AddComponent<Clickable>();
        var piece = Piece("bead", "Board", 0, new Vector3(2, 3, 0), handler: false, parent: cell.transform);
        _host.Step();
        _host.ClickObject(piece);
        Assert.Equal(new[] { "cell.Down", "cell.Up", "cell.Click" }, _j);
    }

    [Fact]
    public void ReleasingOverAnotherObjectIsNoClick()
    {
        Piece("a", "Board", 0, Vector3.Zero);
        Piece("b", "Board", 0, new Vector3(3, 0, 0));
        _host.Step();
        // The release is reported to the object that was pressed, "a"; "b" hears nothing, not even
        // Up.
        _host.Drag(Screen(0, 0), Screen(3, 0));
        Assert.Equal(new[] { "a.Down", "a.Up" }, _j);
    }

    [Fact]
    public void ADragTakenByAParentCancelsTheChildsClick()
    {
        var list = new GameObject("list");
        var drag = list.AddComponent<Draggable>();
        Piece("row", "UI", 0, Vector3.Zero, parent: list.transform);
        _host.Step();

        // The pointer moves 40 pixels up and is still over the row, which reaches 0.5 units, so it
        // is the drag and not leaving the row that costs the click. The row gets its Up before the
        // list's BeginDrag.
        _host.Drag(Screen(0, 0), Screen(0, 0.4f), moveFrames: 4);
        Assert.Equal(new[] { "row.Down", "row.Up", "list.BeginDrag", "list.EndDrag" }, _j);
        // The full 40 pixels arrive, including those moved before the drag was recognised; the
        // sign is negative because pixel y grows downwards.
        Assert.Equal(-40f, drag.Moved.Y, 3);

        _j.Clear();
        // 5 pixels are too few to start a drag, so the press still ends as a click.
        _host.Drag(Screen(0, 0), Screen(0, 0.05f), moveFrames: 1);
        Assert.Equal(new[] { "row.Down", "row.Up", "row.Click" }, _j);
    }

    /// <summary>
    /// Stands for a raycaster outside the physics colliders: it reports its target for whatever
    /// point is asked, so the sorting layer alone decides between it and the cell.
    /// </summary>
    private sealed class FakeUi : IPointerRaycaster
    {
        public GameObject? Target;
        public int Layer;
        public void Raycast(Vector2 screen, List<PointerHit> results)
        {
            if (Target != null) results.Add(new PointerHit(Target, Layer, 0, 0));
        }
    }

    [Theory]
    [InlineData("UI", "button")]
    [InlineData("Default", "cell")]
    public void UiHitsJoinTheSameOrder(string uiLayer, string expected)
    {
        Piece("cell", "Board", 0, Vector3.Zero);
        var button = new GameObject("button");
        button.AddComponent<Clickable>();
        var ui = new FakeUi { Target = button, Layer = SortingLayers.IndexOf(uiLayer) };
        _host.Scene.AddRaycaster(ui);
        _host.Step();
        _host.Click(Screen(0, 0));
        Assert.Equal($"{expected}.Click", _j[^1]);
        Assert.Same(expected == "button" ? button : GameObject.Find("cell"), Engine.Input.HitTest(Screen(0, 0)));
    }

    [Fact]
    public void RotatedAndScaledCollidersAreHitInTheirOwnFrame()
    {
        var p = Piece("bar", "Board", 0, Vector3.Zero);
        p.transform.LocalRotation = 90;
        // Turned by 90 degrees, the 4 by 1 box reaches 2 units up and half a unit sideways, so 1.9
        // up is a hit and 1.9 to the right is a miss.
        p.GetComponent<BoxCollider2D>()!.Size = new Vector2(4, 1);
        _host.Step();
        Assert.NotNull(Engine.Input.HitTest(Screen(0, 1.9f)));
        Assert.Null(Engine.Input.HitTest(Screen(1.9f, 0)));
        GameObject.Destroy(p);
        // No frame has run since Destroy, yet the object must already be out of hit tests.
        Assert.Null(Engine.Input.HitTest(Screen(0, 0)));
    }

    /// <summary>
    /// Within a frame the entries follow the order of these checks, so moving one changes the list
    /// that PolledStateLastsOneFrame expects.
    /// </summary>
    private sealed class Poller : Component
    {
        public readonly List<string> Seen = new();
        public override void Update()
        {
            if (Engine.Input.GetPointerDown()) Seen.Add($"down@{Engine.Input.PointerPosition}");
            if (Engine.Input.GetPointerUp()) Seen.Add("up");
            if (Engine.Input.GetPointer()) Seen.Add("held");
            if (Engine.Input.BackPressed) Seen.Add("back");
            if (Engine.Input.GetKey(Key.A)) Seen.Add("A held");
            if (Engine.Input.InputString.Length > 0) Seen.Add($"typed {Engine.Input.InputString}");
        }
    }

    [Fact]
    public void PolledStateLastsOneFrame()
    {
        var p = new GameObject("poll").AddComponent<Poller>();
        _host.Step();
        _host.Input.PointerDown(new Vector2(10, 20));
        // Of these two frames the first sees both "down" and "held", the second just "held". In
        // the frame of the release "held" is already false.
        _host.Step(2);
        _host.Input.PointerUp(new Vector2(10, 20));
        _host.Step();
        _host.Back();
        _host.Input.KeyDown(Key.A);
        // "back" lasts one frame, while the key is seen as held in both.
        _host.Step(2);
        _host.Input.KeyUp(Key.A);
        _host.TypeText("سلام");
        _host.Step();
        Assert.Equal(new[] { "down@<10, 20>", "held", "held", "up", "back", "A held", "A held", "typed سلام" }, p.Seen);
    }
}
