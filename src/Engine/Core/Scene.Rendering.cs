namespace Engine;

public sealed partial class Scene
{
    private DrawList _drawList = null!;

    public DrawList DrawList => _drawList;

    private void InitRendering()
    {
        _drawList = new DrawList();
    }

    private void Render(IRenderer? renderer)
    {
        renderer?.Render(_drawList);
    }
}
