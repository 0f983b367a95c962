/*
 * Sends pointer, key and wheel events through a headless host into a UI scene and checks which
 * component receives them and what it does. The base class supplies the Host, the Root to build
 * under, Make for placing graphics, and Screen, which turns a position measured from the canvas
 * centre into a pointer position. Tests build their objects and step a frame before sending input.
 * Events put into Host.Input wait for the next Host.Step, while helpers such as Host.Click and
 * Host.Drag see the event through before they return.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ClickRoutingTests : UISceneTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both counters start at
    /// zero.
    /// </summary>
    private int _backClicks, _frontClicks;

    /// <summary>
    /// The image gives the button its area to hit, 200 x 100 around (x, y); the Button sits on the
    /// same object.
    /// </summary>
    private Button MakeButton(string name, float x, float y, Action onClick)
    {
        var img = Make<Image>(name, Root, x, y, 200, 100);
        var b = img.gameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    [Fact]
    public void Topmost_button_gets_the_click_and_a_blocking_image_swallows_it()
    {
        MakeButton("back", 0, 0, () => _backClicks++);
        Host.Step();
        Host.Click(Screen(0, 0));
        Assert.Equal(1, _backClicks);

        // Made later, so it lies on top. It covers x from -50 to 150 of a button reaching from
        // -100 to 100, which leaves the strip around -90 free.
        var blocker = Make<Image>("blocker", Root, 50, 0, 200, 100);
        Host.Step();
        Host.Click(Screen(0, 0));
        Assert.Equal(1, _backClicks); // behind the blocker
        Host.Click(Screen(-90, 0));   // the part the blocker leaves free
        Assert.Equal(2, _backClicks);

        blocker.RaycastTarget = false; // no longer blocks
        Host.Click(Screen(0, 0));
        Assert.Equal(3, _backClicks);
    }

    [Fact]
    public void Ui_blocks_world_colliders_behind_it()
    {
        int world = 0;
        var cell = new GameObject("cell");
        cell.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        cell.AddComponent<ClickCounter>().Clicked = () => world++;
        Host.Step();
        // This first click proves that the collider can be reached here; without it, the unchanged
        // count under the panel would prove nothing.
        Host.Click(Screen(0, 0));
        Assert.Equal(1, world);
        Make<Image>("panel", Root, 0, 0, 300, 300);
        Host.Step();
        Host.Click(Screen(0, 0));
        Assert.Equal(1, world);
    }

    // A button waiting at scale 0 while already interactable must not take the taps meant for the one below it.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void A_graphic_scaled_to_nothing_is_hit_nowhere_and_leaves_the_tap_to_what_lies_below(float scaleX, float scaleY)
    {
        MakeButton("back", 0, 0, () => _backClicks++);
        var folded = MakeButton("folded", 0, 300, () => _frontClicks++);
        folded.transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        Host.Step();
        // Taps the back button, the folded button's centre and an empty spot far from both. The
        // far tap matters because a button folded to nothing must not count as hit everywhere.
        // Only the first tap may land.
        foreach (var (x, y) in new[] { (0f, 0f), (0f, 300f), (-400f, -800f) })
            Host.Click(Screen(x, y));
        Assert.Equal(0, _frontClicks);
        Assert.Equal(1, _backClicks);
        // A zero on one axis is enough to leave the transform without an inverse, so no pointer
        // position can be mapped back into the button.
        Assert.False(folded.transform.IsInvertible);

        // A parent scaled to nothing folds its children too; grown back, the button answers again.
        var holder = UIFactory.Create("holder", Root);
        holder.SizeDelta = new Vector2(1080, 1920);
        // With worldPositionStays false the local values are kept, so the button stays at (0, 300)
        // under a holder centred on Root. Its own scale then goes back to one, which leaves the
        // parent's zero as the sole reason for a miss.
        folded.transform.SetParent(holder.transform, worldPositionStays: false);
        folded.transform.LocalScale = Vector3.One;
        holder.transform.LocalScale = Vector3.Zero;
        Host.Click(Screen(0, 300));
        Assert.Equal(0, _frontClicks);
        holder.transform.LocalScale = Vector3.One;
        Host.Click(Screen(0, 300));
        Assert.Equal(1, _frontClicks);
    }

    [Fact]
    public void A_world_collider_scaled_to_nothing_is_hit_nowhere()
    {
        int world = 0;
        var cell = new GameObject("cell");
        cell.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        cell.AddComponent<ClickCounter>().Clicked = () => world++;
        var round = new GameObject("round");
        round.AddComponent<CircleCollider2D>().Radius = 1f;
        // Adds 10 where the cell adds 1, so the total tells which collider was hit.
        round.AddComponent<ClickCounter>().Clicked = () => world += 10;
        cell.transform.LocalScale = Vector3.Zero;
        round.transform.LocalScale = Vector3.Zero;
        Host.Step();
        Host.Click(Screen(0, 0));
        Host.Click(Screen(300, 300));
        Assert.Equal(0, world);
        // Only the cell grows back. The circle at the same place is still scaled to zero, so the
        // total has to be exactly 1.
        cell.transform.LocalScale = Vector3.One;
        Host.Click(Screen(0, 0));
        Assert.Equal(1, world);
    }

    [Fact]
    public void Interactable_and_canvas_groups_gate_clicks_and_remove_all_clears_listeners()
    {
        var b = MakeButton("front", 0, 0, () => _frontClicks++);
        Host.Step();
        // Each gate is closed alone and opened again before the next is tried: first the button's
        // own flag, then a CanvasGroup on its ancestor Root. A click gets through only with both
        // open.
        b.Interactable = false;
        Host.Click(Screen(0, 0));
        Assert.Equal(0, _frontClicks);
        b.Interactable = true;
        var group = Root.gameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Host.Click(Screen(0, 0));
        Assert.Equal(0, _frontClicks);
        group.Interactable = true;
        Host.Click(Screen(0, 0));
        Assert.Equal(1, _frontClicks);
        b.OnClick.RemoveAllListeners();
        Host.Click(Screen(0, 0));
        Assert.Equal(1, _frontClicks);
    }

    [Fact]
    public void Pressed_look_tints_while_held()
    {
        var b = MakeButton("front", 0, 0, () => { });
        Host.Step();
        // Down and up are sent apart, as Host.Click would release the button before its pressed
        // look could be checked. The tint is compared after a single frame, so it has to switch at
        // once and not fade in.
        Host.Input.PointerDown(Screen(0, 0));
        Host.Step();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.TargetGraphic!.Tint);
        Host.Input.PointerUp(Screen(0, 0));
        Host.Step();
        Assert.Equal(b.NormalColor, b.TargetGraphic!.Tint);
    }

    [Fact]
    public void Toggle_reports_changes_from_taps_and_from_code()
    {
        var img = Make<Image>("toggle", Root, 0, 0, 100, 100);
        var t = img.gameObject.AddComponent<Toggle>();
        var check = Make<Image>("check", img.transform, 0, 0, 50, 50);
        // The check lies over the middle of the toggle; without this it would be the graphic under
        // the tap.
        check.RaycastTarget = false;
        // Assigning the graphic applies the current state straight away, before any frame is
        // stepped.
        t.Graphic = check;
        Assert.False(check.gameObject.ActiveSelf); // off from the start
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        Host.Step();
        Host.Click(Screen(0, 0));
        t.IsOn = false;
        t.IsOn = false; // no change, no call
        // Changes the state and the check mark but calls no listener, so seen ends on false while
        // IsOn is true.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(t.IsOn);
        Assert.True(check.gameObject.ActiveSelf);
    }

    [Fact]
    public void Slider_follows_a_drag_and_clamps()
    {
        var img = Make<Image>("slider", Root, 0, 0, 400, 40);
        var s = img.gameObject.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        Host.Step();
        Host.Drag(Screen(-200, 0), Screen(100, 0));
        Assert.Equal(8f, s.Value); // 300 of 400 -> 7.5 rounds to 8
        // A value set from code is held to MaxValue just as a dragged one is.
        s.Value = 99;
        Assert.Equal(10f, s.Value);
    }

    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public Action? Clicked;
        public void OnPointerClick(PointerEventData e) => Clicked?.Invoke();
    }
}

public class InputFieldTests : UISceneTest
{
    /// <summary>
    /// Builds a focusable field with separate labels for the text and the hint, and steps once so
    /// that it is ready for a click. A limit of 0 means no limit.
    /// </summary>
    private InputField Field(int limit = 0, InputLineType lines = InputLineType.SingleLine)
    {
        var img = Make<Image>("field", Root, 0, 0, 400, 80);
        var f = img.gameObject.AddComponent<InputField>();
        f.TextComponent = Make<Label>("text", img.transform, 0, 0, 380, 70);
        f.Placeholder = Make<Label>("hint", img.transform, 0, 0, 380, 70);
        f.CharacterLimit = limit;
        f.LineType = lines;
        Host.Step();
        return f;
    }

    [Fact]
    public void Typing_persian_editing_and_ending_the_edit()
    {
        var f = Field();
        var changes = new List<string>();
        var ends = new List<(string, bool)>();
        f.OnValueChanged.AddListener(changes.Add);
        // WasCanceled is read inside the listener, so the field has to set it before it raises
        // OnEndEdit.
        f.OnEndEdit.AddListener(s => ends.Add((s, f.WasCanceled)));
        Assert.True(f.Placeholder!.gameObject.ActiveSelf);
        Host.Click(Screen(0, 0));
        Assert.True(f.IsFocused);
        Host.TypeText("سلام");
        Assert.Equal("سلام", f.Text);
        Assert.False(f.Placeholder!.gameObject.ActiveSelf);
        Host.Key(Key.Backspace);
        Assert.Equal("سلا", f.Text);
        // Home and End move in logical order, whatever the direction of the letters. "x" goes in
        // front of the text, then End and Left put the caret before the last letter, and Delete
        // removes that letter.
        Host.Key(Key.Home);
        Host.TypeText("x");
        Host.Key(Key.End);
        Host.Key(Key.Left);
        Host.Key(Key.Delete);
        Assert.Equal("xسل", f.Text);
        Host.Key(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { ("xسل", false) }, ends);
        Assert.Equal("xسل", (f.TextComponent as Label)!.Text);
        // The four are the first typed batch, Backspace, "x" and Delete. Caret moves and Enter
        // change no text and report nothing.
        Assert.Equal(4, changes.Count); // one per typed batch or key
    }

    [Fact]
    public void Escape_cancels_and_restores_the_text()
    {
        var f = Field();
        f.Text = "old";
        var ends = new List<(string, bool)>();
        f.OnEndEdit.AddListener(s => ends.Add((s, f.WasCanceled)));
        Host.Click(Screen(0, 0));
        Host.TypeText("er");
        Assert.Equal("older", f.Text);
        // The old text is back before OnEndEdit is raised: the listener receives "old", not
        // "older", along with the cancelled flag.
        Host.Key(Key.Escape);
        Assert.Equal("old", f.Text);
        Assert.Equal(new[] { ("old", true) }, ends);
    }

    [Fact]
    public void Limit_paste_password_and_a_click_elsewhere()
    {
        var f = Field(limit: 5);
        f.ContentType = InputContentType.Password;
        // The order of the two steps shows in the result: dropping the break first and then
        // cutting at 5 gives "abcde", while cutting first would leave only "abcd".
        Clipboard.Text = "abc\ndefgh";
        Host.Click(Screen(0, 0));
        // Control has to be down while V is handled, so it is pressed and released through
        // Host.Input around the key.
        Host.Input.KeyDown(Key.LeftControl);
        Host.Key(Key.V);
        Host.Input.KeyUp(Key.LeftControl);
        Host.Step();
        Assert.Equal("abcde", f.Text); // line break dropped, cut at the limit
        // Only the label is masked; Text keeps the real characters.
        Assert.Equal("*****", f.TextComponent!.Text);
        Host.TypeText("z");
        Assert.Equal("abcde", f.Text);
        // The field is 80 high around the centre, so y = 600 is well outside it, and a click on
        // empty space ends the edit.
        Host.Click(Screen(0, 600));
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Caret_shows_where_the_next_letter_goes_and_blinks()
    {
        var f = Field();
        f.TextComponent!.FontSize = 20; // 10 units a letter
        // Left alignment starts the text at the rect's left edge, so a caret position is that edge
        // plus 10 for each letter before it.
        f.TextComponent.Alignment = TextAnchor.MiddleLeft;
        Host.Click(Screen(0, 0));
        Host.TypeText("ab cd");
        float left = f.TextComponent.RectTransform.Rect.X;
        // Five characters put the caret at 50. The space counts although it draws no quad.
        Assert.Equal(left + 50, f.CaretLocalPosition().X, 3);
        Host.Key(Key.Home);
        Assert.Equal(left, f.CaretLocalPosition().X, 3);
        Host.Key(Key.Right);
        Host.Key(Key.Right);
        Host.Key(Key.Right); // past the space
        Assert.Equal(left + 30, f.CaretLocalPosition().X, 3);
        // The caret is a child object of the text label, looked up by its name; renaming it would
        // break this lookup.
        var caret = f.TextComponent.transform.Find("Caret")!.gameObject;
        Assert.True(caret.ActiveSelf);
        Host.Step(40); // 0.67 s: in the hidden half of the blink
        Assert.False(caret.ActiveSelf);
        Host.Key(Key.Enter);
        Host.Step(40);
        Assert.False(caret.ActiveSelf);
    }

    [Fact]
    public void Multi_line_enter_adds_a_line()
    {
        var f = Field(lines: InputLineType.MultiLine);
        Host.Click(Screen(0, 0));
        Host.TypeText("a");
        // In a single-line field this key ends the edit; here it types a line break and the field
        // keeps its focus.
        Host.Key(Key.Enter);
        Host.TypeText("b");
        Assert.Equal("a\nb", f.Text);
        Assert.True(f.IsFocused);
    }
}

public class ScrollViewTests : UISceneTest
{
    /// <summary>
    /// Makes a 400-high view over content 1000 high that scrolls vertically only. Anchors and pivot
    /// sit at the top edge, so content.AnchoredPosition.Y is the distance scrolled: 0 at the top,
    /// 1000 - 400 = 600 at the bottom.
    /// </summary>
    private ScrollRect View(out RectTransform content)
    {
        var view = Make<Image>("view", Root, 0, 0, 400, 400);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        content = UIFactory.Create("content", view.transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), new Vector2(0.5f, 1f));
        scroll.Content = content;
        scroll.Horizontal = false;
        Host.Step();
        return scroll;
    }

    [Fact]
    public void Dragging_moves_the_content_and_inertia_carries_on()
    {
        var s = View(out var content);
        // The normalised position runs from 1 at the top to 0 at the bottom, so it falls as the
        // content moves up.
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
        var seen = new List<Vector2>();
        s.OnValueChanged.AddListener(seen.Add);
        Host.Drag(Screen(0, 0), Screen(0, 150), moveFrames: 10);
        float after = content.AnchoredPosition.Y;
        Assert.InRange(after, 120f, 200f); // dragged up by 150, plus the first frame of inertia
        Host.Step(10);
        Assert.True(content.AnchoredPosition.Y > after, "inertia keeps it moving");
        Assert.NotEmpty(seen);
        Assert.True(s.VerticalNormalizedPosition < 1f);
    }

    [Fact]
    public void Disabled_axis_stays_and_normalised_position_sets_the_content()
    {
        var s = View(out var content);
        Host.Drag(Screen(0, 0), Screen(100, 0));
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        s.VerticalNormalizedPosition = 0f;
        // 0 is the bottom, the full 600 of travel, and 0.5 is half of it.
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        s.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_edge_springs_back_and_the_wheel_scrolls()
    {
        var s = View(out var content);
        // The content is already at the top, so pulling it down takes it past its edge and Y goes
        // negative. One second is then enough for the spring to bring it back to within about a
        // unit of 0.
        Host.Drag(Screen(0, 0), Screen(0, -200), moveFrames: 5);
        Assert.True(content.AnchoredPosition.Y < 0f);
        Host.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);
        // Clears what speed the spring has left, so that the next movement is the wheel's alone.
        s.StopMovement();
        // a notch of a list without rows: an eighth of the 400-unit view
        Assert.True(UIInput.SendScroll(Screen(0, 0), new Vector2(0, -1)));
        Assert.Equal(50f, content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(10, 1f, 100f)]
    [InlineData(10, 3f, 300f)]
    [InlineData(4, 1f, 250f)]
    public void A_wheel_notch_moves_a_list_by_about_one_row(int rows, float notches, float moved)
    {
        var s = View(out var content);
        // Clamped keeps the content between 0 and 600; the expected distances all lie inside that
        // range.
        s.MovementType = MovementType.Clamped;
        for (int i = 0; i < rows; i++) UIFactory.Create("row" + i, content.transform);
        // A notch is the content's height divided by its number of children: 1000 / 10 = 100, or
        // 1000 / 4 = 250. It grows in proportion to the notches, so three of them move ten rows'
        // content by 300.
        Host.Wheel(Screen(0, 0), new Vector2(0, -notches));
        Assert.Equal(moved, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// A second scroll handler on the ScrollRect's own object. It records each delta, so the test
    /// can see that the ScrollRect does not keep the event to itself.
    /// </summary>
    private sealed class WheelSpy : Component, IScrollHandler
    {
        public readonly List<Vector2> Deltas = new();
        public void OnScroll(PointerEventData e) => Deltas.Add(e.Delta);
    }

    [Fact]
    public void A_queued_wheel_reaches_every_scroll_handler_of_the_view_on_its_frame_and_nothing_elsewhere()
    {
        var s = View(out var content);
        var spy = s.gameObject.AddComponent<WheelSpy>();
        // Only queues the wheel: the content must not move until the frame is stepped.
        Host.Input.Wheel(Screen(0, 0), new Vector2(0, -1));
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Host.Step();
        Assert.Equal(50f, content.AnchoredPosition.Y, 1);
        Assert.Equal(new[] { new Vector2(0, -1) }, spy.Deltas);
        Assert.Equal(new Vector2(0, -1), Engine.Input.WheelDelta);
        // WheelDelta belongs to a single frame and is zero again on the next one without a wheel
        // event.
        Host.Step();
        Assert.Equal(Vector2.Zero, Engine.Input.WheelDelta);

        // outside the view, and a still wheel, go nowhere
        Host.Wheel(Screen(0, 700), new Vector2(0, -1));
        Host.Wheel(Screen(0, 0), Vector2.Zero);
        Assert.Single(spy.Deltas);
    }
}

public class DragHandOnTests : UISceneTest
{
    /// <summary>
    /// Counts the potential-drag calls; placed beside the ScrollRect, it is notified for the same
    /// presses.
    /// </summary>
    private sealed class Spy : Component, IInitializePotentialDragHandler
    {
        public int Calls;
        public void OnInitializePotentialDrag(PointerEventData e) => Calls++;
    }

    [Fact]
    public void Potential_drag_comes_once_per_press_also_through_a_button_inside()
    {
        var view = Make<Image>("view", Root, 0, 0, 400, 400);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var spy = view.gameObject.AddComponent<Spy>();
        var content = UIFactory.Create("content", view.transform);
        content.SizeDelta = new Vector2(400, 1200);
        scroll.Content = content;
        scroll.Horizontal = false;
        // A child of the content, so a press on it has to find its way up to the view.
        var button = Make<Image>("button", content.transform, 0, 0, 200, 100).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.Step();
        // The button reaches only to (100, 50), so this point is inside the view but beside the
        // button.
        Host.Click(Screen(150, 150));          // on the list itself: a press, no drag
        Assert.Equal(1, spy.Calls);
        Host.Drag(Screen(0, 0), Screen(0, 100)); // starts on the button: the list takes the drag
        Assert.Equal(2, spy.Calls);
        // The press began on the button but turned into a drag, so its release must not count as a
        // click.
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 50);
    }

    [Fact]
    public void A_drag_handler_can_hand_its_events_to_another_scroll_view()
    {
        var pager = Make<Image>("pager", Root, 0, 0, 400, 400).gameObject.AddComponent<ScrollRect>();
        var pages = UIFactory.Create("pages", pager.transform);
        // Far wider than the 400-unit view, which leaves room to move sideways.
        pages.SizeDelta = new Vector2(2000, 400);
        pager.Content = pages;
        pager.Vertical = false;
        // Without inertia only the drag itself moves the pages, so the distance checked comes from
        // the relayed events.
        pager.Inertia = false;
        var list = Make<Image>("list", pages.transform, 0, 0, 400, 400);
        // The relay sits nearer to the pointer than the pager and handles drags itself, so it
        // receives them first; the pager moves because they are handed on.
        var relay = list.gameObject.AddComponent<Relay>();
        relay.Target = pager;
        Host.Step();
        Host.Drag(Screen(100, 0), Screen(-100, 0), moveFrames: 4);
        Assert.True(pages.AnchoredPosition.X < -150, $"{pages.AnchoredPosition.X}");
    }

    /// <summary>
    /// Passes on begin, drag and end alike, so that the target sees one complete drag. Target has
    /// to be set before the first event, as the ! operator checks nothing at run time.
    /// </summary>
    private sealed class Relay : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public ScrollRect? Target;
        public void OnBeginDrag(PointerEventData e) => Target!.OnBeginDrag(e);
        public void OnDrag(PointerEventData e) => Target!.OnDrag(e);
        public void OnEndDrag(PointerEventData e) => Target!.OnEndDrag(e);
    }
}
