using System.Diagnostics;
using Engine;

namespace Game.Framework;

/// <summary>
/// Uniform, colour-coded log lines. Each level is compiled out, arguments and all, when its
/// build switch is not defined; <see cref="Failure"/> alone is always written.
/// </summary>
public static class CLog
{
    public const string LOG = "LOG";
    public const string LOG_WARNING = "LOG_WARNING";
    public const string LOG_ERROR = "LOG_ERROR";
    public const string LOG_EXCEPTION = "LOG_ERROR";

    [Conditional(LOG)]
    public static void Log(object? message, GameObject? sender = null, string category = "") =>
        Engine.Log.Info(Format("<b><color=lime>{0}</color>{1} | <color=lime>{2}</color> | {3}</b>", "lime", message, sender, category));

    [Conditional(LOG_WARNING)]
    public static void Warning(object? message, GameObject? sender = null, string category = "") =>
        Engine.Log.Warning(Format("<b><color=yellow>{0}</color>{1} | <color=yellow>{2}</color> | {3}</b>", "yellow", message, sender, category));

    [Conditional(LOG_ERROR)]
    public static void Error(object? message, GameObject? sender = null, string category = "") =>
        Engine.Log.Error(Format("<b><color=red>{0}</color>{1} | <color=red>{2}</color> | {3}</b>", "red", message, sender, category));

    [Conditional(LOG_EXCEPTION)]
    public static void Exception(object? message, GameObject? sender = null, string category = "") =>
        Engine.Log.Error(Format("<b><color=red> Exception | {0}</color>{1} | <color=red>{2}</color> | {3}</b>", "red", message, sender, category));

    /// <summary>
    /// A failure of scheduled work, a worker job or a load, in the error line's form. Never compiled
    /// out: a build without the error switch must still show why a task stopped.
    /// </summary>
    public static void Failure(object? message, GameObject? sender = null, string category = "") =>
        Engine.Log.Error(Format("<b><color=red>{0}</color>{1} | <color=red>{2}</color> | {3}</b>", "red", message, sender, category));

    private static string Format(string line, string colour, object? message, GameObject? sender, string category)
    {
        string senderPart = sender == null
            ? ""
            : string.Format(" | <color={0}>{1}</color> | <color={0}>{2}</color> ", colour, sender.Name, sender.InstanceId);
        return string.Format(line, category, senderPart, Clock.Now, message);
    }
}
