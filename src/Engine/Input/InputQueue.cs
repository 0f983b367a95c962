namespace Engine;

/// <summary>Raw input a host feeds in for the next frame.</summary>
public sealed class InputQueue
{
}
