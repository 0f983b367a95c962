using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>
/// Sprite masks at known places, for a pixel check of the window's stencil. One world unit is
/// 60 pixels with the origin at the screen's centre (as in the render check).
/// <list type="bullet">
/// <item>Top: a red square shown only inside a disc mask, so only its half over the disc shows.</item>
/// <item>Bottom: a green square shown only outside a smaller disc, so it has a round hole; that disc's
/// sorting range starts after order 0, so the blue square at order 0 under it is not cut and shows
/// through the hole.</item>
/// <item>Middle: a reveal-only square mask (an area mask such as the board's) from x -3 to -1: a magenta
/// square drawn inside masks shows only over it, and a yellow square drawn outside masks, lying
/// wholly on it, is not cut by it.</item>
/// </list>
/// </summary>
public sealed class MaskCheckScene : IDemoScene
{
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    public string Name => "mask-check";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = Background;
        var disc = Sprite.Create(Disc(64), pixelsPerUnit: 16f); // 4 units across

        Mask("top mask", disc, new Vector2(0, 3), 1f);
        Square("inside", new Color(1f, 0f, 0f), new Vector2(2, 3), 4f, 0, SpriteMaskInteraction.VisibleInsideMask);

        var hole = Mask("bottom mask", disc, new Vector2(0, -3), 0.75f);
        hole.IsCustomRangeActive = true;
        hole.BackSortingOrder = 0;
        hole.FrontSortingOrder = 5;
        Square("under", new Color(0f, 0f, 1f), new Vector2(-1.5f, -3), 2f, 0, SpriteMaskInteraction.VisibleOutsideMask);
        Square("outside", new Color(0f, 1f, 0f), new Vector2(0, -3), 4f, 1, SpriteMaskInteraction.VisibleOutsideMask);

        var area = Mask("area mask", Sprite.Create(Texture2D.White, pixelsPerUnit: 0.5f), new Vector2(-2, 0), 1f);
        area.RevealOnly = true;
        Square("revealed", new Color(1f, 0f, 1f), new Vector2(-1, 0), 2f, 0, SpriteMaskInteraction.VisibleInsideMask);
        Square("passed by", new Color(1f, 1f, 0f), new Vector2(-2.5f, 0), 1f, 1, SpriteMaskInteraction.VisibleOutsideMask);
    }

    private static SpriteMask Mask(string name, Sprite sprite, Vector2 at, float scale)
    {
        var go = new GameObject(name);
        go.transform.LocalPosition = new Vector3(at, 0);
        go.transform.LocalScale = new Vector3(scale, scale, 1);
        var mask = go.AddComponent<SpriteMask>();
        mask.Sprite = sprite;
        return mask;
    }

    private static void Square(string name, Color colour, Vector2 at, float size, int order, SpriteMaskInteraction interaction)
    {
        var go = new GameObject(name);
        go.transform.LocalPosition = new Vector3(at, 0);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(Texture2D.White, pixelsPerUnit: 1f / size);
        sprite.Color = colour;
        sprite.SortingOrder = order;
        sprite.MaskInteraction = interaction;
    }

    /// <summary>White, opaque inside the inscribed circle and clear outside it.</summary>
    private static Texture2D Disc(int size)
    {
        var rgba = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int at = (y * size + x) * 4;
            rgba[at] = rgba[at + 1] = rgba[at + 2] = 255;
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            rgba[at + 3] = (byte)(dx * dx + dy * dy <= r * r ? 255 : 0);
        }
        return new Texture2D("disc", size, size, rgba);
    }
}

/// <summary>
/// The mask check with things moving, for a check of frames drawn only where they change: the
/// red square slides left across its disc, and the bottom disc (the green square's hole) slides
/// right under the still squares.
/// </summary>
public sealed class MovingMaskCheckScene : IDemoScene
{
    public string Name => "mask-check-moving";

    public void Build()
    {
        new MaskCheckScene().Build();
        GameObject.Find("inside")!.AddComponent<Slide>().Speed = -2f;
        GameObject.Find("bottom mask")!.AddComponent<Slide>().Speed = 1.5f;
    }

    private sealed class Slide : Component
    {
        public float Speed;

        public override void Update()
        {
            var at = transform.LocalPosition;
            transform.LocalPosition = at with { X = at.X + Speed * Time.DeltaTime };
        }
    }
}
