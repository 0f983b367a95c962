namespace Engine;

public enum BlendMode : byte
{
    /// <summary>Straight alpha over what is below.</summary>
    Alpha,
    Additive,
    Multiply,
    /// <summary>Colours already multiplied by alpha.</summary>
    Premultiplied,
}

/// <summary>A per-draw colour treatment the renderer applies after sampling and tinting.</summary>
public enum ColorEffect : byte
{
    None,
    /// <summary>rgb moves toward <see cref="Material.EffectColor"/> by <see cref="Material.EffectAmount"/> (0..1), alpha kept (a white flash).</summary>
    Colorize,
    /// <summary>Hue turned by <see cref="Material.EffectAmount"/> degrees.</summary>
    HueShift,
    /// <summary>Desaturated by <see cref="Material.EffectAmount"/> (0..1).</summary>
    Grayscale,
}

/// <summary>
/// How a renderer blends and colours what it draws. Materials are shared objects: changing one changes
/// every renderer using it from the next frame; assign another to change one renderer.
/// </summary>
public sealed class Material
{
    public static readonly Material Default = new("Default");

    public Material(string name = "Material", BlendMode blend = BlendMode.Alpha, ColorEffect effect = ColorEffect.None)
    {
        Name = name;
        Blend = blend;
        Effect = effect;
    }

    public string Name { get; set; }
    public BlendMode Blend { get; set; }
    public ColorEffect Effect { get; set; }
    public Color EffectColor { get; set; } = Color.White;
    public float EffectAmount { get; set; } = 1f;

    public Material Clone() => new(Name, Blend, Effect) { EffectColor = EffectColor, EffectAmount = EffectAmount };

    public override string ToString() => Name;
}
