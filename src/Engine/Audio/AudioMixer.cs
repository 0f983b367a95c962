
namespace Engine;

/// <summary>A mixer output; its volume follows one exposed decibel parameter of its mixer.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public string VolumeParameter { get; }

    /// <summary>Linear gain from the group's decibel level; -80 dB and below is silence.</summary>
    public float Gain => AudioMixer.DecibelsToGain(Mixer.TryGetFloat(VolumeParameter, out var db) ? db : 0f);
}

/// <summary>A mixer asset: named groups, each with an exposed volume parameter in decibels.</summary>
public sealed class AudioMixer : RecordAsset
{
    public List<MixerGroupDefinition> groups = new();

    [NonSerialized] private Dictionary<string, float>? _parameters;
    [NonSerialized] private List<AudioMixerGroup>? _groups;

    public sealed class MixerGroupDefinition
    {
        public string name = "";
        public string volumeParameter = "";
        public float volume;
    }

    public AudioMixer()
    {
    }

    public AudioMixer(params (string Group, string VolumeParameter)[] definitions)
    {
        foreach (var (g, p) in definitions) groups.Add(new MixerGroupDefinition { name = g, volumeParameter = p });
    }

    /// <summary>Raised when an exposed parameter changes, so playing sounds follow at once.</summary>
    public static event Action? AnyParameterChanged;

    private Dictionary<string, float> Parameters
    {
        get
        {
            if (_parameters != null) return _parameters;
            _parameters = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var g in groups)
                if (g.volumeParameter.Length > 0) _parameters[g.volumeParameter] = g.volume;
            return _parameters;
        }
    }

    public IReadOnlyList<AudioMixerGroup> Groups
        => _groups ??= groups.Select(g => new AudioMixerGroup(this, g.name, g.volumeParameter)).ToList();

    public AudioMixerGroup? FindGroup(string name) => Groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Sets an exposed parameter; false when the mixer exposes no parameter of that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!Parameters.ContainsKey(name)) return false;
        Parameters[name] = value;
        AnyParameterChanged?.Invoke();
        return true;
    }

    public bool TryGetFloat(string name, out float value) => Parameters.TryGetValue(name, out value);

    public bool GetFloat(string name, out float value) => TryGetFloat(name, out value);

    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
