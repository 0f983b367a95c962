/*
 * Builds the starting board from a level description and makes single pieces on request.
 * CompleteGrid walks the cells once, sets portal and type, picks an item for Dynamic and Static
 * cells and tries GenerateInsideItem first, then GenerateFillItem. Overlays, the first and last
 * rows and the refill's groups follow after that walk. Pieces come out of the pools through Take,
 * and only a piece really taken moves the counters in _limits or an objective's limit. The
 * four-cell pieces look in _grid for the piece their first corner took, so they depend on the
 * order of the walk.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

/// <summary>Laying a level description out on the board, and making every piece kind from its pool.</summary>
public partial class Generator
{
    /// <summary>
    /// Keys that Take hands to the objects pool. They do not follow the item kinds one for one:
    /// beads come from "Toy", EItemType.Pig from "Chicken", and spinners have one pool for each
    /// piece count.
    /// </summary>
    public const string TOY_POOL = "Toy";
    public const string BALL_POOL = "Ball";
    public const string MOVEMENT_BOMB_POOL = "MovementBomb";
    public const string DOLL_POOL = "Doll";
    public const string BOMB_POOL = "Bomb";
    public const string ROCKET_POOL = "Rocket";
    public const string CUBE_POOL = "Cube";
    public const string CHICKEN_POOL = "Chicken";
    public const string COLOR_CHANGEABLE_BEAD_POOL = "ColorChangeableBead";
    public const string CHOCOLATE_RABBIT_POOL = "ChocolateRabbit";
    public const string CANDY_JAR_POOL = "CandyJar";
    public const string PUMPKIN_POOL = "Pumpkin";
    public const string UFO_POOL = "UFO";
    public const string SWAPPER_PIG_POOL = "SwapperPig";
    public const string SOAP_POOL = "Soap";
    public const string BLADDER_POOL = "Bladder";
    public const string CAKE_POCKET_POOL = "CakePocket";
    public const string CAKE_POOL = "Cake";
    public const string POTION_POOL = "Potion";
    public const string ICE_POOL = "Ice";
    public const string LEGO_POOL = "Lego";
    public const string COLOR_LEGO_POOL = "ColorLego";
    public const string SPINNER4_POOL = "Spinner4Pieces";
    public const string SPINNER5_POOL = "Spinner5Pieces";
    public const string COLOR_POT_POOL = "ColorPot";
    public const string PEPSI_BOX_POOL = "PepsiBox";
    public const string SNOWMAN_POOL = "Snowman";
    public const string TOASTER_POOL = "Toaster";
    public const string BALL_CANNON_POOL = "BallCannon";
    public const string BUBBLE_GENERATOR_POOL = "BubbleGenerator";
    public const string METAL_LEGO_POOL = "MetalLego";
    public const string RABBIT_GENERATOR_POOL = "RabbitGenerator";
    public const string HANOI_POOL = "Hanoi";
    public const string COLOR_TOASTER_POOL = "ColorToaster";
    public const string FOOD_THROWER_POOL = "FoodThrower";
    public const string BUBBLE_POOL = "Bubble";
    public const string PRISON_POOL = "Prison";

    private IObjectsPool? _objectsPool;

    public IObjectsPool? ObjectsPool
    {
        // Resolved on first use and then kept. While the locator has no pool the field stays null,
        // so the next access asks again; assigning null has the same effect.
        get => _objectsPool ??= CServiceLocator.Resolve<IObjectsPool>();
        set => _objectsPool = value;
    }

    /// <summary>
    /// Lays a level out: portal roles and cell types, the pieces of the Dynamic and Static cells, the overlays,
    /// each column's rows and the refill's groups. The level's objectives were announced before, so limits apply.
    /// </summary>
    public void CompleteGrid(LevelData levelData, GridManager gridManager, Cell[,] grid)
    {
        // Both fields must be set before the walk, because GeneratePepsiBox and GenerateHanoiTower
        // read _grid while cells are still being laid.
        _gridManager = gridManager;
        _grid = grid;
        ColorPot.SetPotGenerationData(levelData.PotItemChance, levelData.PotItems);
        var shifter = gridManager.BoardShifter;
        var cells = levelData.CellArray;
        var items = levelData.Items;
        var groups = levelData.RandomGroups;
        // Static cells take their items in walking order, not by position: the first Static cell
        // met gets items[0], the next one items[1]. Changing the order of the loops would hand the
        // items to other cells.
        int staticIndex = 0;
        for (int x = 1; x <= LevelData.BoardSize; x++)
        {
            // Columns go up in x and each column runs from the highest y down. A 2 by 2 piece
            // relies on this: its top-left corner is reached before the cell below it and before
            // the two cells of the next column.
            for (int y = LevelData.BoardSize; y >= 1; y--)
            {
                int index = LevelData.CellIndex(x, y);
                // A cell array shorter than the board is accepted; the cells beyond its end get
                // default data.
                var data = index < cells.Length ? cells[index] : default;
                var cell = grid[x, y];
                if (data.CellPortalState != EPortalState.None)
                    shifter?.SetPortal(data.CellPortalID, x, y, 10, cell.Position, data.CellPortalState);
                cell.SetCellType(data.CellType, data.CellPortalState);

                ItemData piece;
                if (data.CellType == ECellType.Dynamic)
                {
                    // Set-up draws uniformly; weights and conditions belong to the refill.
                    var group = data.CellTypeData < groups.Length ? groups[data.CellTypeData] : null;
                    // An unknown or empty group leaves the cell with its type set but with no
                    // piece.
                    if (group == null || group.RandomItems.Length == 0) continue;
                    piece = group.GetRandomItem();
                }
                else if (data.CellType == ECellType.Static)
                {
                    // Once the items run out, the remaining Static cells keep their type and stay
                    // empty.
                    if (staticIndex >= items.Length) continue;
                    piece = items[staticIndex++];
                }
                else
                {
                    continue;
                }

                // Null means either a fill kind or an inside kind whose pool gave nothing. Both go
                // on to GenerateFillItem, which has no case for the inside kinds, so the second
                // one ends with an empty fill layer.
                var inside = GenerateInsideItem(piece.ItemType, piece.ItemSubType, piece.ItemMetaData);
                if (inside != null) cell.AttachInsideItem(inside, true);
                else GenerateFillItem(cell, piece.ItemType, piece.ItemSubType, piece.ItemMetaData);
            }
        }

        Ice.ResetGeneration();
        // Each ice laid raised the Ice objective by one; the level's own count is what stays.
        if (Ice.IceCount > 0) LevelManager?.IncreaseObjectiveCount(EItemType.Ice, 0, -Ice.IceCount);

        // Overlays sit on top of whatever the walk laid, so they are attached in a pass of their
        // own. Kinds other than Bubble and Prison are passed over.
        foreach (var overlay in levelData.TransparentItem)
        {
            var cell = grid[overlay.Index.X, overlay.Index.Y];
            switch (overlay.Item.ItemType)
            {
                case EItemType.Bubble:
                    cell.AttachTransparentItem(GenerateBubble());
                    break;
                case EItemType.Prison:
                    cell.AttachTransparentItem(GeneratePrison());
                    break;
            }
        }

        SetFirstAndLastRow(grid, 10);
        // Beads of kind None drew their colours from ChanceHandler during the walk, so it is reset
        // only now, before the refill's groups are built.
        ChanceHandler.Reset();
        RandomGroup.BuildPool(groups, this);
    }

    /// <summary>
    /// Gets an object from the named pool and returns its T component. The result is null when
    /// there is no pool, when the pool gives nothing, or when the object lacks the component, so
    /// callers test for null before they touch counters or limits.
    /// </summary>
    private T? Take<T>(string pool) where T : Item
    {
        var instance = ObjectsPool?.GetObject(pool);
        if (instance == null) return null;
        var piece = instance.GetComponent<T>();
        if (piece == null)
        {
            // Handed out and activated, it would be lost to its pool for the rest of the game.
            instance.SetActive(false);
            Log.Error($"Pool \"{pool}\" handed out {instance.Name}, which is no {typeof(T).Name}.");
        }
        return piece;
    }

    /// <summary>
    /// Lowers the limit of the objective for this kind and subtype. Kinds whose variants count
    /// together pass 0, while dolls, cubes, rabbits and pigs pass their own subtype. Call it only
    /// after the piece was taken, or an empty pool would use up the limit.
    /// </summary>
    private void Limit(EItemType type, uint subType) => DecreaseLimitCount(ObjectiveIndex(type, subType));

    /// <summary>Makes a piece of the inside layer; none when the kind is no inside piece or its pool gives none.</summary>
    public Item? GenerateInsideItem(EItemType itemType, uint itemSubType, uint itemMetaData)
    {
        switch (itemType)
        {
            // An item without a kind becomes a bead of random colour, so a default ItemData still
            // yields a piece.
            case EItemType.None:
                return GenerateBead(ChanceHandler.GetRandomBeadColor());
            case EItemType.Bead:
                return GenerateBead((EColor)itemSubType);
            case EItemType.Ball:
                return GenerateBall();
            // For this kind the subtype is the colour and the metadata is the bomb's count.
            // Neither a limit nor an in-grid counter moves.
            case EItemType.BombBead:
            {
                var bomb = Take<MovementBomb>(MOVEMENT_BOMB_POOL);
                if (bomb == null) return null;
                bomb.ItemColor = (EColor)itemSubType;
                bomb.SetCount((int)itemMetaData);
                return bomb;
            }
            case EItemType.Doll:
                return GenerateDoll(itemSubType);
            case EItemType.Bomb:
                return GenerateBomb();
            case EItemType.Rocket:
                return GenerateRocket((ETypeRoket)itemSubType);
            case EItemType.Cube:
                return GenerateCube((EColor)itemSubType);
            // This kind is played by the Chicken component. The metadata gives its life count, and
            // the subtype selects which objective limit goes down.
            case EItemType.Pig:
            {
                var pig = Take<Chicken>(CHICKEN_POOL);
                if (pig == null) return null;
                _limits.PiggyInGrid++;
                Limit(EItemType.Pig, itemSubType);
                pig.SetLifeCount((int)itemMetaData);
                return pig;
            }
            // Counted in the grid but tied to no limit. The colour is assigned before SetData
            // runs.
            case EItemType.ColorChangeableBead:
            {
                var bead = Take<ColorChangeableBead>(COLOR_CHANGEABLE_BEAD_POOL);
                if (bead == null) return null;
                _limits.ColorBeadInGrid++;
                bead.ItemColor = (EColor)itemSubType;
                bead.SetData();
                return bead;
            }
            case EItemType.ChocolateRabbit:
                return GenerateRabbit(itemSubType);
            case EItemType.CandyJar:
            {
                var jar = Take<CandyJar>(CANDY_JAR_POOL);
                if (jar == null) return null;
                _limits.CandyJarInGrid++;
                Limit(EItemType.CandyJar, 0);
                jar.SetData((EColor)itemSubType);
                return jar;
            }
            case EItemType.Pumpkin:
            {
                var pumpkin = Take<Pumpkin>(PUMPKIN_POOL);
                if (pumpkin == null) return null;
                _limits.PumpkinInGrid++;
                Limit(EItemType.Pumpkin, 0);
                pumpkin.ResetPumpkin();
                return pumpkin;
            }
            case EItemType.UFO:
            {
                var ufo = Take<UFO>(UFO_POOL);
                if (ufo == null) return null;
                _limits.UFOInGrid++;
                Limit(EItemType.UFO, 0);
                ufo.SetData();
                return ufo;
            }
            // No counter or limit follows this kind, so a missing piece needs no early return; the
            // null is simply passed on. Potion works the same way.
            case EItemType.SwapperPig:
            {
                var pig = Take<SwapperPig>(SWAPPER_PIG_POOL);
                pig?.SetData();
                return pig;
            }
            // Raises the in-grid count only, and only for a piece that was really taken.
            case EItemType.Soap:
            {
                var soap = Take<Soap>(SOAP_POOL);
                if (soap != null) _limits.SoapInGrid++;
                return soap;
            }
            case EItemType.Bladder:
            {
                var bladder = Take<Bladder>(BLADDER_POOL);
                if (bladder == null) return null;
                Limit(EItemType.Bladder, 0);
                _limits.BladderInGrid++;
                bladder.SetData((EColor)itemSubType);
                return bladder;
            }
            // One kind covers two pieces: subtype 1 makes the pocket and any other value makes the
            // cake. The pocket lowers its limit through _limits directly, whereas the cake goes
            // through Limit with the CakePocket kind and subtype 0.
            case EItemType.CakePocket:
                if (itemSubType == 1)
                {
                    var pocket = Take<CakePocket>(CAKE_POCKET_POOL);
                    if (pocket == null) return null;
                    _limits.DecreaseCakePocketLimit();
                    pocket.SetData();
                    return pocket;
                }
                else
                {
                    var cake = Take<Cake>(CAKE_POOL);
                    if (cake == null) return null;
                    Limit(EItemType.CakePocket, 0);
                    cake.SetData();
                    return cake;
                }
            case EItemType.Potion:
            {
                var potion = Take<Potion>(POTION_POOL);
                potion?.ResetData();
                return potion;
            }
            // Fill kinds end here, and the null sends CompleteGrid on to GenerateFillItem.
            default:
                return null;
        }
    }

    public Item? GenerateInsideItem(ItemData data) => GenerateInsideItem(data.ItemType, data.ItemSubType, data.ItemMetaData);

    /// <summary>
    /// Colours a bead from the "Toy" pool. Beads touch neither limits nor in-grid counters, so they
    /// can be made freely.
    /// </summary>
    public Bead? GenerateBead(EColor color)
    {
        var bead = Take<Bead>(TOY_POOL);
        if (bead != null) bead.ItemColor = color;
        return bead;
    }

    public Ball? GenerateBall()
    {
        var ball = Take<Ball>(BALL_POOL);
        if (ball == null) return null;
        Limit(EItemType.Ball, 0);
        _limits.BallInGridCount++;
        return ball;
    }

    public Doll? GenerateDoll(uint dollSubType)
    {
        var doll = Take<Doll>(DOLL_POOL);
        if (doll == null) return null;
        _limits.DollInGridCount++;
        // The subtype serves twice: as the doll's type here and as the objective's subtype in the
        // next call, so different doll types draw on their own limits.
        doll.SetDoll((EDollsType)dollSubType);
        Limit(EItemType.Doll, dollSubType);
        return doll;
    }

    public Bomb? GenerateBomb()
    {
        var bomb = Take<Bomb>(BOMB_POOL);
        if (bomb == null) return null;
        Limit(EItemType.Bomb, 0);
        bomb.OnCreate();
        return bomb;
    }

    public Rocket? GenerateRocket(ETypeRoket rocketType)
    {
        var rocket = Take<Rocket>(ROCKET_POOL);
        if (rocket == null) return null;
        Limit(EItemType.Rocket, 0);
        // The type is set before OnCreate, while GenerateCube calls OnCreate first and gives the
        // colour afterwards. The limit uses subtype 0, so all rocket types share it.
        rocket.RocketType = rocketType;
        rocket.OnCreate();
        return rocket;
    }

    public Cube? GenerateCube(EColor color)
    {
        var cube = Take<Cube>(CUBE_POOL);
        if (cube == null) return null;
        // The colour is the objective's subtype, so a red and a blue cube, for example, lower
        // different limits.
        Limit(EItemType.Cube, (uint)color);
        cube.OnCreate();
        cube.ColorType = color;
        return cube;
    }

    public ChocolateRabbit? GenerateRabbit(uint subType)
    {
        var rabbit = Take<ChocolateRabbit>(CHOCOLATE_RABBIT_POOL);
        if (rabbit == null) return null;
        Limit(EItemType.ChocolateRabbit, subType);
        _limits.RabbitInGrid++;
        rabbit.SetData();
        return rabbit;
    }

    /// <summary>
    /// Raises the bubble count only when the pool gave one. CompleteGrid attaches the result as it
    /// is, null included.
    /// </summary>
    public Bubble? GenerateBubble()
    {
        var bubble = Take<Bubble>(BUBBLE_POOL);
        if (bubble != null) _limits.BubbleInGrid++;
        return bubble;
    }

    public Prison? GeneratePrison() => Take<Prison>(PRISON_POOL);

    /// <summary>A new ice piece; it raises the Ice objective by one, as every ice made does.</summary>
    public Ice? GenerateIce()
    {
        var ice = Take<Ice>(ICE_POOL);
        if (ice == null) return null;
        // Same steps as the Ice case of GenerateFillItem, but no cell joins an ice group and
        // nothing is attached, so the caller has to place the piece. The raise taken back in
        // CompleteGrid covers laying the level, not ice made after it.
        ice.ResetData();
        LevelManager?.IncreaseObjectiveCount(ice, 1);
        Ice.RemoveFromIceGeneration();
        return ice;
    }

    /// <summary>Makes a piece of the fill layer and attaches it; a kind that is no fill piece leaves the layer empty.</summary>
    public void GenerateFillItem(Cell cell, EItemType itemType, uint itemSubType, uint itemMetaData)
    {
        Item? piece = null;
        switch (itemType)
        {
            case EItemType.Ice:
            {
                var ice = Take<Ice>(ICE_POOL);
                if (ice != null)
                {
                    // The cell joins the ice group only when a piece was taken, so the group holds
                    // no cell that failed to get its ice.
                    Ice.AddToIceGroup(cell);
                    ice.ResetData();
                    LevelManager?.IncreaseObjectiveCount(ice, 1);
                    Ice.RemoveFromIceGeneration();
                }
                piece = ice;
                break;
            }
            case EItemType.Lego:
            {
                // The metadata is the piece count. ColorLego reads it the same way and takes its
                // colour from the subtype as well.
                var lego = Take<Lego>(LEGO_POOL);
                lego?.SetPieceCount((int)itemMetaData);
                piece = lego;
                break;
            }
            case EItemType.ColorLego:
            {
                var lego = Take<ColorLego>(COLOR_LEGO_POOL);
                lego?.SetData((int)itemMetaData, (EColor)itemSubType);
                piece = lego;
                break;
            }
            case EItemType.Spinner:
            {
                // Only 4 and 5 pieces exist; the level check turns any other count away.
                var spinner = itemSubType switch
                {
                    4 => Take<Spinner>(SPINNER4_POOL),
                    5 => Take<Spinner>(SPINNER5_POOL),
                    _ => null,
                };
                // Runs on each spinner taken, since a pooled one may come back with pieces missing
                // from earlier use.
                spinner?.ResetPieces();
                piece = spinner;
                break;
            }
            case EItemType.ColorPot:
            {
                var pot = Take<ColorPot>(COLOR_POT_POOL);
                if (pot != null) pot.ItemColor = (EColor)itemSubType;
                piece = pot;
                break;
            }
            case EItemType.PepsiBox:
                piece = GeneratePepsiBox(cell, itemSubType, itemMetaData);
                break;
            case EItemType.SnowMan:
            {
                var snowman = Take<Snowman>(SNOWMAN_POOL);
                if (snowman != null)
                {
                    snowman.ResetData();
                    // Registers the cell with the Snowman class itself, not with this piece, and
                    // only when the pool gave a snowman.
                    Snowman.AddSnowMan(cell);
                }
                piece = snowman;
                break;
            }
            case EItemType.Toaster:
                piece = Take<Toaster>(TOASTER_POOL);
                break;
            case EItemType.BallGenerator:
            {
                var cannon = Take<BallCannon>(BALL_CANNON_POOL);
                cannon?.SetData((int)itemSubType);
                piece = cannon;
                break;
            }
            case EItemType.BubbleGenerator:
            {
                var generator = Take<BubbleGenerator>(BUBBLE_GENERATOR_POOL);
                generator?.SetData();
                piece = generator;
                break;
            }
            case EItemType.MetalLego:
                piece = Take<MetalLego>(METAL_LEGO_POOL);
                break;
            case EItemType.RabitGenerator:
            {
                var generator = Take<RabbitGenerator>(RABBIT_GENERATOR_POOL);
                generator?.SetData();
                piece = generator;
                break;
            }
            case EItemType.Hanoi:
                piece = GenerateHanoiTower(cell, itemSubType, itemMetaData);
                break;
            case EItemType.ColorToaster:
            {
                var toaster = Take<ColorToaster>(COLOR_TOASTER_POOL);
                toaster?.SetData((EColor)itemSubType);
                piece = toaster;
                break;
            }
            case EItemType.FoodThrower:
            {
                var thrower = Take<FoodThrower>(FOOD_THROWER_POOL);
                // The thrower is told the column it stands in, so its set-up depends on the cell
                // and not on the item data.
                thrower?.SetData(cell.Index.x);
                piece = thrower;
                break;
            }
        }
        // Attaches null too, for an unknown kind or an empty pool. For PepsiBox and Hanoi the same
        // object is attached to all four cells it covers.
        cell.AttachFillItem(piece);
    }

    // A 2 by 2 piece: the top-left corner takes it from the pool, the others find it in the corner already laid.
    public PepsiBox? GeneratePepsiBox(Cell targetCell, uint subType, uint metaData)
    {
        var index = targetCell.Index;
        PepsiBox? box;
        int side;
        // The metadata names the corner: 1 top-left, 2 top-right, 3 bottom-left, 4 bottom-right.
        // With the first corner at (4, 6), the walk meets (4, 6), (4, 5), (5, 6) and (5, 5), that
        // is 1, 3, 2, 4, and the last three all look back to (4, 6). If that corner holds no box,
        // the cast gives null and their cells stay empty too.
        switch (metaData)
        {
            case 1:
                box = Take<PepsiBox>(PEPSI_BOX_POOL);
                side = 0;
                break;
            case 2:
                box = _grid![index.x - 1, index.y].FillItem as PepsiBox;
                side = 1;
                break;
            case 3:
                box = _grid![index.x, index.y + 1].FillItem as PepsiBox;
                side = 2;
                // Only the third corner's subtype colours the box; the subtype given with the
                // other corners is ignored.
                box?.SetPieces(10, (EColor)subType);
                break;
            case 4:
                box = _grid![index.x - 1, index.y + 1].FillItem as PepsiBox;
                side = 3;
                break;
            default:
                return null;
        }
        // Tells the shared box which cell covers this side, so after four calls it knows its whole
        // footprint.
        box?.SetSideCell(side, targetCell);
        return box;
    }

    /// <summary>
    /// Follows the same corner scheme as GeneratePepsiBox, including its reliance on the walking
    /// order. The third corner's subtype sets the number of pieces, and metadata outside 1 to 4
    /// gives no tower.
    /// </summary>
    public Hanoi? GenerateHanoiTower(Cell targetCell, uint subtype, uint metaData)
    {
        var index = targetCell.Index;
        Hanoi? tower;
        int side;
        switch (metaData)
        {
            case 1:
                tower = Take<Hanoi>(HANOI_POOL);
                side = 0;
                break;
            case 2:
                tower = _grid![index.x - 1, index.y].FillItem as Hanoi;
                side = 1;
                break;
            case 3:
                tower = _grid![index.x, index.y + 1].FillItem as Hanoi;
                side = 2;
                tower?.SetPieces((int)subtype);
                break;
            case 4:
                tower = _grid![index.x - 1, index.y + 1].FillItem as Hanoi;
                side = 3;
                break;
            default:
                return null;
        }
        tower?.SetSideCell(side, targetCell);
        return tower;
    }
}
