namespace Engine;

public sealed class DrawList
{
}
