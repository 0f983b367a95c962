using System.Numerics;
using System.Text;
using Engine;
using Game.Framework;

namespace Game.Testing;

/// <summary>
/// One thing on screen a press can reach: the object that takes the press, where its centre lies on
/// screen, what it shows and the screen it belongs to.
/// </summary>
/// <param name="Target">The object whose handler takes the press (a button, a board cell, a tutorial mask, ...).</param>
/// <param name="Kind">The handler's type name: "Button", "Toggle", "InputField", "Cell", "CellMask", "MainMenuPlayButton", ...</param>
/// <param name="Name">The object's name.</param>
/// <param name="Caption">The texts of the labels under it, joined by " | " (rich-text tags left out); empty when it shows none.</param>
/// <param name="Position">Its centre in screen pixels (top-left origin), where a press lands.</param>
/// <param name="Screen">The open screen it lies on ("PlayScreen", ...), "MainMenu", "HUD", "Board" or the name of its root.</param>
public sealed record ScreenElement(GameObject Target, string Kind, string Name, string Caption, Vector2 Position, string Screen)
{
    /// <summary>
    /// Whether <paramref name="text"/> names it: its caption (or one of its labels), its name or its kind, ignoring case.
    /// A Persian caption matches as written (the labels hold it shaped for display, as the game's converter makes it).
    /// </summary>
    public bool Shows(string text)
    {
        if (string.Equals(Name, text, StringComparison.OrdinalIgnoreCase) || string.Equals(Kind, text, StringComparison.OrdinalIgnoreCase)) return true;
        if (Caption.Length == 0 || text.Length == 0) return false;
        var shaped = Game.Framework.CPersianConverter.ToPersian(text);
        foreach (var c in Caption.Split(" | ").Append(Caption))
            if (string.Equals(c, text, StringComparison.OrdinalIgnoreCase) || string.Equals(c, shaped, StringComparison.Ordinal)) return true;
        return false;
    }

    public override string ToString() =>
        $"{Screen}/{Kind} '{Name}'" + (Caption.Length > 0 ? $" \"{Caption}\"" : "") + $" @({Position.X:0},{Position.Y:0})";
}

/// <summary>What is on screen at one moment: the visible screens, bottom first, and every element a press reaches.</summary>
public sealed record ScreenView(IReadOnlyList<string> Screens, IReadOnlyList<ScreenElement> Elements)
{
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("screens [").Append(string.Join(", ", Screens)).Append("]; pressable:");
        if (Elements.Count == 0) sb.Append(" nothing");
        foreach (var e in Elements) sb.Append("\n  ").Append(e);
        return sb.ToString();
    }
}

/// <summary>
/// Plays a running game the way a person does, through the pointer and the keys of a headless host
/// with its manual clock, and tells what is on screen.
/// <list type="bullet">
/// <item><see cref="Look"/>, <see cref="Elements"/>, <see cref="Screens"/>: what is on screen. An element counts only
/// when it is active, interactable (a selectable's own and its canvas groups' state) and a press at its centre
/// would reach its handler (the hit test the scene itself runs), so what dimming or another screen covers is left out.</item>
/// <item><see cref="Find(string)"/>, <see cref="FindAll"/>: an element by what it shows (caption, name or kind), or by a test;
/// <see cref="Pointed"/>: where a running tutorial's arrow or hand points.</item>
/// <item><see cref="PressAt(Vector2)"/>, <see cref="Press(ScreenElement)"/>, <see cref="Press(string)"/>,
/// <see cref="PressWorld"/>: a press and release at a screen position within one frame (the frame is stepped).
/// A press never calls a handler: it lands on whatever the scene finds at that point.</item>
/// <item><see cref="Back"/> (the back key), <see cref="Type"/> (typed text, into the focused field).</item>
/// <item><see cref="Step"/>, <see cref="RunFor"/>: frames of game time; <see cref="MoveClock"/>: the wall clock jumps on
/// (hearts, daily bonus, timers that read the clock) and one frame runs.</item>
/// <item><see cref="WaitFor"/>, <see cref="WaitForScreen"/>, <see cref="WaitForElement"/>: step until something shows, within a span of game time.</item>
/// </list>
/// Every method runs on the thread that made the host.
/// </summary>
public sealed class PointerDriver
{
    private readonly List<Component> _handlers = new(256);
    private readonly List<Label> _labels = new(8);
    private readonly Vector3[] _corners = new Vector3[4];
    private Game.Menu.MainMenuManagement? _menu;
    private Game.Gameplay.GameHUD? _hud;

    private readonly HostBase _host;

    /// <param name="host">The headless host; or the window's, where the driver looks and queues presses
    /// (<see cref="Queue"/>) but the window's own loop runs the frames.</param>
    public PointerDriver(HostBase host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The headless host whose frames the driver steps.</summary>
    public HeadlessHost Host => _host as HeadlessHost
        ?? throw new InvalidOperationException("only the headless host is stepped by the driver; a window runs its own frames");

    /// <summary>Frames stepped through this driver so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Where the last press landed and what took it (for reports).</summary>
    public string LastPress
    {
        // Written out when read: a scripted player's presses run inside measured frames.
        get => _lastPress ??= $"({_pressAt.X:0},{_pressAt.Y:0}) on {_pressTargetName ?? "nothing"}";
        private set => _lastPress = value;
    }

    private string? _lastPress = "nothing yet";
    private Vector2 _pressAt;
    private string? _pressTargetName;

    private static FUIManagement? UI => CServiceLocator.Resolve<IUIManagement>() as FUIManagement;

    // ---- looking ----

    /// <summary>The visible screens and every element a press at its centre would reach.</summary>
    public ScreenView Look() => new(Screens_(), Elements());

    /// <summary>
    /// The visible screens, bottom first: "MainMenu" and "HUD" when they show, the open screens by their names, and
    /// "TutorialUI" last while a tutorial dims the screen or shows its message, an arrow or the hand.
    /// </summary>
    public IReadOnlyList<string> Screens() => Screens_();

    private List<string> Screens_()
    {
        var list = new List<string>();
        var ui = UI;
        if (ui == null) return list;
        // Found once: a scan of the scene every frame would cost more than the frame.
        if (_menu is not { IsDestroyed: false }) _menu = Host.Scene.FindObjectOfType<Game.Menu.MainMenuManagement>(includeInactive: true);
        if (_hud is not { IsDestroyed: false }) _hud = Host.Scene.FindObjectOfType<Game.Gameplay.GameHUD>(includeInactive: true);
        if (_menu is { } menu && menu.gameObject.ActiveInHierarchy) list.Add("MainMenu");
        if (_hud is { } hud && hud.gameObject.ActiveInHierarchy) list.Add("HUD");
        foreach (var (name, screen) in ui.OpenScreens)
            if (screen != null && !screen.IsDestroyed && screen.gameObject.ActiveInHierarchy) list.Add(name);
        if (TutorialShows(ui.TutorialScreen as Game.Gameplay.TutorialUI)) list.Add(Game.Gameplay.TutorialUI.NAME_SCREEN);
        return list;
    }

    // The tutorial shows when it dims the screen, or shows its message, an arrow or the hand.
    private static bool TutorialShows(Game.Gameplay.TutorialUI? tutorial)
    {
        if (tutorial == null || tutorial.IsDestroyed || !tutorial.gameObject.ActiveInHierarchy) return false;
        return tutorial.IsDimmed || tutorial.Message is { gameObject.ActiveInHierarchy: true }
            || tutorial.HorizontalArrow is { gameObject.ActiveInHierarchy: true } || tutorial.VerticalArrow is { gameObject.ActiveInHierarchy: true }
            || Pointed() != null;
    }

    /// <summary>
    /// Where a running tutorial points, on screen: its arrow's place, else its hand's; null when it points nowhere.
    /// A person presses what lies there.
    /// </summary>
    public static Vector2? Pointed()
    {
        var tutorial = (CServiceLocator.Resolve<IUIManagement>() as FUIManagement)?.TutorialScreen as Game.Gameplay.TutorialUI;
        var spot = (CServiceLocator.Resolve<Game.Gameplay.ITutorialManager>() as Game.Gameplay.TutorialManager)?.Spot;
        Transform? mark = null;
        if (tutorial is { IsDestroyed: false })
            mark = tutorial.HorizontalArrow is { gameObject.ActiveInHierarchy: true } h ? h
                : tutorial.VerticalArrow is { gameObject.ActiveInHierarchy: true } v ? v : null;
        if (mark == null && spot is { TutorialState: true, Hand: { gameObject.ActiveInHierarchy: true } hand }) mark = hand;
        if (mark == null || Camera.Main is not { } cam) return null;
        return cam.WorldToScreenPoint(mark.Position);
    }

    /// <summary>Whether a screen of that name is open and shows.</summary>
    public bool IsShowing(string screen) => Screens_().Contains(screen);

    /// <summary>Every element a press at its centre would reach, top of the screen first.</summary>
    public IReadOnlyList<ScreenElement> Elements()
    {
        var scene = _host.Scene;
        var result = new List<ScreenElement>();
        var seen = new HashSet<GameObject>();
        _handlers.Clear();
        CollectHandlers(scene);
        foreach (var handler in _handlers)
        {
            var go = handler.gameObject;
            if (!seen.Add(go)) continue;
            if (!handler.isActiveAndEnabled || !go.ActiveInHierarchy) continue;
            if (go.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable()) continue;
            if (!Centre(go, out var screen)) continue;
            if (screen.X < 0 || screen.Y < 0 || screen.X > _host.ScreenWidth || screen.Y > _host.ScreenHeight) continue;
            if (PressTarget(screen) != go) continue;
            result.Add(Describe(go, handler, screen));
        }
        result.Sort((a, b) => a.Position.Y != b.Position.Y ? a.Position.Y.CompareTo(b.Position.Y) : a.Position.X.CompareTo(b.Position.X));
        return result;
    }

    private void CollectHandlers(Scene scene)
    {
        foreach (var c in scene.FindObjectsOfType<IPointerClickHandler>()) if (c is Component comp) _handlers.Add(comp);
        foreach (var c in scene.FindObjectsOfType<IPointerDownHandler>()) if (c is Component comp and not ScrollRect) _handlers.Add(comp);
    }

    /// <summary>The object whose handler a press at this screen point reaches, as the scene picks it; null when none.</summary>
    public GameObject? PressTarget(Vector2 screen)
    {
        var hit = _host.Scene.PointerTarget(screen);
        return FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
    }

    /// <summary>The first element that shows <paramref name="text"/> (caption, name or kind), or null.</summary>
    public ScreenElement? Find(string text) => Elements().FirstOrDefault(e => e.Shows(text));

    /// <summary>The first element that passes <paramref name="test"/>, or null.</summary>
    public ScreenElement? Find(Func<ScreenElement, bool> test) => Elements().FirstOrDefault(test);

    public IReadOnlyList<ScreenElement> FindAll(Func<ScreenElement, bool> test) => Elements().Where(test).ToList();

    // ---- acting ----

    /// <summary>Presses and releases at a screen position (pixels, top-left origin) within one frame.</summary>
    public void PressAt(Vector2 screen)
    {
        Queue(screen);
        Step();
    }

    /// <summary>Puts a press and release at a screen position into the next frame's input, without running a frame:
    /// what a script that runs inside the frame loop (a scene in the window) presses with.</summary>
    public void Queue(Vector2 screen)
    {
        var target = PressTarget(screen);
        _pressAt = screen;
        _pressTargetName = target?.Name;
        _lastPress = null;
        _host.Input.PointerDown(screen);
        _host.Input.PointerUp(screen);
    }

    public void PressAt(float x, float y) => PressAt(new Vector2(x, y));

    /// <summary>Presses at the element's centre.</summary>
    public void Press(ScreenElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        PressAt(element.Position);
        LastPress = element + " -> " + LastPress;
    }

    /// <summary>Presses the first element that shows <paramref name="text"/>; false when none is on screen.</summary>
    public bool Press(string text)
    {
        var element = Find(text);
        if (element == null) return false;
        Press(element);
        return true;
    }

    /// <summary>Presses where a world point shows through the main camera (a board cell's centre, say).</summary>
    public void PressWorld(Vector3 world) => PressAt(Host.WorldToScreen(world));

    /// <summary>The back key.</summary>
    public void Back()
    {
        QueueBack();
        Step();
    }

    /// <summary>The back key in the next frame's input, without running a frame.</summary>
    public void QueueBack()
    {
        LastPress = "the back key";
        _host.Input.KeyDown(Key.Escape);
        _host.Input.KeyUp(Key.Escape);
    }

    /// <summary>Types characters in one frame.</summary>
    public void Type(string text)
    {
        QueueText(text);
        Step();
    }

    /// <summary>Typed characters in the next frame's input, without running a frame.</summary>
    public void QueueText(string text) => _host.Input.Text(text);

    /// <summary>Runs frames of game time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && Host.IsRunning; i++)
        {
            Host.Step();
            Frames++;
        }
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> of game time need (at least one).</summary>
    public void RunFor(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / Host.FrameDelta - 1e-4)));

    /// <summary>Moves the wall clock on by <paramref name="span"/> at once, as a player who comes back later, and runs one frame.</summary>
    public void MoveClock(TimeSpan span)
    {
        Host.ClockSource.Advance(span);
        Step();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time; false if it never did.
    /// Work on the thread pool (bundle reads, the loopback server) gets a little real time between frames.
    /// </summary>
    public bool WaitFor(Func<bool> condition, float seconds = 20f)
    {
        int frames = (int)Math.Ceiling(seconds / Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (!Host.IsRunning) return false;
            Step();
            if (i > 60 && Host.Scene.SyncContext.Pending == 0 && i % 4 == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps until a screen of that name shows.</summary>
    public bool WaitForScreen(string screen, float seconds = 20f) => WaitFor(() => IsShowing(screen), seconds);

    /// <summary>Steps until an element that shows <paramref name="text"/> can be pressed; null when none came.</summary>
    public ScreenElement? WaitForElement(string text, float seconds = 20f)
    {
        ScreenElement? found = null;
        WaitFor(() => (found = Find(text)) != null, seconds);
        return found;
    }

    // ---- helpers ----

    private ScreenElement Describe(GameObject go, Component handler, Vector2 screen)
    {
        _labels.Clear();
        go.GetComponentsInChildren(_labels);
        var caption = new StringBuilder();
        foreach (var label in _labels)
        {
            var text = StripTags(label.Text).Trim();
            if (text.Length == 0) continue;
            if (caption.Length > 0) caption.Append(" | ");
            caption.Append(text);
        }
        return new ScreenElement(go, KindOf(go, handler), go.Name, caption.ToString(), screen, ScreenOf(go));
    }

    private static string KindOf(GameObject go, Component handler) => handler switch
    {
        Selectable s => s.GetType().Name,
        _ => handler.GetType().Name,
    };

    private static string ScreenOf(GameObject go)
    {
        var ui = UI;
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var element = t.gameObject.GetComponent<FUIElement>();
            if (element == null) continue;
            if (ui != null)
                foreach (var (name, screen) in ui.OpenScreens)
                    if (ReferenceEquals(screen, element)) return name;
            return element switch
            {
                Game.Menu.MainMenuManagement => "MainMenu",
                Game.Gameplay.GameHUD => "HUD",
                Game.Gameplay.TutorialUI => Game.Gameplay.TutorialUI.NAME_SCREEN,
                _ => element.GetType().Name,
            };
        }
        if (go.GetComponent<Game.Board.Cell>() != null) return "Board";
        var root = go.transform;
        while (root.Parent != null) root = root.Parent;
        return root.gameObject.Name;
    }

    // The centre of a UI rectangle or of a collider's object, on screen.
    private bool Centre(GameObject go, out Vector2 screen)
    {
        var rect = go.GetComponent<RectTransform>();
        Vector3 world;
        if (rect != null && go.GetComponent<Collider2D>() == null)
        {
            rect.GetWorldCorners(_corners);
            world = (_corners[0] + _corners[2]) * 0.5f;
        }
        else
        {
            var collider = go.GetComponent<Collider2D>();
            world = go.transform.Position;
            if (collider != null)
            {
                var offset = go.transform.TransformPoint(collider.Offset);
                world = new Vector3(offset, world.Z);
            }
        }
        var cam = Camera.Main;
        screen = cam != null ? cam.WorldToScreenPoint(world) : Vector2.Transform(new Vector2(world.X, world.Y), _host.Scene.WorldToScreen);
        return float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    [ThreadStatic] private static List<Component>? _handlerScratch;
    private static List<Component> HandlerScratch => _handlerScratch ??= new List<Component>(8);

    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.Parent)
        {
            var go = t.gameObject;
            HandlerScratch.Clear();
            go.GetComponents(HandlerScratch);
            foreach (var c in HandlerScratch)
                if (c is T && c.isActiveAndEnabled) return go;
        }
        return null;
    }

    private static string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        bool inTag = false;
        foreach (char ch in text)
        {
            if (ch == '<') inTag = true;
            else if (ch == '>') inTag = false;
            else if (!inTag) sb.Append(ch);
        }
        return sb.ToString();
    }
}
