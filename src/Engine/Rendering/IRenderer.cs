namespace Engine;

/// <summary>
/// Draws one frame's sorted draw list. The desktop host draws it through the window; the headless
/// host records it. Called once per tick, on the main thread, after LateUpdate.
/// </summary>
public interface IRenderer
{
    void Render(DrawList frame);
}
