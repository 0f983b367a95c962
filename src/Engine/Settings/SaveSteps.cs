namespace Engine;

/// <summary>
/// Each step a save takes on its way to the disk (a temporary file written, a rename, a journal made or
/// removed) is named here as it happens, so a fault can be hung on any of them: the kill runs end the
/// process at a chosen step and check what the next start finds.
/// </summary>
public static class SaveSteps
{
    /// <summary>Null in play; runs on the saving thread, after the step.</summary>
    public static Action<string>? Observer { get; set; }

    public static void Passed(string step) => Observer?.Invoke(step);
}
