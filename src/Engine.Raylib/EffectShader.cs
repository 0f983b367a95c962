using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// The material colour effects (colourise, hue shift, grayscale) as one fragment shader over
/// Raylib's default vertex shader. Uniforms only change between draws, after the pending
/// batch is flushed, so each draw keeps its own effect. Draws without an effect use Raylib's
/// default shader, which computes the same colour: a software rasteriser runs it markedly faster
/// than this one with its branches, and most draws have no effect.
/// </summary>
internal sealed class EffectShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int effect;
        uniform vec4 effectColor;
        uniform float effectAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (effect == 1) {
                c.rgb = mix(c.rgb, effectColor.rgb, clamp(effectAmount, 0.0, 1.0));
            } else if (effect == 2) {
                float a = radians(effectAmount);
                vec3 k = vec3(0.57735);
                float ca = cos(a);
                c.rgb = c.rgb * ca + cross(k, c.rgb) * sin(a) + k * dot(k, c.rgb) * (1.0 - ca);
            } else if (effect == 3) {
                float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = mix(c.rgb, vec3(grey), clamp(effectAmount, 0.0, 1.0));
            }
            finalColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly int _effectAt, _colourAt, _amountAt;
    private (ColorEffect Effect, Color Colour, float Amount) _current = (ColorEffect.None, default, 0);

    public bool Available { get; }

    public EffectShader()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Available = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Available)
        {
            Log.Warning("The colour-effect shader did not compile; sprites are drawn without their effects.");
            return;
        }
        _effectAt = Raylib.GetShaderLocation(_shader, "effect");
        _colourAt = Raylib.GetShaderLocation(_shader, "effectColor");
        _amountAt = Raylib.GetShaderLocation(_shader, "effectAmount");
        Apply(ColorEffect.None, default, 0, force: true);
    }

    private bool _active, _inFrame;

    /// <summary>Starts drawing with effects; the shader itself is bound only while a draw has one.</summary>
    public void Begin() => _inFrame = true;

    public void End()
    {
        _inFrame = false;
        Unbind();
    }

    private void Unbind()
    {
        if (!_active) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        _active = false;
    }

    public void Apply(ColorEffect effect, Color colour, float amount, bool force = false)
    {
        if (!Available) return;
        if (effect == ColorEffect.None && !force)
        {
            Unbind();
            return;
        }
        var wanted = (effect, effect == ColorEffect.None ? default : colour, effect == ColorEffect.None ? 0 : amount);
        if (_inFrame && !_active)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(_shader);
            _active = true;
        }
        if (wanted == _current && !force) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _effectAt, (int)effect, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _colourAt, new System.Numerics.Vector4(colour.r, colour.g, colour.b, colour.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _amountAt, amount, ShaderUniformDataType.Float);
        _current = wanted;
    }

    public void Dispose()
    {
        if (Available) Raylib.UnloadShader(_shader);
    }

    internal static RlColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255f), 0, 255));
}
