using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Named moments of start-up (and the slow frames after it), kept as <see cref="Stopwatch"/>
/// timestamps in a fixed table so marking costs no allocation; the desktop host prints them, in
/// seconds from the process's start, with its frame statistics. Marks past the table's end are dropped.
/// </summary>
public static class StartupMarks
{
    private const int Capacity = 1024;
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static readonly double[] Values = new double[Capacity];
    private static int _count;
    private static readonly object Gate = new();

    /// <summary>Whether marks are kept; off unless a host is asked to print them.</summary>
    public static bool Enabled { get; set; }

    /// <summary>How many marks are kept.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Notes that start-up reached <paramref name="name"/> now; from any thread.</summary>
    public static void Mark(string name, double value = double.NaN) => MarkAt(name, Stopwatch.GetTimestamp(), value);

    public static void MarkAt(string name, long timestamp, double value = double.NaN)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            if (_count == Capacity) return;
            Names[_count] = name;
            Stamps[_count] = timestamp;
            Values[_count] = value;
            _count++;
        }
    }

    /// <summary>Forgets every mark (tests that start the game more than once in a process).</summary>
    public static void Clear()
    {
        lock (Gate) _count = 0;
    }

    /// <summary>The marks in the order they were made: name, seconds after <paramref name="zero"/>'s timestamp plus <paramref name="zeroSeconds"/>, and the value given, if any.</summary>
    public static List<(string Name, double Seconds, double Value)> Read(long zero, double zeroSeconds)
    {
        lock (Gate)
        {
            var marks = new List<(string, double, double)>(_count);
            for (int i = 0; i < _count; i++)
                marks.Add((Names[i], zeroSeconds + (Stamps[i] - zero) / (double)Stopwatch.Frequency, Values[i]));
            return marks;
        }
    }

    /// <summary>One line: each mark as "name 0.123 s" (with its value in brackets), in order.</summary>
    public static string Format(long zero, double zeroSeconds)
    {
        var line = new StringBuilder("Start-up marks:");
        foreach (var (name, seconds, value) in Read(zero, zeroSeconds))
        {
            line.Append(CultureInfo.InvariantCulture, $" {name} {seconds:0.000} s");
            if (!double.IsNaN(value)) line.Append(CultureInfo.InvariantCulture, $" ({value:0.0})");
            line.Append(';');
        }
        return line.ToString();
    }
}
