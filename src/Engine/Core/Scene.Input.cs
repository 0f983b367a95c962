namespace Engine;

public sealed partial class Scene
{
    private void InitInput()
    {
    }

    private void BeginInputFrame()
    {
    }

    private void DispatchInput()
    {
    }
}

public sealed partial class Scene
{
    public InputQueue InputQueue { get; } = new();
}
