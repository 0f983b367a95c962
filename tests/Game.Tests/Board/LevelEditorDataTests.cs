/*
 * Tests the data classes behind the level editor: picture lookup by piece and by cell type, and
 * the list of level files. Pictures are compared by identity, so their content does not matter.
 */
using Engine;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class LevelEditorDataTests
{
    private static Texture2D Picture(string name) => new(name, 1, 1, new byte[4]);

    [Fact]
    public void Piece_picture_lookup_matches_kind_and_colour_together()
    {
        var redBead = Picture("redBead");
        var blueIce = Picture("blueIce");
        var blueBead = Picture("blueBead");
        var none = Picture("null");
        var collection = new ToyCollectionEditor(new[]
        {
            new ToyTextureData(redBead, EColor.Red, EItemType.Bead),
            new ToyTextureData(blueIce, EColor.Blue, EItemType.Ice),
            new ToyTextureData(blueBead, EColor.Blue, EItemType.Bead),
        }, none);

        // The red bead shares the kind and the blue ice the colour, and both come earlier in the
        // list, so a lookup that matched on one of the two alone would stop too soon.
        Assert.Same(blueBead, collection.GetCellTexture(EItemType.Bead, EColor.Blue));
        Assert.Equal(2, collection.GetCellTextureID(EItemType.Bead, EColor.Blue));
        // Ice and red both occur, but in no single entry, so the fallback picture is returned.
        Assert.Same(none, collection.GetCellTexture(EItemType.Ice, EColor.Red));
        // No match and a match at the first position both give 0.
        Assert.Equal(0, collection.GetCellTextureID(EItemType.Ice, EColor.Red));
        Assert.Equal(0, collection.GetCellTextureID(EItemType.Bead, EColor.Red));
    }

    [Fact]
    public void Cell_picture_lookup_takes_the_first_entry_of_the_type()
    {
        var dynamicA = Picture("a");
        var collection = new CellCollectionEditor(new[] { new CellTextureData(dynamicA, 1), new CellTextureData(Picture("b"), 1) });
        Assert.Same(dynamicA, collection.GetCellTexture(1));
        Assert.Null(collection.GetCellTexture(4));
    }

    [Fact]
    public void Level_list_inserts_removes_and_clears()
    {
        var info = new LevelInfo { IndexCounter = 3 };
        info.AddToList("b");
        info.AddToList("a", 0);
        info.AddToList("c");
        // The list has grown from b to a, b and then a, b, c; index 1 removes b.
        info.RemoveFromList(1);
        Assert.Equal(new[] { "a", "c" }, info.ListFiles);
        info.DeleteAllRefrence();
        Assert.Empty(info.ListFiles);
        // Clearing the list also takes the counter from 3 back to 0.
        Assert.Equal(0, info.IndexCounter);
    }
}
