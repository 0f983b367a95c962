
namespace Game.Board;

/// <summary>A level text that does not compile or whose level is not sound, with the file and line to fix.</summary>
public sealed class LevelTextException : Exception
{
    public LevelTextException(string file, int line, string reason)
        : base($"{file}({line}): {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    public string File { get; }

    public int Line { get; }

    public string Reason { get; }
}
