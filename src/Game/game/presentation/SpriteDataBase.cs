/*
 * Hands out sprites, materials and colours by colour, type or index from collections held in one
 * bundle. StartLoadingSpriteResources issues the start-up loads and returns at once; as they
 * finish, callbacks fill the private fields, and Initialization waits until the shared load
 * counter is back at zero, so it belongs after the first call. Getters over start-up fields only
 * read them and give null, or white for a colour, while a collection is missing. Getters for the
 * rarer collections go through OnFirstUse or a similar check, which may block on a synchronous
 * load.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>
/// The one place pieces, panels and screens take their pictures from. Common collections load in parallel at
/// start-up; the rarer ones load synchronously on first use and a missing one is tried again on the next call.
/// </summary>
public sealed class SpriteDataBase : ISpriteDataBase
{
    public const string BUNDLE_NAME = "spritedatabase";
    public const string SAUCE_COLLECTION_NAME = "ColorSpriteCollection";
    public const string LOADING_COLLECTION_NAME = "LoadingSprite";
    public const string POWERUP_COLLECTION_NAME = "PowerUpSpritesCollection";

    // Not one of the catalogue's named start-up sets; the timed-bomb beads ship under this name.
    public const string MOVEMENT_BOMB_COLLECTION_NAME = "MovementBombSprites";

    /// <summary>
    /// Entry that GetBadgeSprite uses in place of index -1.
    /// </summary>
    private const int BadgeForNone = 77;
    /// <summary>
    /// Distance between a reward's picture and its glow inside the same daily reward collection.
    /// </summary>
    private const int DailyGlowOffset = 9;

    /// <summary>
    /// Order matters: entry i serves colour i + 1, so "BlueDogSprites" answers colour 1. The count
    /// must agree with the array of six and the 1 to 6 range check in GetDogSprites.
    /// </summary>
    private static readonly string[] DogCollectionNames =
        ["BlueDogSprites", "GreenDogSprites", "YellowDogSprites", "RedDogSprites", "OrangeDogSprites", "PurpleDogSprites"];

    private IResourceManagement? _resourceManagement;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// Start-up loads begun and not yet finished. Load raises it, the completion callback or a
    /// refused request lowers it, and Initialization waits for zero.
    /// </summary>
    private int _loadCounter;

    /// <summary>
    /// Filled by the start-up callbacks; each of these stays null until its load arrives, which is
    /// why the getters use null-conditional reads.
    /// </summary>
    private SpriteCollection? _beadSprites, _otherItemSprite, _rocketSprites, _cubeSprites, _dollsSprites;
    private SpriteCollection? _beadRocketSprites, _beadBombSprites, _beadCubeSprites, _leaderBoardSprites;
    private SpriteCollection? _cookiesSprite, _badgeSprites, _colorChangeableBeadSprites, _dailyRewardSprites;
    private SpriteCollection? _powerUpSprites, _loadingSprites, _sauceSprites, _boostSprites;
    private ColorCollection? _particleColors, _suaceColor;
    private MatericalCollection? _cubeMaterials, _cookiesMaterial;

    /// <summary>
    /// Filled on demand rather than at start-up; null here means that the next getter call has to
    /// load.
    /// </summary>
    private SpriteCollection? _potSprites, _candyJarParticleSprites, _candyJarSprites, _chickenSprites;
    private SpriteCollection? _chocolateRabbitSprites, _toasterSprites, _snowmanSprites, _colorPepsiBoxSprites;
    private SpriteCollection? _pumpkinSprites, _ufoSprites, _swapperPigSprites, _bladderSprites, _rewardSprites;
    private SpriteCollection? _potionSprites, _potionHeadSprites, _potionParticleSprites, _movementBombSprites;
    private SpriteCollection?[]? _dogSprites;

    public SpriteDataBase() => CServiceLocator.Register<ISpriteDataBase>(this);

    internal int PendingLoads => _loadCounter;

    public SpriteCollection? PowerUpSpriteCollection => _powerUpSprites;
    public SpriteCollection? LoadingSpriteCollection => _loadingSprites;
    public SpriteCollection? SauceSpriteCollection => _sauceSprites;

    /// <summary>Starts the start-up loads; completes as soon as they are started.</summary>
    public Task StartLoadingSpriteResources()
    {
        // Kept in the field because Load relies on it being set, and the on-demand getters prefer
        // it over resolving the service again.
        _resourceManagement = CServiceLocator.Resolve<IResourceManagement>();
        if (_resourceManagement == null)
        {
            Log.Error("Resource Manager in sprite data base is null !!!");
            return Task.CompletedTask;
        }
        // The order of these calls carries no meaning: each callback writes a field of its own,
        // and the loads may finish in any order.
        Load<SpriteCollection>("BeadSprites", c => _beadSprites = c);
        Load<SpriteCollection>("OtherItemSprite", c => _otherItemSprite = c);
        Load<SpriteCollection>("RocketSprites", c => _rocketSprites = c);
        Load<SpriteCollection>("CubeSprites", c => _cubeSprites = c);
        Load<ColorCollection>("ColorCollection", c => _particleColors = c);
        Load<SpriteCollection>("DollsSprites", c => _dollsSprites = c);
        Load<SpriteCollection>("BeadRocketSprites", c => _beadRocketSprites = c);
        Load<SpriteCollection>("BeadBombSprites", c => _beadBombSprites = c);
        Load<SpriteCollection>("BeadCubeSprites", c => _beadCubeSprites = c);
        Load<MatericalCollection>("CubeMaterialCollection", c => _cubeMaterials = c);
        Load<SpriteCollection>("LeaderBoardSprites", c => _leaderBoardSprites = c);
        Load<MatericalCollection>("CookiesMaterial", c => _cookiesMaterial = c);
        Load<SpriteCollection>("CookiesSpriteCollection", c => _cookiesSprite = c);
        Load<SpriteCollection>("BadgeSprites", c => _badgeSprites = c);
        Load<SpriteCollection>("ColorChanageableBeadSprites", c => _colorChangeableBeadSprites = c);
        Load<SpriteCollection>("DailyRewardSprites", c => _dailyRewardSprites = c);
        Load<SpriteCollection>(POWERUP_COLLECTION_NAME, c => _powerUpSprites = c);
        Load<SpriteCollection>(LOADING_COLLECTION_NAME, c => _loadingSprites = c);
        Load<SpriteCollection>(SAUCE_COLLECTION_NAME, c => _sauceSprites = c);
        Load<ColorCollection>("SuaceColorCollection", c => _suaceColor = c);
        Load<SpriteCollection>("BoostSprites", c => _boostSprites = c);
        return Task.CompletedTask;
    }

    /// <summary>Waits for every start-up load, then reports the collections start-up cannot do without.</summary>
    public async Task Initialization()
    {
        // Resolved here and not with the resource service, so the localized coin and life rewards
        // are null until Initialization has run.
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        // With nothing pending the wait is skipped. That is also the case when no load was ever
        // started, and then the warnings below are what shows it.
        if (_loadCounter != 0)
            await FCoroutineAgent.Instance.CoroutineToTaskAsync(new WaitUntil(() => _loadCounter == 0));
        // A missing collection is reported but does not stop start-up; its getters go on answering
        // null or white.
        if (_cookiesSprite == null) Log.Warning("_cookiesSprite is null ");
        if (_cookiesMaterial == null) Log.Warning("_cookiesMaterial is null ");
        if (_suaceColor == null) Log.Warning("_suaceColor is null ");
    }

    /// <summary>
    /// Starts one counted load and passes the result to the store callback. It needs
    /// _resourceManagement to be set, which StartLoadingSpriteResources checks before its first
    /// call.
    /// </summary>
    private void Load<T>(string asset, Action<T?> store) where T : class
    {
        // Raised before the request is made, so both outcomes, a null request and a completed one,
        // take back exactly one.
        _loadCounter++;
        var request = _resourceManagement!.StartLoadAssetAsync<T>(BUNDLE_NAME, asset);
        if (request == null)
        {
            // The bundle is not open: nothing will ever complete, so count the load as done and empty.
            _loadCounter--;
            return;
        }
        request.Completed += r =>
        {
            // The field is stored before the counter drops, so whoever sees zero in Initialization
            // also finds the last collection in place.
            store(((Engine.AssetRequest<T>)r).Asset);
            _loadCounter--;
        };
    }

    /// <summary>
    /// Returns the collection in the given field, loading it first if the field is null. The field
    /// is passed by reference, so the result lands in the caller's own field and later calls skip
    /// the load.
    /// </summary>
    private SpriteCollection? OnFirstUse(ref SpriteCollection? field, string asset)
    {
        // Falling back to the locator lets a getter work even before StartLoadingSpriteResources
        // has run. With no resource service the field stays null and so does the answer.
        if (field == null) field = (_resourceManagement ?? CServiceLocator.Resolve<IResourceManagement>())?.LoadAsset<SpriteCollection>(BUNDLE_NAME, asset);
        return field;
    }

    /// <summary>
    /// Colour values count from 1 and these collections from 0: value 3 reads entry 2. A value of 0
    /// becomes -1 and is passed to the collection unchecked.
    /// </summary>
    private static int ColorEntry(EColor color) => (int)color - 1;

    public Sprite? GetToySprite(EColor color) => _beadSprites?[ColorEntry(color)];
    public Sprite? GetCubeSprite(EColor color) => _cubeSprites?[ColorEntry(color)];
    public Sprite? GetMovementBombSprite(EColor color) => OnFirstUse(ref _movementBombSprites, MOVEMENT_BOMB_COLLECTION_NAME)?[ColorEntry(color)];
    public Sprite? GetRocketSprite(int index) => _rocketSprites?[index];
    /// <summary>
    /// Takes the colour as a plain number counted from 1; white stands in while the collection is
    /// not loaded.
    /// </summary>
    public Color GetParticleColor(int color) => _particleColors?[color - 1] ?? Color.White;
    public Color GetSuaceColor(int index) => _suaceColor?[index - 1] ?? Color.White;
    public Sprite? GetDollSprite(EDollsType type) => _dollsSprites?[(int)type - 1];
    public Sprite? GetExtantRocketBead(EColor color) => _beadRocketSprites?[ColorEntry(color)];
    public Sprite? GetExtantBombBead(EColor color) => _beadBombSprites?[ColorEntry(color)];
    public Sprite? GetExtantCubeBead(EColor color) => _beadCubeSprites?[ColorEntry(color)];
    public Material? GetCubeMaterial(EColor color) => _cubeMaterials?[ColorEntry(color)];
    public Material? GetCookiesmaterial(EColor color) => _cookiesMaterial?[ColorEntry(color)];
    public Sprite? GetPumpkinSprite(int subType) => OnFirstUse(ref _pumpkinSprites, "PumpkinSprites")?[subType];
    public Sprite? GetChickenSprites(int index) => OnFirstUse(ref _chickenSprites, "ChickenSprites")?[index];
    /// <summary>
    /// Clamped while still a long, because a bare cast would wrap: 4294967296 would turn into 0 and
    /// show the first picture, whereas here it becomes 2147483647. Values below -1 become -1.
    /// </summary>
    public Sprite? GetLeaderBoardSprite(long index) => _leaderBoardSprites?[(int)Math.Clamp(index, -1, int.MaxValue)];
    public Sprite? GetCookiesSprite(EColor color) => _cookiesSprite?[ColorEntry(color)];

    /// <summary>
    /// Length of one row in the cookie collection, one entry per colour.
    /// </summary>
    private const int CookieColors = 6;

    // The layered pictures follow the bare ones in rows of six; a bundle without them keeps the bare block.
    public Sprite? GetCookiesSprite(EColor color, int layers)
    {
        // Row times six plus the colour's entry: 2 layers with colour value 3 gives 2 * 6 + 2 =
        // 14. Layers are clamped first, so a negative count reads the bare row.
        int entry = Math.Clamp(layers, 0, Lego.MaxLayers) * CookieColors + ColorEntry(color);
        if (_cookiesSprite == null) return null;
        // The length check picks between the layered picture and the bare one of the same colour,
        // so entry 14 in a collection of six falls back to entry 2.
        return entry < _cookiesSprite.GetLength() ? _cookiesSprite[entry] : _cookiesSprite[ColorEntry(color)];
    }
    public Sprite? GetBladderSprite(uint color) => OnFirstUse(ref _bladderSprites, "BladderMainSprites")?[color];
    public Sprite? GetPowerUpSprite(EPowerUpType type) => _powerUpSprites?[(int)type];
    public int GetLenghtBadgeSprites() => _badgeSprites?.GetLength() ?? 0;
    /// <summary>
    /// -1 is swapped for the entry of BadgeForNone; other indexes go through unchanged.
    /// </summary>
    public Sprite? GetBadgeSprite(int index) => _badgeSprites?[index == -1 ? BadgeForNone : index];
    /// <summary>
    /// Indexed by the raw colour value without the usual minus one, so this collection has a place
    /// for value 0. The colour-changeable beads and the potions are read the same way, while potion
    /// heads and particles use ColorEntry.
    /// </summary>
    public Sprite? GetPotSprite(EColor color) => OnFirstUse(ref _potSprites, "PotSprites")?[(int)color];
    public Sprite? GetColorChangeableBead(EColor color) => _colorChangeableBeadSprites?[(int)color];
    public Sprite? GetChocolateRabbitSprite(int state) => OnFirstUse(ref _chocolateRabbitSprites, "ChocolateRabbitSprites")?[state];
    public Sprite? GetSnowmanSprite() => OnFirstUse(ref _snowmanSprites, "SnowmanSprites")?[0];
    /// <summary>
    /// Shares its field with GetCandyJarSprite, so whichever of the two runs first can fill it for
    /// the other.
    /// </summary>
    public Sprite? GetCandyParticleSprite(EColor color) => OnFirstUse(ref _candyJarParticleSprites, "CandyJarParticleSprites")?[ColorEntry(color)];
    public Sprite? GetColorPepsiBoxSprite(int subType) => OnFirstUse(ref _colorPepsiBoxSprites, "ColorPepsiBoxSprites")?[subType];
    public Sprite? GetUfoSprite(int subType) => OnFirstUse(ref _ufoSprites, "UFOSprites")?[subType];
    public Sprite? GetSwapperPigSprite(int subType) => OnFirstUse(ref _swapperPigSprites, "SwapperPigSprites")?[subType];
    public Sprite? GetBoostSprite(EBoostType type) => _boostSprites?[(int)type];
    public Sprite? GetRewardSprite(int index) => OnFirstUse(ref _rewardSprites, "RewardSprites")?[index];
    public Sprite? GetPotionSprite(EColor color) => OnFirstUse(ref _potionSprites, "PotionSprites")?[(int)color];
    public Sprite? GetPotionHeadSprite(EColor color) => OnFirstUse(ref _potionHeadSprites, "PotionHeadSprites")?[ColorEntry(color)];
    public Sprite? GetPotionParticleSprite(EColor color) => OnFirstUse(ref _potionParticleSprites, "PotionParticleSprites")?[ColorEntry(color)];

    public Sprite? GetToasterSprite(int subType) => OnFirstUse(ref _toasterSprites, "ToasterSprites")?[subType];

    /// <summary>Loads both candy collections afresh whenever either is missing.</summary>
    public Sprite? GetCandyJarSprite(int subType)
    {
        // Both fields are checked although just the jar picture is returned: asking for a jar also
        // prepares the particles that GetCandyParticleSprite hands out.
        if (_candyJarParticleSprites == null || _candyJarSprites == null)
        {
            var resources = _resourceManagement ?? CServiceLocator.Resolve<IResourceManagement>();
            _candyJarParticleSprites = resources?.LoadAsset<SpriteCollection>(BUNDLE_NAME, "CandyJarParticleSprites");
            _candyJarSprites = resources?.LoadAsset<SpriteCollection>(BUNDLE_NAME, "CandyJarSprites");
        }
        return _candyJarSprites?[subType];
    }

    /// <summary>The dog pictures of a colour; a colour outside 1 to 6 gives an empty list.</summary>
    public Sprite[] GetDogSprites(uint color)
    {
        // The first call loads the collections of all six colours, whichever colour was asked for;
        // later calls reuse the array.
        if (_dogSprites == null)
        {
            _dogSprites = new SpriteCollection?[6];
            var resources = _resourceManagement ?? CServiceLocator.Resolve<IResourceManagement>();
            for (int i = 0; i < DogCollectionNames.Length; i++)
                _dogSprites[i] = resources?.LoadAsset<SpriteCollection>(BUNDLE_NAME, DogCollectionNames[i]);
        }
        // Must come before the subtraction: color is unsigned, so 0 - 1 would wrap to 4294967295
        // instead of going negative.
        if (color < 1 || color > 6) return [];
        return _dogSprites[color - 1]?.Sprites ?? [];
    }

    /// <summary>
    /// Coins and lives come from the localization service by name; other rewards use their enum
    /// value as the entry in the daily reward collection.
    /// </summary>
    public Sprite? GetDailyReward(EDailyRewardType type) => type switch
    {
        EDailyRewardType.Coins => _localizeDetect?.GetLocalizedSprite("50Coins"),
        EDailyRewardType.Life => _localizeDetect?.GetLocalizedSprite("5Heart"),
        _ => _dailyRewardSprites?[(int)type],
    };

    /// <summary>
    /// Coins and lives have no glow, as their pictures do not come from this collection. For the
    /// rest the glow lies nine entries further on: value 2 reads entry 11.
    /// </summary>
    public Sprite? GetDailyRewardGlow(EDailyRewardType type) => type switch
    {
        EDailyRewardType.Coins or EDailyRewardType.Life => null,
        _ => _dailyRewardSprites?[(int)type + DailyGlowOffset],
    };

    /// <summary>
    /// What subType means depends on the type: beads and dolls count from 1, bubbles and spinners
    /// just choose between two pictures, and several types ignore it. Types from on-demand
    /// collections go through their getters, so a call may load. The unchecked cast for bladders
    /// keeps a negative subType from throwing here. Unlisted types give null.
    /// </summary>
    public Sprite? GetItemSprite(EItemType type, int subType) => type switch
    {
        EItemType.Bead => _beadSprites?[subType - 1],
        EItemType.Ball => _otherItemSprite?[0],
        EItemType.Doll => _dollsSprites?[subType - 1],
        EItemType.Ice => _otherItemSprite?[9],
        EItemType.Prison => _otherItemSprite?[3],
        EItemType.Bubble => _otherItemSprite?[subType == 0 ? 2 : 12],
        EItemType.Lego => _otherItemSprite?[1],
        EItemType.ColorLego => _otherItemSprite?[4],
        EItemType.Bomb => _boostSprites?[1],
        EItemType.Rocket => _boostSprites?[0],
        EItemType.Cube => _boostSprites?[2],
        EItemType.Pig => GetChickenSprites(0),
        EItemType.Spinner => _otherItemSprite?[subType == 5 ? 5 : 8],
        EItemType.ColorPot => GetPotSprite(EColor.None),
        EItemType.ColorChangeableBead => _colorChangeableBeadSprites?[subType],
        EItemType.ChocolateRabbit => GetChocolateRabbitSprite(1),
        EItemType.PepsiBox => GetColorPepsiBoxSprite(2),
        EItemType.SnowMan => GetSnowmanSprite(),
        EItemType.Toaster => GetToasterSprite(subType),
        EItemType.CandyJar => GetCandyJarSprite(subType),
        EItemType.ColorPepsiBox => _otherItemSprite?[7],
        EItemType.Pumpkin => GetPumpkinSprite(subType),
        EItemType.BubbleGenerator => _otherItemSprite?[11],
        EItemType.MetalLego => _otherItemSprite?[13],
        EItemType.UFO => GetUfoSprite(2),
        EItemType.SwapperPig => GetSwapperPigSprite(0),
        EItemType.Hanoi => _otherItemSprite?[14],
        EItemType.Bladder => GetBladderSprite(unchecked((uint)subType)),
        EItemType.CakePocket => _otherItemSprite?[15],
        EItemType.Potion => GetPotionSprite(EColor.None),
        _ => null,
    };
}
