/*
 * Records the lifecycle calls a component receives, so a test can compare their order across
 * several objects in one list. AddProbe puts the journal and label into static fields,
 * AddComponent constructs the probe, and its field initializers copy both before Awake writes the
 * first entry.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal as "label.Hook".</summary>
public class Probe : Component
{
    // Awake runs inside AddComponent, so the journal has to be known when the probe is constructed.
    internal static List<string>? NextJournal;
    internal static string NextLabel = "";

    public List<string>? Journal = NextJournal;
    public string Label = NextLabel;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnLate;

    private void Note(string hook) => Journal?.Add($"{Label}.{hook}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    /// <summary>
    /// The entry is written before the callback runs, so anything the callback causes appears after
    /// it in the journal.
    /// </summary>
    public override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    public override void LateUpdate() { Note("LateUpdate"); OnLate?.Invoke(this); }
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    public override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    public override void OnApplicationQuit() => Note("Quit");
}

public static class ProbeExtensions
{
    public static Probe AddProbe(this GameObject go, List<string> journal, string? label = null)
    {
        Probe.NextJournal = journal;
        Probe.NextLabel = label ?? go.Name;
        // The finally clears the statics even when AddComponent throws. A probe added later
        // without AddProbe then has a null journal and records nothing.
        try { return go.AddComponent<Probe>(); }
        finally { Probe.NextJournal = null; Probe.NextLabel = ""; }
    }
}
