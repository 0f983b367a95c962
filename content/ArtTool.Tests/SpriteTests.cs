/*
 * Checks the generated sprites, colours and materials, the review pages, the packing of each
 * bundle and the repeatability of the drawing code. The sprite and packing tests read the output
 * of one shared generator run, while the reproducibility test draws in memory and needs no files.
 * A sprite collection is followed from its json record, which lists asset names, to the sheet's
 * rectangles and from there to the pixels of the sheet's png. Rectangles count y from the bottom
 * of the sheet and the bitmap counts from the top, so each pixel test converts first.
 */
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
    [InlineData("CookiesSpriteCollection", 30)]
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
    [InlineData("ChickenSprites", 4)]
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
    [InlineData("ScreenSprites", 25)]
    public void Sprite_collection_exists_with_its_entries_and_every_entry_has_pixels(string name, int minEntries)
    {
        var dir = Path.Combine(content.Bundles, "spritedatabase");
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")));
        Assert.Equal("SpriteCollection", record.RootElement.GetProperty("$type").GetString());
        var refs = record.RootElement.GetProperty("_collection").EnumerateArray()
            .Select(e => (Bundle: e.GetProperty("bundle").GetString(), Asset: e.GetProperty("asset").GetString()!)).ToList();
        // A minimum, not an exact count: users index into the collection, so extra entries do no
        // harm but a missing one would put an index out of range.
        Assert.True(refs.Count >= minEntries, $"{name} has {refs.Count} entries, needs {minEntries}");
        Assert.All(refs, r => Assert.Equal("spritedatabase", r.Bundle));

        using var sheetDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + "Sheet.sprites.json")));
        // ToDictionary throws on a repeated name, so two rectangles with the same sprite name fail
        // the test too.
        var rects = sheetDoc.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        using var bmp = SKBitmap.Decode(Path.Combine(dir, name + "Sheet.png"));
        foreach (var r in refs)
        {
            Assert.True(rects.TryGetValue(r.Asset, out var rect), $"{r.Asset} is not cut from the sheet");
            int x = rect.GetProperty("x").GetInt32(), yb = rect.GetProperty("y").GetInt32();
            int w = rect.GetProperty("width").GetInt32(), h = rect.GetProperty("height").GetInt32();
            // Checked before any pixel is read, so that a bad rectangle is reported by sprite
            // name.
            Assert.True(x >= 0 && yb >= 0 && x + w <= bmp.Width && yb + h <= bmp.Height, $"{r.Asset} lies outside the sheet");
            // Converts the bottom-based y to the bitmap's top row. In a sheet 512 high, a sprite
            // with y 0 and height 112 starts at row 400.
            int top = bmp.Height - yb - h, opaque = 0;
            for (int py = top; py < top + h; py += 2)
                for (int px = x; px < x + w; px += 2)
                    if (bmp.GetPixel(px, py).Alpha > 128) opaque++;
            // Every second pixel is sampled both ways, about w * h / 4 samples, and more than a
            // fiftieth of them must be mostly opaque. A 112 by 112 sprite has 3136 samples and
            // needs at least 63.
            Assert.True(opaque > w * h / 4 / 50, $"{r.Asset} is (nearly) empty");
        }
    }

    // a piece that wears down shows it: no two of its pictures are the same
    [Theory]
    [InlineData("ChickenSprites")]
    [InlineData("CookiesSpriteCollection")]
    public void A_collection_indexed_by_what_is_left_draws_each_entry_differently(string name)
    {
        var dir = Path.Combine(content.Bundles, "spritedatabase");
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")));
        var assets = record.RootElement.GetProperty("_collection").EnumerateArray().Select(e => e.GetProperty("asset").GetString()!).ToList();
        using var sheetDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + "Sheet.sprites.json")));
        var rects = sheetDoc.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        using var bmp = SKBitmap.Decode(Path.Combine(dir, name + "Sheet.png"));
        // Each picture becomes a string of its pixel colours. Every pixel is taken, not a sample,
        // because two wear stages may differ in only a small spot.
        var looks = assets.Select(a =>
        {
            var rect = rects[a];
            int x = rect.GetProperty("x").GetInt32(), w = rect.GetProperty("width").GetInt32(), h = rect.GetProperty("height").GetInt32();
            int top = bmp.Height - rect.GetProperty("y").GetInt32() - h;
            var pixels = new System.Text.StringBuilder();
            for (int py = top; py < top + h; py++)
                for (int px = x; px < x + w; px++) pixels.Append(bmp.GetPixel(px, py).ToString());
            return pixels.ToString();
        }).ToList();
        // Two entries that name the same asset also fail, since they give the same string.
        Assert.Equal(assets.Count, looks.Distinct().Count());
    }

    [Theory]
    [InlineData("ColorCollection", 6)]
    [InlineData("SuaceColorCollection", 6)]
    public void Colour_collections_hold_one_opaque_colour_per_piece_colour(string name, int count)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Bundles, "spritedatabase", name + ".json")));
        var cols = doc.RootElement.GetProperty("_collection").EnumerateArray().ToList();
        Assert.Equal(count, cols.Count);
        // Alpha is stored as a fraction, so 1 means fully opaque.
        Assert.All(cols, c => Assert.Equal(1f, c.GetProperty("a").GetSingle()));
        // Compares the json text of the colours, which is enough to catch one colour entered
        // twice.
        Assert.Equal(count, cols.Select(c => c.ToString()).Distinct().Count());
    }

    [Theory]
    [InlineData("CubeMaterialCollection")]
    [InlineData("CookiesMaterial")]
    public void Material_collections_hold_six_materials(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Bundles, "spritedatabase", name + ".json")));
        // The type name is compared exactly as spelled here, so the generator has to write the
        // same spelling.
        Assert.Equal("MatericalCollection", doc.RootElement.GetProperty("$type").GetString());
        Assert.Equal(6, doc.RootElement.GetProperty("_collection").GetArrayLength());
    }

    // linear-RGB simulations of deuteranopia, protanopia and tritanopia
    public static TheoryData<string, double[]> Visions() => new()
    {
        { "normal", new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 } },
        { "deuteranopia", new[] { 0.29275, 0.70725, 0, 0.29275, 0.70725, 0, -0.02234, 0.02234, 1 } },
        { "protanopia", new[] { 0.11238, 0.88762, 0, 0.11238, 0.88762, 0, 0.00401, -0.00401, 1 } },
        { "tritanopia", new[] { 1, 0.14461, -0.14461, 0, 0.85924, 0.14076, 0, 0.85924, 0.14076 } },
    };

    /// <summary>
    /// Each matrix is three rows of three weights, applied to linear RGB. The colours are therefore
    /// decoded from sRGB, multiplied, and encoded again before they are compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visions))]
    public void Bead_colours_stay_apart_for_colour_blind_players(string vision, double[] m)
    {
        static double Lin(byte v) { double c = v / 255.0; return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4); }
        // The clamp is needed because a matrix can leave the 0 to 1 range: under tritanopia pure
        // yellow gets a red of 1 + 0.14461.
        static double Enc(double v) { v = Math.Clamp(v, 0, 1); return v <= 0.0031308 ? 12.92 * v : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055; }
        // Entry 0 of the palette is not a bead colour here and is skipped, so index i in this
        // array is colour i + 1, as the failure message prints it.
        var seen = Art.Palette.Base.Skip(1).Select(c =>
        {
            double r = Lin(c.Red), g = Lin(c.Green), b = Lin(c.Blue);
            return new[] { Enc(m[0] * r + m[1] * g + m[2] * b), Enc(m[3] * r + m[4] * g + m[5] * b), Enc(m[6] * r + m[7] * g + m[8] * b) };
        }).ToArray();
        for (int i = 0; i < seen.Length; i++)
            for (int j = i + 1; j < seen.Length; j++)
            {
                // Straight-line distance between encoded colours with channels from 0 to 1. The
                // limit of 0.18 equals about 46 of 255 levels if only one channel differs.
                double d = Math.Sqrt(seen[i].Zip(seen[j], (a, b) => (a - b) * (a - b)).Sum());
                Assert.True(d > 0.18, $"{vision}: colours {i + 1} and {j + 1} are only {d:F3} apart");
            }
    }

    [Fact]
    public void Review_pages_are_written()
    {
        // Contact sheets are matched by pattern, so any number of them from one up will do.
        Assert.NotEmpty(Directory.GetFiles(content.Review, "contact-sheet-*.png"));
        foreach (var page in new[] { "board-preview.png", "level-mock.png", "sounds.png" })
            Assert.True(File.Exists(Path.Combine(content.Review, page)), page);
    }

    [Fact]
    public void Second_run_with_the_same_inputs_is_skipped_and_another_scale_is_another_input()
    {
        // The fixture writes to a new folder, so its run had nothing to skip and must report that
        // it wrote.
        Assert.True(content.FirstRunWrote);
        // Passing null for the review folder must not count as a changed input, because the first
        // run was given one.
        Assert.False(Generator.Run(content.Bundles, 1f, null, force: false));
        // Compares the hashes alone, which avoids a second full run and leaves the shared output
        // untouched.
        Assert.NotEqual(Generator.InputHash(1f), Generator.InputHash(2f));
    }
}

/// <summary>
/// Feeds the shared output to the real packer, so a bundle it rejects with an exception fails here,
/// before the game is built with it.
/// </summary>
[Collection("generated")]
public sealed class PackingTests(GeneratedContentFixture content)
{
    [Fact]
    public void Every_generated_bundle_passes_the_packer()
    {
        var bundles = Directory.GetDirectories(content.Bundles).Select(Path.GetFileName).ToList();
        // Names three bundles outright, because the loop below would pass without checking
        // anything if the folder were empty.
        Assert.Contains("spritedatabase", bundles);
        Assert.Contains("audio", bundles);
        Assert.Contains("championbundle", bundles);
        foreach (var b in bundles)
        {
            var bytes = Packer.ContentPacker.PackFolder(b!, Path.Combine(content.Bundles, b!));
            Assert.NotEmpty(bytes);
        }
    }
}

public sealed class ReproducibilityTests
{
    [Fact]
    public void Drawing_and_synthesis_give_the_same_bytes_every_time()
    {
        // Repeats the whole path of drawing, packing and encoding on each call, so a random or
        // time-based value in any of them shows up as different bytes.
        static byte[] Sheet()
        {
            var beads = Enumerable.Range(1, 6).Select(Art.Beads.Bead).ToList();
            using var sheet = Output.SpriteSheet.Pack(beads, 1f);
            using var data = sheet.Bitmap.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        Assert.Equal(Sheet(), Sheet());
        Assert.Equal(Audio.Clips.Render("FireWorkExplosion1"), Audio.Clips.Render("FireWorkExplosion1"));
    }
}
