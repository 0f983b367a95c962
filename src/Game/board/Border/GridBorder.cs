/*
 * Draws the board's background and outline by giving each lattice node a sprite that fits the
 * cells around it. StartLoadingResources requests the sprite list and has to come before
 * InitializeBorder, whose task waits on _loadCounter and would otherwise finish at once without
 * pictures. StartProcessingBorder then runs per level: it asks BorderClassifier for each node's
 * piece, records it in the type arrays and sets the sprite. Quitting a level hides the border, and
 * the next StartProcessingBorder shows it again.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Board;

/// <summary>
/// The board's background and outline: a fixed lattice of sprite nodes (cell centres, shared edges and shared
/// corners) that is reclassified for every level's shape. Built once; levels only swap sprites.
/// </summary>
public partial class GridBorder : Component
{
    public const string BUNDLE_NAME = "spritedatabase";
    public const string SPRITES_NAME = "bordersprites";

    /// <summary>
    /// For an 11 by 11 grid the corner and both edge arrays are 10 by 10 and the centres 9 by 9.
    /// Centre (i, j) belongs to cell (i + 1, j + 1).
    /// </summary>
    private SpriteRenderer?[,] _centerSprite = new SpriteRenderer?[0, 0];
    private SpriteRenderer?[,] _cornerSprites = new SpriteRenderer?[0, 0];
    private SpriteRenderer?[,] _horizontalMiddleSprite = new SpriteRenderer?[0, 0];
    private SpriteRenderer?[,] _verticalMiddleSprite = new SpriteRenderer?[0, 0];
    private SpriteCollection? _borderSprite;
    /// <summary>
    /// Sprite requests still running. It falls on completion even when the list is missing, so a
    /// waiting InitializeBorder is released either way.
    /// </summary>
    private int _loadCounter;
    private IEventManager? _eventManager;
    /// <summary>
    /// Kept so that OnDestroy removes the same delegate that was registered.
    /// </summary>
    private Callback? _onQuit;

    public SpriteCollection? BorderSprites => _borderSprite;

    public bool Activation
    {
        set => gameObject.SetActive(value);
    }

    // The piece each node was given, kept beside the drawers so the shape can be read back without pictures.
    private ENodeSpriteType[,] _cornerTypes = new ENodeSpriteType[0, 0];
    /// <summary>
    /// Filled even where a node is null, and read with the same indexes as the matching sprite
    /// array.
    /// </summary>
    private ENodeSpriteType[,] _horizontalTypes = new ENodeSpriteType[0, 0];
    private ENodeSpriteType[,] _verticalTypes = new ENodeSpriteType[0, 0];
    private ENodeSpriteType[,] _centerTypes = new ENodeSpriteType[0, 0];

    internal SpriteRenderer? CornerNode(int i, int j) => _cornerSprites[i, j];
    internal SpriteRenderer? CenterNode(int i, int j) => _centerSprite[i, j];
    internal ENodeSpriteType CornerPiece(int i, int j) => _cornerTypes[i, j];
    internal ENodeSpriteType HorizontalPiece(int i, int j) => _horizontalTypes[i, j];
    internal ENodeSpriteType VerticalPiece(int i, int j) => _verticalTypes[i, j];
    internal ENodeSpriteType CenterPiece(int i, int j) => _centerTypes[i, j];

    public void StartLoadingResources()
    {
        var resources = CServiceLocator.Resolve<IResourceManagement>();
        if (resources != null)
        {
            var request = resources.StartLoadAssetAsync<SpriteCollection>(BUNDLE_NAME, SPRITES_NAME);
            if (request == null)
            {
                // Without the bundle no request ever completes; the border goes on without pictures.
                Log.Error($"Grid border: bundle \"{BUNDLE_NAME}\" is missing; the border has no pictures.");
            }
            else
            {
                _loadCounter++;
                request.Completed += OnSpritesLoaded;
            }
        }
        else
        {
            Log.Info("Resource Management int grid border is null");
        }

        _eventManager = CServiceLocator.Resolve<IEventManager>();
        if (_eventManager != null)
        {
            _onQuit ??= OnQuitGamePlay;
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, _onQuit);
        }
        else
        {
            Log.Error("Event Manager is null");
        }
    }

    private void OnSpritesLoaded(AsyncLoadRequest request)
    {
        // The request was started for a SpriteCollection, so the cast holds; a null asset is
        // logged and leaves the nodes blank.
        _borderSprite = ((AssetRequest<SpriteCollection>)request).Asset;
        if (_borderSprite == null)
            Log.Error($"Grid border: sprite list \"{SPRITES_NAME}\" is missing from bundle \"{BUNDLE_NAME}\"; the border has no pictures.");
        _loadCounter--;
    }

    private void OnQuitGamePlay() => Activation = false;

    public override void OnDestroy()
    {
        if (_eventManager != null && _onQuit != null)
            _eventManager.RemoveEventListener(ETypeEvent.OnQuitGamePlay, _onQuit);
    }

    /// <summary>Builds the node lattice, hides the border and completes once the sprite list is in.</summary>
    public Task InitializeBorder(int gridWidth, int gridHeight, Template? backCellTemplate, Vector2 gridPivot, float cellSizeX, float cellSizeY)
    {
        // Corners and edges lie in the gaps between cells, so 11 columns give 10 nodes. Corner
        // column 0 sits at (0 - 5) + 0.5 = -4.5 cell widths, midway between the cells at -5 and
        // -4.
        int w = gridWidth - 1;
        int h = gridHeight - 1;
        _cornerSprites = new SpriteRenderer?[w, h];
        _horizontalMiddleSprite = new SpriteRenderer?[w, h];
        _verticalMiddleSprite = new SpriteRenderer?[w, h];
        _cornerTypes = new ENodeSpriteType[w, h];
        _horizontalTypes = new ENodeSpriteType[w, h];
        _verticalTypes = new ENodeSpriteType[w, h];
        // Integer halves of each pass's own size, plus the node kind's half or whole cell offset.
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                _cornerSprites[i, j] = MakeNode(backCellTemplate, "Corner", ((i - w / 2) + 0.5f) * cellSizeX, ((j - h / 2) + 0.5f) * cellSizeY);
        // Nodes between two side-by-side cells: half a cell across, level with row j + 1.
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                _horizontalMiddleSprite[i, j] = MakeNode(backCellTemplate, "Horizontal", ((i - w / 2) + 0.5f) * cellSizeX, ((j - h / 2) + 1f) * cellSizeY);
        // Nodes between two stacked cells: level with column i + 1, half a cell up.
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                _verticalMiddleSprite[i, j] = MakeNode(backCellTemplate, "Vertical", ((i - w / 2) + 1f) * cellSizeX, ((j - h / 2) + 0.5f) * cellSizeY);
        // Centres leave out the outer ring of cells, so 11 columns give 9 nodes, from -4 to 4 cell
        // widths.
        w--;
        h--;
        _centerSprite = new SpriteRenderer?[w, h];
        _centerTypes = new ENodeSpriteType[w, h];
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                _centerSprite[i, j] = MakeNode(backCellTemplate, "Center", (i - w / 2) * cellSizeX, (j - h / 2) * cellSizeY);

        // The pivot is added to the present position, so running this twice would shift the border
        // twice.
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(p.X + gridPivot.X, p.Y + gridPivot.Y, p.Z);
        gameObject.SetActive(false);

        // Nothing is pending when the list is already in or no request was made.
        if (_loadCounter <= 0)
            return Task.CompletedTask;
        return FCoroutineAgent.Instance.CoroutineToTaskAsync(new WaitUntil(() => _loadCounter <= 0));
    }

    /// <summary>
    /// The name goes to a bare node alone, and a template without a SpriteRenderer gets one added.
    /// </summary>
    private SpriteRenderer MakeNode(Template? template, string name, float x, float y)
    {
        GameObject node;
        if (template != null)
        {
            node = template.Instantiate(transform);
        }
        else
        {
            node = new GameObject(name, transform);
        }
        node.transform.LocalPosition = new Vector3(x, y, 0);
        return node.GetComponent<SpriteRenderer>() ?? node.AddComponent<SpriteRenderer>();
    }

    /// <summary>Gives every node its piece for the shape whose cells <paramref name="isUseable"/> names, then shows the border.</summary>
    public void StartProcessingBorder(Func<int, int, bool> isUseable)
    {
        // The loops ask isUseable for columns 0 to gridWidth - 1 and rows 0 to gridHeight - 1, so
        // it must answer for the outer ring too. If the upper right cell alone belongs to the
        // board, Corner gets count 1 and value 1 and returns DownLeftConcave.
        int w = _cornerSprites.GetLength(0);
        int h = _cornerSprites.GetLength(1);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                AssignCornerSprite(i, j, BorderClassifier.Corner(isUseable(i, j), isUseable(i + 1, j), isUseable(i, j + 1), isUseable(i + 1, j + 1)));
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                AssignHorizontalSprite(i, j, BorderClassifier.HorizontalMiddle(isUseable(i, j + 1), isUseable(i + 1, j + 1)));
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                AssignVerticalSprite(i, j, BorderClassifier.VerticalMiddle(isUseable(i + 1, j), isUseable(i + 1, j + 1)));
        int cw = _centerSprite.GetLength(0);
        int ch = _centerSprite.GetLength(1);
        for (int i = 0; i < cw; i++)
            for (int j = 0; j < ch; j++)
                AssignCenterSprite(i, j, BorderClassifier.Center(isUseable(i + 1, j + 1)));
        Activation = true;
    }

    /// <summary>
    /// The assignment inside the argument stores the piece and passes the same value on, so the
    /// type array and the drawer stay in step.
    /// </summary>
    private void AssignCornerSprite(int i, int j, ENodeSpriteType type) => Assign(_cornerSprites[i, j], _cornerTypes[i, j] = type);
    private void AssignHorizontalSprite(int i, int j, ENodeSpriteType type) => Assign(_horizontalMiddleSprite[i, j], _horizontalTypes[i, j] = type);
    private void AssignVerticalSprite(int i, int j, ENodeSpriteType type) => Assign(_verticalMiddleSprite[i, j], _verticalTypes[i, j] = type);
    private void AssignCenterSprite(int i, int j, ENodeSpriteType type) => Assign(_centerSprite[i, j], _centerTypes[i, j] = type);

    private void Assign(SpriteRenderer? node, ENodeSpriteType type)
    {
        if (node == null) return;
        // DownLeftConcave (3) reads list position 2. None gives -1 and sets a null sprite, which
        // also clears what the node showed for the level before.
        int position = BorderClassifier.ListPosition(type);
        // A missing or short list leaves the node blank rather than failing the level's start.
        node.Sprite = position >= 0 && _borderSprite != null && position < _borderSprite.GetLength() ? _borderSprite[position] : null;
    }
}
