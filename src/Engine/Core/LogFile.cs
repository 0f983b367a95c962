using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Every log line with its time and level, appended to one file that only the user may read. Once the
/// file passes its limit it becomes the one older file (replacing the last), so the two stay bounded.
/// Safe to call from any thread; a file that cannot be written loses its lines, never the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "game.log";
    public const string OlderSuffix = ".1";
    public const long DefaultLimit = 1 << 20;

    private readonly object _gate = new();
    private readonly long _limit;
    private FileStream? _stream;
    private long _length;

    public string Path { get; }

    public LogFile(string folder, long limit = DefaultLimit)
    {
        _limit = Math.Max(1024, limit);
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream = null;
        }
    }

    /// <summary>The names the log takes in its folder, which no other file of the game may use.</summary>
    public static bool IsLogName(string name) =>
        name.Equals(FileName, StringComparison.OrdinalIgnoreCase) || name.Equals(FileName + OlderSuffix, StringComparison.OrdinalIgnoreCase);

    private void Open()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _stream = new FileStream(Path, options);
        // a file left by an older build keeps its mode on open
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _length = _stream.Length;
        if (_length >= _limit) Rotate();
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        File.Move(Path, Path + OlderSuffix, overwrite: true);
        Open();
    }

    public void Write(LogLevel level, string text)
    {
        var line = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{level}] {text}\n"));
        lock (_gate)
        {
            if (_stream == null) return;
            try
            {
                if (_length > 0 && _length + line.Length > _limit) Rotate();
                _stream!.Write(line);
                _stream.Flush();
                _length += line.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
