using System.Text.Json;
using SkiaSharp;

namespace ArtTool.Tests;

[Collection("generated")]
public sealed class SpriteTests(GeneratedContentFixture content)
{
    // every collection the game asks for, with the number of entries its users index into
    [Theory]
    [InlineData("BeadSprites", 6)]
    [InlineData("OtherItemSprite", 16)]
    [InlineData("RocketSprites", 2)]
    [InlineData("CubeSprites", 6)]
    [InlineData("DollsSprites", 9)]
    [InlineData("BeadRocketSprites", 6)]
    [InlineData("BeadBombSprites", 6)]
    [InlineData("BeadCubeSprites", 6)]
    [InlineData("LeaderBoardSprites", 3)]
    [InlineData("CookiesSpriteCollection", 6)]
    [InlineData("BadgeSprites", 78)]
    [InlineData("ColorChanageableBeadSprites", 7)]
    [InlineData("DailyRewardSprites", 18)]
    [InlineData("PowerUpSpritesCollection", 5)]
    [InlineData("LoadingSprite", 13)]
    [InlineData("ColorSpriteCollection", 6)]
    [InlineData("BoostSprites", 3)]
    [InlineData("PotSprites", 7)]
    [InlineData("CandyJarParticleSprites", 6)]
    [InlineData("CandyJarSprites", 7)]
    [InlineData("ChickenSprites", 2)]
    [InlineData("ChocolateRabbitSprites", 4)]
    [InlineData("ToasterSprites", 13)]
    [InlineData("SnowmanSprites", 1)]
    [InlineData("ColorPepsiBoxSprites", 21)]
    [InlineData("PumpkinSprites", 3)]
    [InlineData("UFOSprites", 3)]
    [InlineData("SwapperPigSprites", 1)]
    [InlineData("BladderMainSprites", 7)]
    [InlineData("BlueDogSprites", 1)]
    [InlineData("GreenDogSprites", 1)]
    [InlineData("YellowDogSprites", 1)]
    [InlineData("RedDogSprites", 1)]
    [InlineData("OrangeDogSprites", 1)]
    [InlineData("PurpleDogSprites", 1)]
    [InlineData("RewardSprites", 5)]
    [InlineData("PotionSprites", 7)]
    [InlineData("PotionHeadSprites", 6)]
    [InlineData("PotionParticleSprites", 6)]
    [InlineData("MovementBombSprites", 6)]
    [InlineData("bordersprites", 15)]
    public void Sprite_collection_exists_with_its_entries_and_every_entry_has_pixels(string name, int minEntries)
    {
        var dir = Path.Combine(content.Bundles, "spritedatabase");
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")));
        Assert.Equal("SpriteCollection", record.RootElement.GetProperty("$type").GetString());
        var refs = record.RootElement.GetProperty("_collection").EnumerateArray()
            .Select(e => (Bundle: e.GetProperty("bundle").GetString(), Asset: e.GetProperty("asset").GetString()!)).ToList();
        Assert.True(refs.Count >= minEntries, $"{name} has {refs.Count} entries, needs {minEntries}");
        Assert.All(refs, r => Assert.Equal("spritedatabase", r.Bundle));

        using var sheetDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + "Sheet.sprites.json")));
        var rects = sheetDoc.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        using var bmp = SKBitmap.Decode(Path.Combine(dir, name + "Sheet.png"));
        foreach (var r in refs)
        {
            Assert.True(rects.TryGetValue(r.Asset, out var rect), $"{r.Asset} is not cut from the sheet");
            int x = rect.GetProperty("x").GetInt32(), yb = rect.GetProperty("y").GetInt32();
            int w = rect.GetProperty("width").GetInt32(), h = rect.GetProperty("height").GetInt32();
            Assert.True(x >= 0 && yb >= 0 && x + w <= bmp.Width && yb + h <= bmp.Height, $"{r.Asset} lies outside the sheet");
            int top = bmp.Height - yb - h, opaque = 0;
            for (int py = top; py < top + h; py += 2)
                for (int px = x; px < x + w; px += 2)
                    if (bmp.GetPixel(px, py).Alpha > 128) opaque++;
            Assert.True(opaque > w * h / 4 / 50, $"{r.Asset} is (nearly) empty");
        }
    }

    [Theory]
    [InlineData("ColorCollection", 6)]
    [InlineData("SuaceColorCollection", 6)]
    public void Colour_collections_hold_one_opaque_colour_per_piece_colour(string name, int count)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Bundles, "spritedatabase", name + ".json")));
        var cols = doc.RootElement.GetProperty("_collection").EnumerateArray().ToList();
        Assert.Equal(count, cols.Count);
        Assert.All(cols, c => Assert.Equal(1f, c.GetProperty("a").GetSingle()));
        Assert.Equal(count, cols.Select(c => c.ToString()).Distinct().Count());
    }

    [Theory]
    [InlineData("CubeMaterialCollection")]
    [InlineData("CookiesMaterial")]
    public void Material_collections_hold_six_materials(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Bundles, "spritedatabase", name + ".json")));
        Assert.Equal("MatericalCollection", doc.RootElement.GetProperty("$type").GetString());
        Assert.Equal(6, doc.RootElement.GetProperty("_collection").GetArrayLength());
    }

    [Fact]
    public void Bead_colours_differ_in_lightness_not_only_in_hue()
    {
        // colour-blind players still see the marks, but lightness steps help at a glance; no two beads may be near-identical in lightness and hue
        var cols = Art.Palette.Base.Skip(1).ToArray();
        for (int i = 0; i < cols.Length; i++)
            for (int j = i + 1; j < cols.Length; j++)
            {
                cols[i].ToHsl(out var hi, out _, out var li);
                cols[j].ToHsl(out var hj, out _, out var lj);
                float dh = Math.Min(Math.Abs(hi - hj), 360 - Math.Abs(hi - hj));
                Assert.True(dh > 20 || Math.Abs(li - lj) > 12, $"colours {i + 1} and {j + 1} are too alike");
            }
    }

    [Fact]
    public void Contact_sheet_and_board_preview_are_written_for_review()
    {
        Assert.NotEmpty(Directory.GetFiles(content.Review, "contact-sheet-*.png"));
        Assert.True(File.Exists(Path.Combine(content.Review, "board-preview.png")));
    }

    [Fact]
    public void Second_run_with_the_same_inputs_is_skipped_and_another_scale_is_another_input()
    {
        Assert.True(content.FirstRunWrote);
        Assert.False(Generator.Run(content.Bundles, 1f, null, force: false));
        Assert.NotEqual(Generator.InputHash(1f), Generator.InputHash(2f));
    }
}
