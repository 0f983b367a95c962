using System.Numerics;
using Engine;

namespace Game.Profile;

/// <summary>Pops every character of a text out of its own centre, one after the other.</summary>
public class TM_WaveScale : Component
{
    private Label? m_TextComponent;
    private float _duration = 0.3f;
    private float _delay = 0.03f;
    private float _easeOverShoot = 6.21f;
    private GlyphQuad[] _quads = [];

    public Label? Text => m_TextComponent;

    /// <summary>Pops the characters from the right: a right-to-left text is laid out last letter first.</summary>
    public bool RightToLeft { get; set; }

    /// <summary>Seconds from the first character's start to the last one's end.</summary>
    public float TotalDuration(int characters) => characters <= 0 ? 0f : _delay * (characters - 1) + _duration;

    public void Initialization()
    {
        m_TextComponent = gameObject.GetComponent<Label>();
        gameObject.SetActive(false);
    }

    public string SetText
    {
        set
        {
            gameObject.SetActive(true);
            if (m_TextComponent != null) m_TextComponent.Text = value;
        }
    }

    public void SetParameters(float duration, float delay, float easeOverShoot)
    {
        _duration = duration;
        _delay = delay;
        _easeOverShoot = easeOverShoot;
    }

    public void Animate()
    {
        var text = m_TextComponent;
        if (text == null) return;
        // a second showing starts over rather than fighting the first one's tweens
        Tweens.Engine.KillById(this);
        text.ForceMeshUpdate();
        int count = text.QuadCount;
        if (count == 0) return;
        if (_quads.Length < count) _quads = new GlyphQuad[count];
        for (int i = 0; i < count; i++)
        {
            var quad = text.GetQuad(i);
            var corners = new[] { quad.BottomLeft, quad.TopLeft, quad.TopRight, quad.BottomRight };
            float w = (quad.BottomRight.X - quad.BottomLeft.X) * 0.5f;
            float h = (quad.TopLeft.Y - quad.BottomLeft.Y) * 0.5f;
            quad.BottomLeft += new Vector2(w, h);
            quad.TopLeft += new Vector2(w, -h);
            quad.TopRight += new Vector2(-w, -h);
            quad.BottomRight += new Vector2(-w, h);
            _quads[i] = quad;
            int index = i;
            int order = RightToLeft ? count - 1 - i : i;
            // the bottom-left corner goes last in each frame, so its push carries the other three
            foreach (int corner in new[] { 1, 2, 3, 0 })
            {
                int c = corner;
                var tween = Tweens.To(() => _quads[index][c], v => _quads[index][c] = v, corners[c], _duration)
                    .From(quad[c])
                    .SetDelay(_delay * order)
                    .SetEase(Ease.OutBack, _easeOverShoot)
                    .SetUnscaled()
                    .SetTarget(text)
                    .SetId(this);
                if (c == 0) tween.OnUpdate(() => Push(index)).OnComplete(() => Push(index));
            }
        }
        for (int i = 0; i < count; i++) text.SetQuad(i, _quads[i]);
    }

    private void Push(int index)
    {
        var text = m_TextComponent;
        if (text != null && index < text.QuadCount) text.SetQuad(index, _quads[index]);
    }
}
