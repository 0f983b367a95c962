using System.Numerics;
using Engine;
using Game.Items;
using Game.Board;

namespace Game.Gameplay;

/// <summary>
/// The board's own templates (the cell with its tap area, the back tile of the border, the portal
/// markers), built in code and listed by the streaming bundle, and the pools of the scene's effects.
/// </summary>
public static class BoardTemplates
{
    public const string BUNDLE_NAME = GameManager.GAME_CONFIG_BUNDLE;
    public const string CELL = "Cell";
    public const string BACK_CELL = "BackCell";
    public const string INPUT_PORTAL = "InputPortal";
    public const string OUTPUT_PORTAL = "OutputPortal";
    public const float CELL_SIZE = 0.59f;

    public static void RegisterAll()
    {
        Templates.Register(CELL, BuildCell);
        Templates.Register(BACK_CELL, parent => new GameObject(BACK_CELL, parent));
        Templates.Register(INPUT_PORTAL, parent => Marker(INPUT_PORTAL, parent, new Color(0.4f, 0.9f, 1f, 0.8f)));
        Templates.Register(OUTPUT_PORTAL, parent => Marker(OUTPUT_PORTAL, parent, new Color(1f, 0.6f, 0.9f, 0.8f)));
        PieceTemplates.RegisterAll();
        QuadraticBezierItem.RegisterTemplate();
        CubicBezierItem.RegisterTemplate();
        ScoreBlast.RegisterTemplate();
        PowerUpTemplates.RegisterAll();
    }

    private static Sprite? _tile;

    // A soft square behind every usable cell, so the board's shape shows.
    private static Sprite Tile => _tile ??= MakeTile();

    private static GameObject BuildCell(Transform? parent)
    {
        var root = new GameObject(CELL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        view.Sprite = Tile;
        view.Color = new Color(0.1f, 0.16f, 0.35f, 0.55f);
        root.AddComponent<BoxCollider2D>().Size = new Vector2(CELL_SIZE, CELL_SIZE);
        root.AddComponent<Cell>();
        // The board's area, one square per usable cell (an unused cell is switched off with its mask):
        // pieces falling in or out show only inside it. A little wider than the cell, so no seam shows.
        var area = new GameObject(AREA_MASK, root.transform).AddComponent<SpriteMask>();
        area.Sprite = AreaSquare;
        area.RevealOnly = true;
        area.transform.LocalScale = new Vector3(1.04f, 1.04f, 1f);
        return root;
    }

    public const string AREA_MASK = "AreaMask";

    private static Sprite? _areaSquare;

    private static Sprite AreaSquare => _areaSquare ??= MakeAreaSquare();

    private static Sprite MakeAreaSquare()
    {
        const int size = 4;
        var rgba = new byte[size * size * 4];
        Array.Fill(rgba, (byte)255);
        return Sprite.Create(new Texture2D("cellarea", size, size, rgba), pixelsPerUnit: size / CELL_SIZE, name: "cellarea");
    }

    private static GameObject Marker(string name, Transform? parent, Color color)
    {
        var root = new GameObject(name, parent);
        var view = root.AddComponent<SpriteRenderer>();
        view.Sprite = Tile;
        view.Color = color;
        root.transform.LocalScale = new Vector3(1f, 0.15f, 1f);
        return root;
    }

    private static Sprite MakeTile()
    {
        const int size = 59;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(edge == 0 ? 0 : 255);
        }
        return Sprite.Create(new Texture2D("cell", size, size, rgba), pixelsPerUnit: 100f, name: "cell");
    }
}
