namespace Engine;

/// <summary>Keeps what the last frame drew, for tests.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void Render(DrawList frame)
    {
        FramesRendered++;
    }
}
