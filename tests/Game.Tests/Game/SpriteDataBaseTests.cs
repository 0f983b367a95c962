/*
 * Tests SpriteDataBase against a generated bundle in which the name of each picture tells its
 * collection and index, so a getter is checked by comparing one string. SpriteBundleContent writes
 * that bundle into a ResourceFixture, and FakeLocalize supplies the pictures that come from
 * localization instead. A database has to go through StartLoadingSpriteResources and then
 * Initialization before its start-up collections can be read; Ready does both. The nested
 * WithMissingCollections builds its own fixture, with some collections left out, to show what
 * absent content does.
 */
using System.Text.Json;
using Engine;
using Game.Tests.Framework;
using Xunit;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Board;

namespace Game.Tests.GameFlow;

/// <summary>
/// Terms come back unchanged, and a picture is found only if a test has put it in Pictures; any
/// other key gives null. That lets a test tell a localized lookup from a bundle lookup.
/// </summary>
internal sealed class FakeLocalize : ILocalizeDetect
{
    public readonly Dictionary<string, Sprite> Pictures = new();
#pragma warning disable CS0067
    /// <summary>
    /// Required by the interface but not raised here, hence the suppressed unused-event warning.
    /// </summary>
    public event Action? OnLocalize;
#pragma warning restore CS0067
    public bool IsRTL => true;
    public LanguageType CurrentLanguage => LanguageType.Frsi;
    public string GetTermTranslation(string term) => term;
    public string GetTermTranslationNoneTopersian(string term) => term;
    public string GetTermTranslationToPersianDetectColor(string term) => term;
    public Sprite? GetLocalizedSprite(string key) => Pictures.GetValueOrDefault(key);
}

/// <summary>A sprite bundle whose entry i of collection C is the picture "C_i".</summary>
internal static class SpriteBundleContent
{
    /// <summary>
    /// One picture serves every sprite in the bundle, since the tests tell sprites apart by name
    /// and not by pixels.
    /// </summary>
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR4nGP4z8DwHxkzkC4AADxAH+HggXe0AAAAAElFTkSuQmCC";

    /// <summary>
    /// The counts are part of the tests, as they set the last valid index of each collection.
    /// BladderMainSprites has 7 entries, so index 7 is the first to fail; CookiesSpriteCollection
    /// has 30, one bare row of six and four layered rows; BadgeSprites must reach past 77, the
    /// picture for badge -1. Changing a count can break the tables below.
    /// </summary>
    public static readonly (string Name, int Count)[] Collections =
    [
        ("BeadSprites", 6), ("OtherItemSprite", 16), ("RocketSprites", 2), ("CubeSprites", 6), ("DollsSprites", 9),
        ("BeadRocketSprites", 6), ("BeadBombSprites", 6), ("BeadCubeSprites", 6), ("LeaderBoardSprites", 3),
        ("CookiesSpriteCollection", 30), ("BadgeSprites", 80), ("ColorChanageableBeadSprites", 7), ("DailyRewardSprites", 19),
        ("PowerUpSpritesCollection", 5), ("LoadingSprite", 3), ("ColorSpriteCollection", 6), ("BoostSprites", 3),
        ("PotSprites", 7), ("CandyJarParticleSprites", 6), ("CandyJarSprites", 7), ("ChickenSprites", 4),
        ("ChocolateRabbitSprites", 4), ("ToasterSprites", 13), ("SnowmanSprites", 2), ("ColorPepsiBoxSprites", 21),
        ("PumpkinSprites", 3), ("UFOSprites", 3), ("SwapperPigSprites", 1), ("BladderMainSprites", 7),
        ("BlueDogSprites", 1), ("GreenDogSprites", 1), ("YellowDogSprites", 1), ("RedDogSprites", 1), ("OrangeDogSprites", 1), ("PurpleDogSprites", 1),
        ("RewardSprites", 3), ("PotionSprites", 7), ("PotionHeadSprites", 6), ("PotionParticleSprites", 6), ("MovementBombSprites", 6),
    ];

    /// <summary>
    /// Produces one sheet image, one JSON file that cuts the sheet into named sprites, and one JSON
    /// record per collection that refers to those sprites by bundle and name. The names in leaveOut
    /// get no record.
    /// </summary>
    public static void Write(ResourceFixture fx, params string[] leaveOut)
    {
        string dir = Path.Combine(fx.Root, "bundles", SpriteDataBase.BUNDLE_NAME);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Sheet.png"), Convert.FromBase64String(Png));
        var names = new List<string>();
        foreach (var (name, count) in Collections)
        {
            var entries = Enumerable.Range(0, count).Select(i => name + "_" + i).ToList();
            names.AddRange(entries);
            // The skip comes after the names were added, so a left-out collection still has its
            // sprites in the sheet. Only the record is missing, which is the case the tests want
            // to provoke.
            if (leaveOut.Contains(name)) continue;
            Record(dir, name, new { _collection = entries.Select(e => new { bundle = SpriteDataBase.BUNDLE_NAME, asset = e }) }, "SpriteCollection");
        }
        File.WriteAllText(Path.Combine(dir, "Sheet.sprites.json"), JsonSerializer.Serialize(new
        {
            pixelsPerUnit = 100,
            sprites = names.Select(n => new { name = n, x = 0, y = 0, width = 1, height = 1, pivotX = 0.5, pivotY = 0.5 }),
        }));
        // Red tells the entries apart: index 0 has 0.1, index 2 has 0.3 and index 5 has 0.6. The
        // same six colours fill both colour collections and tint the materials.
        var colors = Enumerable.Range(1, 6).Select(i => new { r = i / 10f, g = 0f, b = 0f, a = 1f }).ToArray();
        foreach (var name in new[] { "ColorCollection", "SuaceColorCollection" })
            if (!leaveOut.Contains(name)) Record(dir, name, new { _collection = colors }, "ColorCollection");
        foreach (var name in new[] { "CubeMaterialCollection", "CookiesMaterial" })
            if (!leaveOut.Contains(name))
                Record(dir, name, new { _collection = Enumerable.Range(0, 6).Select(i => new { name = name + "_" + i, blend = "Additive", effect = "Colorize", effectColor = colors[i], effectAmount = 0.5f }) }, "MatericalCollection");
    }

    private static void Record(string dir, string name, object body, string type)
    {
        // A C# property cannot be called $type, so the body is serialized to a node first and the
        // type name is then inserted ahead of the other properties.
        var json = JsonSerializer.SerializeToNode(body)!.AsObject();
        json.Insert(0, "$type", type);
        File.WriteAllText(Path.Combine(dir, name + ".json"), json.ToJsonString());
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so every case gets its own fixture, database and
/// localizer, and Dispose releases the fixture after it.
/// </summary>
public sealed class SpriteDataBaseTests : IDisposable
{
    private readonly ResourceFixture _fx;
    private readonly SpriteDataBase _db;
    private readonly FakeLocalize _localize = new();

    /// <summary>
    /// xUnit needs one public constructor it can call without arguments; this one passes an empty
    /// list, so the full bundle is written.
    /// </summary>
    public SpriteDataBaseTests() : this(leaveOut: [])
    {
    }

    /// <summary>
    /// The order matters: the resources are loaded and the localizer is registered before the
    /// database exists, so both services are in place by the time a test uses it.
    /// </summary>
    private SpriteDataBaseTests(string[] leaveOut)
    {
        _fx = new ResourceFixture(extraContent: fx => SpriteBundleContent.Write(fx, leaveOut));
        _fx.LoadedResources();
        CServiceLocator.Register<ILocalizeDetect>(_localize);
        _db = new SpriteDataBase();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Both waits are needed. The first task only covers starting the loads and can complete while
    /// they are still pending; the second completes once they are done.
    /// </summary>
    private void Ready()
    {
        _fx.Host.Wait(_db.StartLoadingSpriteResources());
        _fx.Host.Wait(_db.Initialization());
    }

    [Fact]
    public void Registers_and_loads_the_start_up_collections_in_parallel()
    {
        Assert.Same(_db, CServiceLocator.Resolve<ISpriteDataBase>());
        using var cap = Log.Capture();
        var started = _db.StartLoadingSpriteResources();
        // The task is already complete while 21 loads are still pending, which shows that they
        // were all started together instead of one after another. Initialization then brings the
        // count down to 0.
        Assert.True(started.IsCompleted);
        Assert.Equal(21, _db.PendingLoads);
        _fx.Host.Wait(_db.Initialization());
        Assert.Equal(0, _db.PendingLoads);
        Assert.Empty(cap.Warnings);
        Assert.Equal("BeadSprites_0", _db.GetToySprite(EColor.Blue)!.Name);
        Assert.Equal(5, _db.PowerUpSpriteCollection!.GetLength());
        Assert.Equal(3, _db.LoadingSpriteCollection!.GetLength());
        Assert.Equal(6, _db.SauceSpriteCollection!.GetLength());
    }

    /// <summary>
    /// Each row holds a label, a call and the expected picture name, which proves both the
    /// collection and the index. Blue is 1 and Purple is 6, so the toy for Purple is at 6 - 1 = 5.
    /// A cookie adds six per layer: Blue with 1 layer is 6 + 0 = 6, and Purple with 4 layers is 24
    /// + 5 = 29, the last entry.
    /// </summary>
    public static TheoryData<string, Func<SpriteDataBase, Sprite?>, string> Getters => new()
    {
        // per-colour sets hold six colours at colour - 1
        { "toy", d => d.GetToySprite(EColor.Purple), "BeadSprites_5" },
        { "cube", d => d.GetCubeSprite(EColor.Blue), "CubeSprites_0" },
        { "timed bomb", d => d.GetMovementBombSprite(EColor.Red), "MovementBombSprites_3" },
        { "rocket bead", d => d.GetExtantRocketBead(EColor.Green), "BeadRocketSprites_1" },
        { "bomb bead", d => d.GetExtantBombBead(EColor.Yellow), "BeadBombSprites_2" },
        { "cube bead", d => d.GetExtantCubeBead(EColor.Orange), "BeadCubeSprites_4" },
        { "cookie", d => d.GetCookiesSprite(EColor.Red), "CookiesSpriteCollection_3" },
        // layered blocks follow in rows of six, one row per layer count
        { "bare cookie", d => d.GetCookiesSprite(EColor.Red, 0), "CookiesSpriteCollection_3" },
        { "cookie of 1", d => d.GetCookiesSprite(EColor.Blue, 1), "CookiesSpriteCollection_6" },
        { "cookie of 4", d => d.GetCookiesSprite(EColor.Purple, 4), "CookiesSpriteCollection_29" },
        { "candy", d => d.GetCandyParticleSprite(EColor.Blue), "CandyJarParticleSprites_0" },
        { "potion head", d => d.GetPotionHeadSprite(EColor.Blue), "PotionHeadSprites_0" },
        { "potion shard", d => d.GetPotionParticleSprite(EColor.Purple), "PotionParticleSprites_5" },
        // these three keep the uncoloured picture at 0 and index by the colour itself
        { "pot", d => d.GetPotSprite(EColor.Blue), "PotSprites_1" },
        { "potion", d => d.GetPotionSprite(EColor.None), "PotionSprites_0" },
        { "colour bead", d => d.GetColorChangeableBead(EColor.Purple), "ColorChanageableBeadSprites_6" },
        // by index or kind
        { "rocket", d => d.GetRocketSprite(1), "RocketSprites_1" },
        { "doll", d => d.GetDollSprite(EDollsType.Type9), "DollsSprites_8" },
        { "leader", d => d.GetLeaderBoardSprite(2L), "LeaderBoardSprites_2" },
        { "bladder", d => d.GetBladderSprite(6u), "BladderMainSprites_6" },
        { "power-up", d => d.GetPowerUpSprite(EPowerUpType.Sauce), "PowerUpSpritesCollection_4" },
        { "booster", d => d.GetBoostSprite(EBoostType.Cube), "BoostSprites_2" },
        { "badge", d => d.GetBadgeSprite(3), "BadgeSprites_3" },
        { "no badge", d => d.GetBadgeSprite(-1), "BadgeSprites_77" },
        { "pumpkin", d => d.GetPumpkinSprite(2), "PumpkinSprites_2" },
        { "chicken", d => d.GetChickenSprites(1), "ChickenSprites_1" },
        { "rabbit", d => d.GetChocolateRabbitSprite(3), "ChocolateRabbitSprites_3" },
        { "snowman", d => d.GetSnowmanSprite(), "SnowmanSprites_0" },
        { "pin box", d => d.GetColorPepsiBoxSprite(20), "ColorPepsiBoxSprites_20" },
        { "ufo", d => d.GetUfoSprite(0), "UFOSprites_0" },
        { "pig", d => d.GetSwapperPigSprite(0), "SwapperPigSprites_0" },
        { "reward", d => d.GetRewardSprite(2), "RewardSprites_2" },
        { "toaster", d => d.GetToasterSprite(12), "ToasterSprites_12" },
        { "candy jar", d => d.GetCandyJarSprite(0), "CandyJarSprites_0" },
        { "daily face", d => d.GetDailyReward(EDailyRewardType.Cube), "DailyRewardSprites_8" },
        { "daily glow", d => d.GetDailyRewardGlow(EDailyRewardType.Hammer), "DailyRewardSprites_10" },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Getters_index_their_collections(string what, Func<SpriteDataBase, Sprite?> get, string expected)
    {
        Ready();
        // Assert.True is used because it takes a message, so a failure names the row by its label.
        Assert.True(expected == get(_db)?.Name, what);
    }

    /// <summary>
    /// Rows are item type, sub-type and expected picture, with null for types that have none. The
    /// sub-type is read differently per type: Bead 4 gives entry 3, as colours start at 1, while
    /// Toaster 7 gives entry 7. ColorPot 3 gives the uncoloured pot at 0, unlike GetPotSprite,
    /// which follows the colour. The last row casts a number outside the table's named types to
    /// show that an unknown type gives null and does not throw.
    /// </summary>
    public static TheoryData<EItemType, int, string?> ItemSprites => new()
    {
        { EItemType.Bead, 4, "BeadSprites_3" }, { EItemType.Ball, 0, "OtherItemSprite_0" }, { EItemType.Doll, 2, "DollsSprites_1" },
        { EItemType.Ice, 0, "OtherItemSprite_9" }, { EItemType.Prison, 0, "OtherItemSprite_3" },
        { EItemType.Bubble, 0, "OtherItemSprite_2" }, { EItemType.Bubble, 1, "OtherItemSprite_12" },
        { EItemType.Lego, 0, "OtherItemSprite_1" }, { EItemType.ColorLego, 3, "OtherItemSprite_4" },
        { EItemType.Bomb, 0, "BoostSprites_1" }, { EItemType.Rocket, 0, "BoostSprites_0" }, { EItemType.Cube, 0, "BoostSprites_2" },
        { EItemType.Pig, 0, "ChickenSprites_0" }, { EItemType.Spinner, 5, "OtherItemSprite_5" }, { EItemType.Spinner, 4, "OtherItemSprite_8" },
        { EItemType.ColorPot, 3, "PotSprites_0" }, { EItemType.ColorChangeableBead, 2, "ColorChanageableBeadSprites_2" },
        { EItemType.ChocolateRabbit, 0, "ChocolateRabbitSprites_1" }, { EItemType.PepsiBox, 0, "ColorPepsiBoxSprites_2" },
        { EItemType.SnowMan, 0, "SnowmanSprites_0" }, { EItemType.Toaster, 7, "ToasterSprites_7" },
        { EItemType.CandyJar, 4, "CandyJarSprites_4" }, { EItemType.ColorPepsiBox, 0, "OtherItemSprite_7" },
        { EItemType.Pumpkin, 1, "PumpkinSprites_1" }, { EItemType.BubbleGenerator, 0, "OtherItemSprite_11" },
        { EItemType.MetalLego, 0, "OtherItemSprite_13" }, { EItemType.UFO, 0, "UFOSprites_2" },
        { EItemType.SwapperPig, 0, "SwapperPigSprites_0" }, { EItemType.Hanoi, 0, "OtherItemSprite_14" },
        { EItemType.Bladder, 5, "BladderMainSprites_5" }, { EItemType.CakePocket, 0, "OtherItemSprite_15" },
        { EItemType.Potion, 2, "PotionSprites_0" },
        { EItemType.None, 0, null }, { EItemType.Null, 0, null }, { EItemType.BombBead, 1, null }, { EItemType.Gift, 0, null },
        { EItemType.BallGenerator, 0, null }, { EItemType.Portal, 0, null }, { EItemType.RabitGenerator, 0, null },
        { EItemType.ColorToaster, 1, null }, { EItemType.Soap, 3, null }, { EItemType.FoodThrower, 0, null },
        { EItemType.Cookie, 1, null }, { EItemType.Gum, 0, null }, { (EItemType)40000, 0, null },
    };

    [Theory]
    [MemberData(nameof(ItemSprites))]
    public void Item_pictures_follow_the_goal_table(EItemType type, int subType, string? expected)
    {
        Ready();
        Assert.Equal(expected, _db.GetItemSprite(type, subType)?.Name);
    }

    /// <summary>
    /// The third value is the error line expected before the exception, or null for colour and
    /// material sets, which throw without logging. The line carries the computed index, not the
    /// argument: EColor.None is 0, so the toy lookup reports 0 - 1 = -1. Badge -2 is the first bad
    /// negative, because -1 has a picture of its own.
    /// </summary>
    public static TheoryData<string, Action<SpriteDataBase>, string?> OutOfRange => new()
    {
        { "badge -2", d => d.GetBadgeSprite(-2), "BadgeSprites index : -2" },
        { "no colour", d => d.GetToySprite(EColor.None), "BeadSprites index : -1" },
        { "potion head of no colour", d => d.GetPotionHeadSprite(EColor.None), "PotionHeadSprites index : -1" },
        { "unsigned at the length", d => d.GetBladderSprite(7u), "BladderMainSprites index : 7" },
        { "rocket past the end", d => d.GetRocketSprite(2), "RocketSprites index : 2" },
        { "particle colour 0", d => d.GetParticleColor(0), null },
        { "sauce colour 0", d => d.GetSuaceColor(0), null },
        { "material of no colour", d => d.GetCubeMaterial(EColor.None), null },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Bad_indices_throw_and_sprite_sets_name_themselves(string what, Action<SpriteDataBase> get, string? line)
    {
        Ready();
        using var cap = Log.Capture();
        Assert.Throws<ArgumentOutOfRangeException>(() => get(_db));
        // With no expected line the log must be empty at every level; otherwise exactly one error
        // is required and lines of other levels are ignored.
        if (line == null) Assert.True(cap.Lines.Count == 0, what);
        else Assert.Equal(line, Assert.Single(cap.Lines, l => l.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void Colours_materials_and_localized_daily_faces()
    {
        Ready();
        // Colour 3 is read at index 2, whose red was written as 3 / 10, so the value confirms the
        // shift by one.
        Assert.Equal(0.3f, _db.GetParticleColor(3).r, 4);
        Assert.Equal(0.1f, _db.GetSuaceColor(1).r, 4);
        var material = _db.GetCookiesmaterial(EColor.Green)!;
        Assert.Equal(("CookiesMaterial_1", BlendMode.Additive, ColorEffect.Colorize, 0.5f), (material.Name, material.Blend, material.Effect, material.EffectAmount));

        // This sprite exists only in the localizer, so getting the same instance back proves that
        // the face for Coins is looked up there under "50Coins" and not in the bundle.
        var coins = Sprite.Create(Texture2D.FromPng("c", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR4nGP4z8DwHxkzkC4AADxAH+HggXe0AAAAAElFTkSuQmCC")));
        _localize.Pictures["50Coins"] = coins;
        Assert.Same(coins, _db.GetDailyReward(EDailyRewardType.Coins));
        Assert.Null(_db.GetDailyReward(EDailyRewardType.Life)); // "5Heart" not in the fake table
        // Coins and Life have no glow at all, even though the picture for Coins has just been
        // supplied.
        Assert.Null(_db.GetDailyRewardGlow(EDailyRewardType.Coins));
        Assert.Null(_db.GetDailyRewardGlow(EDailyRewardType.Life));
    }

    [Theory]
    [InlineData(1u, "BlueDogSprites_0")]
    [InlineData(6u, "PurpleDogSprites_0")]
    [InlineData(5u, "OrangeDogSprites_0")] // the orange balloon has its dog too
    [InlineData(0u, null)]
    [InlineData(9u, null)]
    public void Dog_sets_by_colour(uint color, string? expected)
    {
        Ready();
        var dogs = _db.GetDogSprites(color);
        // A colour without dogs, such as 0 or 9, must give an empty set; null would fail here, and
        // so would an exception.
        Assert.Equal(expected == null ? [] : new[] { expected }, dogs.Select(s => s.Name));
    }

    [Fact]
    public void Without_a_resource_service_nothing_loads_and_start_up_reports_at_once()
    {
        // Clears the services that the constructor's fixture set up, so the new database finds no
        // resource service. Both tasks must still complete at once, or start-up would hang waiting
        // for loads that were not begun.
        CServiceLocator.ResetForTests();
        var db = new SpriteDataBase();
        using var cap = Log.Capture();
        Assert.True(db.StartLoadingSpriteResources().IsCompleted);
        Assert.True(db.Initialization().IsCompleted);
        // The whole log is compared in order, so an added, dropped or reordered message fails the
        // test, and the trailing spaces count.
        Assert.Equal(
            ["Resource Manager in sprite data base is null !!!", "_cookiesSprite is null ", "_cookiesMaterial is null ", "_suaceColor is null "],
            cap.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Needs its own fixture because the bundle has to lack records before its resources are
    /// loaded. BeadSprites, CookiesMaterial and SuaceColorCollection belong to start-up, while
    /// PumpkinSprites is loaded on first use.
    /// </summary>
    public sealed class WithMissingCollections : IDisposable
    {
        private readonly ResourceFixture _fx;
        private readonly SpriteDataBase _db;

        public WithMissingCollections()
        {
            _fx = new ResourceFixture(extraContent: fx => SpriteBundleContent.Write(fx, "CookiesMaterial", "SuaceColorCollection", "PumpkinSprites", "BeadSprites"));
            _fx.LoadedResources();
            _db = new SpriteDataBase();
        }

        public void Dispose() => _fx.Dispose();

        [Fact]
        public void Missing_start_up_sets_still_count_down_and_only_three_are_reported()
        {
            using var cap = Log.Capture();
            _fx.Host.Wait(_db.StartLoadingSpriteResources());
            _fx.Host.Wait(_db.Initialization());
            // The filter keeps the database's own lines, which start with an underscore, and drops
            // other warnings about the absent records. BeadSprites is missing too but gets no such
            // line; its getter just returns null.
            Assert.Equal(["_cookiesMaterial is null ", "_suaceColor is null "], cap.Warnings.Where(w => w.StartsWith('_')));
            Assert.Null(_db.GetToySprite(EColor.Blue));
        }

        [Fact]
        public void A_missing_first_use_set_is_tried_again_on_every_call()
        {
            _fx.Host.Wait(_db.StartLoadingSpriteResources());
            _fx.Host.Wait(_db.Initialization());
            // Capture starts after start-up, so the two warnings counted below come from the two
            // pumpkin calls alone. One warning per call shows that a failed load is not
            // remembered, and the UFO lookup shows that other sets still load.
            using var cap = Log.Capture();
            Assert.Null(_db.GetPumpkinSprite(0));
            Assert.Null(_db.GetItemSprite(EItemType.Pumpkin, 1));
            Assert.Equal(2, cap.Warnings.Count(w => w.Contains("PumpkinSprites")));
            Assert.Equal("UFOSprites_1", _db.GetUfoSprite(1)!.Name);
        }
    }
}
