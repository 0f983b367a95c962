/*
 * Gives obstacle tests a real board on which to lay pieces by short text names, fill the gaps and
 * tap. Place takes a piece from its pool, sets its data where the kind has any, and attaches it to
 * the cell as fill, inside or transparent item. FillRest only touches cells left empty, so it is
 * called after the pieces are laid and before Tap. Some kinds keep static state, which the
 * constructor resets and Dispose resets again.
 */
using Engine;
using Game.Board;
using Game.Items;

namespace Game.Tests.Items.Obstacles;

/// <summary>The real board and templates, with helpers to lay the obstacle and bead kinds by their text names.</summary>
public sealed class ObstacleBoard : IDisposable
{
    public readonly PieceFixture F = new();

    public ObstacleBoard()
    {
        F.Board.Layout();
        // These statics outlive a board, so they are reset here too and do not depend on an
        // earlier test having cleaned up.
        Ice.ResetIce();
        MovementBomb.ResetMovementBomb();
        ColorChangeableBead.ResetForLevel();
    }

    public Cell Cell(int x, int y) => F.Cell(x, y);

    /// <summary>Lays a piece the way the board's set-up does: <c>ice</c>, <c>lego/2</c>, <c>colorlego/red/1</c>, <c>prison</c> (over a red bead), ...</summary>
    public Item Place(string kind, int x, int y)
    {
        var cell = Cell(x, y);
        // For colorlego/red/1 the parts are colorlego, red and 1, so Color(1) is Red and Number(2)
        // is 1. A missing part throws, as does a colour or number that cannot be parsed.
        var parts = kind.Split('/');
        EColor Color(int i) => Enum.Parse<EColor>(parts[i], ignoreCase: true);
        int Number(int i) => int.Parse(parts[i]);
        switch (parts[0])
        {
            case "ice":
            {
                var ice = F.Take<Ice>(Generator.ICE_POOL);
                // Ice also keeps a static group of cells, so laying it takes this call besides the
                // attachment to the cell.
                Ice.AddToIceGroup(cell);
                ice.ResetData();
                cell.AttachFillItem(ice);
                return ice;
            }
            case "lego":
            {
                var lego = F.Take<Lego>(Generator.LEGO_POOL);
                // A pooled piece may have been used before, so its count is set before it goes on
                // the board.
                lego.SetPieceCount(Number(1));
                cell.AttachFillItem(lego);
                return lego;
            }
            case "colorlego":
            {
                var lego = F.Take<ColorLego>(Generator.COLOR_LEGO_POOL);
                // SetData takes the layers first, while the text names the colour first.
                lego.SetData(Number(2), Color(1));
                cell.AttachFillItem(lego);
                return lego;
            }
            case "metallego":
            {
                var metal = F.Take<MetalLego>(Generator.METAL_LEGO_POOL);
                cell.AttachFillItem(metal);
                return metal;
            }
            case "prison":
            {
                // The bead goes in first as the inside item; the prison takes the transparent
                // slot, so both share the cell.
                F.Bead(x, y, EColor.Red);
                var prison = F.Take<Prison>(Generator.PRISON_POOL);
                cell.AttachTransparentItem(prison);
                return prison;
            }
            case "pumpkin":
            {
                var pumpkin = F.Take<Pumpkin>(Generator.PUMPKIN_POOL);
                pumpkin.ResetPumpkin();
                cell.AttachInsideItem(pumpkin, true);
                return pumpkin;
            }
            case "chicken":
            {
                var chicken = F.Take<Chicken>(Generator.CHICKEN_POOL);
                chicken.SetLifeCount(Number(1));
                cell.AttachInsideItem(chicken, true);
                return chicken;
            }
            case "candyjar":
            {
                var jar = F.Take<CandyJar>(Generator.CANDY_JAR_POOL);
                jar.SetData(Color(1));
                cell.AttachInsideItem(jar, true);
                return jar;
            }
            case "pot":
            {
                var pot = F.Take<ColorPot>(Generator.COLOR_POT_POOL);
                pot.ItemColor = Color(1);
                cell.AttachFillItem(pot);
                return pot;
            }
            case "potion":
            {
                var potion = F.Take<Potion>(Generator.POTION_POOL);
                potion.ResetData();
                cell.AttachInsideItem(potion, true);
                return potion;
            }
            case "bombbead":
            {
                var bomb = F.Take<MovementBomb>(Generator.MOVEMENT_BOMB_POOL);
                bomb.ItemColor = Color(1);
                bomb.SetCount(Number(2));
                cell.AttachInsideItem(bomb, true);
                return bomb;
            }
            case "colorbead":
            {
                var bead = F.Take<ColorChangeableBead>(Generator.COLOR_CHANGEABLE_BEAD_POOL);
                bead.ItemColor = Color(1);
                bead.SetData();
                cell.AttachInsideItem(bead, true);
                return bead;
            }
            default:
                // An unknown name fails with the whole text, so a typo cannot pass as an empty
                // cell.
                throw new ArgumentException(kind);
        }
    }

    /// <summary>A tap as the level controller makes it: one input lock, given back when the tap was no move.</summary>
    public bool Tap(int x, int y)
    {
        // The lock is taken before the tap. After a real move it is still held on return, and
        // releasing it is left to the board as it comes to rest.
        F.Board.Hud.SetLockInput();
        bool move = Cell(x, y).ExecuteByInteraction();
        if (!move) F.Board.Hud.SetUnlockInput();
        return move;
    }

    /// <summary>Fills the empty cells with a yellow and purple chequer, which never makes a group.</summary>
    public void FillRest()
    {
        // Side neighbours differ by one in x + y and so in colour: (5,5) is even and yellow, (4,5)
        // is odd and purple. A cell with a transparent item is skipped even if it is otherwise
        // empty.
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (Cell(x, y).IsEmpty && Cell(x, y).TransparentItem == null) F.Bead(x, y, (x + y) % 2 == 0 ? EColor.Yellow : EColor.Purple);
    }

    public void Dispose()
    {
        ColorChangeableBead.ResetForLevel();
        MovementBomb.ResetMovementBomb();
        Ice.ResetIce();
        // The pots' generation data is static as well, and this is the one place in the fixture
        // that clears it.
        ColorPot.SetPotGenerationData([], []);
        F.Dispose();
    }
}
