using System.Globalization;
using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>
/// Named stamps saved under their own names. They are written in one invariant UTC form so that a change of the
/// device's language or region can neither lose a stamp nor swap its day and month; stamps saved by older builds
/// in the culture's general form are still read.
/// </summary>
public sealed class TimeManager : ITimeManager
{
    public const string StampFormat = "yyyy-MM-ddTHH:mm:ssZ";

    private const DateTimeStyles UtcStyles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;

    private readonly Dictionary<string, DateTime> _stamps = new(StringComparer.Ordinal);

    public TimeManager() => CServiceLocator.Register<ITimeManager>(this);

    public void StartTimeCycle(string timeObjectName) => Stamp(timeObjectName, Clock.UtcNow);

    public void StartTimeCycle(string timeObjectName, int startValue) => Stamp(timeObjectName, Clock.UtcNow.AddSeconds(-startValue));

    public int UpdateTimeCycle(string timeObjectName)
    {
        if (!_stamps.TryGetValue(timeObjectName, out var stamp)) return int.MaxValue;
        double seconds = Math.Truncate((Clock.UtcNow - stamp).TotalSeconds);
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    public void MentionTimeObject(string timeObjectName)
    {
        if (_stamps.ContainsKey(timeObjectName)) return;
        _stamps[timeObjectName] = Parse(SavedSettings.GetString(timeObjectName, string.Empty));
    }

    /// <summary>The saved text's time in UTC, or the minimum time ("never") when it cannot be read.</summary>
    public static DateTime Parse(string text)
    {
        if (DateTime.TryParseExact(text, StampFormat, CultureInfo.InvariantCulture, UtcStyles, out var exact)) return exact;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, UtcStyles, out var legacy)) return legacy;
        return DateTime.MinValue;
    }

    public static string Format(DateTime utc) => utc.ToString(StampFormat, CultureInfo.InvariantCulture);

    private void Stamp(string name, DateTime utc)
    {
        SavedSettings.SetString(name, Format(utc));
        _stamps[name] = utc;
        SavedSettings.Save();
    }
}
