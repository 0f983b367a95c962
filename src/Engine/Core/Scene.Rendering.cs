/*
 * Builds the sorted draw list for a frame and passes it to the host's renderer, after LateUpdate
 * and before deferred destroys. BuildDrawList copies the main camera's view into the list and lets
 * enabled renderers add their items in registration order. The draw sequence it records on them is
 * what RaycastAll later uses to break ties between overlapping hits.
 */
namespace Engine;

public sealed partial class Scene
{
    private readonly DrawList _drawList = new();
    private readonly List<Renderer?> _renderers = new();
    private int _rendererHoles;
    private readonly List<Camera> _cameras = new();

    /// <summary>The last built draw list (sorted).</summary>
    public DrawList DrawList => _drawList;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        // Scans the cameras on each read, so enabling or retagging one takes effect at once; ties
        // go to the earliest registered.
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    private void InitRendering() { }

    internal void AddRenderer(Renderer r)
    {
        r._registryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r._registryIndex;
        // The slot is emptied rather than removed, so a removal during Collect does not shift the
        // renderers still to be visited.
        if (i >= 0 && i < _renderers.Count && _renderers[i] == r)
        {
            _renderers[i] = null;
            _rendererHoles++;
        }
        r._registryIndex = -1;
    }

    internal void AddCamera(Camera c) => _cameras.Add(c);

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>World-to-screen for the main camera (or the default view).</summary>
    public System.Numerics.Matrix3x2 WorldToScreen
    {
        get
        {
            var cam = MainCamera;
            return cam != null ? cam.WorldToScreenMatrix : Camera.BuildView(default, 0, 5f);
        }
    }

    private void BuildDrawList()
    {
        if (_rendererHoles > 32 && _rendererHoles > _renderers.Count / 4) CompactRenderers();
        var list = _drawList;
        list.Clear();
        var cam = MainCamera;
        list.Camera = cam;
        list.ScreenWidth = Application.ScreenWidth;
        list.ScreenHeight = Application.ScreenHeight;
        list.WorldToScreen = cam != null ? cam.WorldToScreenMatrix : Camera.BuildView(default, 0, 5f);
        // The view is twice the orthographic size high: 1080 pixels at size 5 give 108 pixels per
        // unit.
        list.PixelsPerUnit = Application.ScreenHeight / (2f * (cam?.OrthographicSize ?? 5f));
        list.ClearColor = cam?.BackgroundColor ?? Color.Black;
        int frame = Time.FrameCount;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null || !r._enabledCalled || r._destroyRequested) continue;
            // The count before Collect tells whether the renderer added anything, and serves as
            // its sequence, so later renderers rank higher. One that adds nothing gets -1 and
            // keeps its old LastDrawFrame.
            int before = list.Count;
            try { r.Collect(list); }
            catch (Exception e) { Report(e, r, "Collect"); }
            if (list.Count > before)
            {
                r.LastDrawSequence = before;
                r.LastDrawFrame = frame;
            }
            else r.LastDrawSequence = -1;
        }
        // Sorting comes last because the sequences above are positions in the unsorted list.
        list.Sort();
    }

    /// <summary>
    /// Keeps the relative order, since that order determines the draw sequences.
    /// </summary>
    private void CompactRenderers()
    {
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r._registryIndex = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _rendererHoles = 0;
    }

    private void Render(IRenderer? renderer)
    {
        BuildDrawList();
        // The list is built even without a renderer, so DrawList and pointer ordering stay current
        // in a run that draws nothing.
        if (renderer == null) return;
        try { renderer.Render(_drawList); }
        catch (Exception e) { Report(e, null, "Render"); }
    }
}
