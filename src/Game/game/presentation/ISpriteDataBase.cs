using Engine;
using Game.Items;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>
/// Pictures, particle colours and effect materials by piece kind, colour, state, badge, reward, power-up or
/// booster. A getter whose collection is missing from the bundle yields null (white for colours).
/// </summary>
public interface ISpriteDataBase
{
    SpriteCollection? PowerUpSpriteCollection { get; }
    SpriteCollection? LoadingSpriteCollection { get; }
    SpriteCollection? SauceSpriteCollection { get; }
    Sprite? GetToySprite(EColor color);
    Sprite? GetCubeSprite(EColor color);
    Sprite? GetMovementBombSprite(EColor color);
    Sprite? GetRocketSprite(int index);
    Color GetParticleColor(int color);
    Color GetSuaceColor(int index);
    Sprite? GetDollSprite(EDollsType type);
    Sprite? GetItemSprite(EItemType type, int subType);
    Sprite? GetExtantRocketBead(EColor color);
    Sprite? GetExtantBombBead(EColor color);
    Sprite? GetExtantCubeBead(EColor color);
    Material? GetCubeMaterial(EColor color);
    Material? GetCookiesmaterial(EColor color);
    Sprite? GetPumpkinSprite(int subType);
    Sprite? GetChickenSprites(int index);
    Sprite? GetLeaderBoardSprite(long index);
    Sprite? GetCookiesSprite(EColor color);
    /// <summary>The block of that colour as it looks with that many layers left (0 to `Lego.MaxLayers`).</summary>
    Sprite? GetCookiesSprite(EColor color, int layers);
    Sprite? GetBladderSprite(uint color);
    Sprite[] GetDogSprites(uint color);
    Sprite? GetPowerUpSprite(EPowerUpType type);
    int GetLenghtBadgeSprites();
    Sprite? GetBadgeSprite(int index);
    Sprite? GetPotSprite(EColor color);
    Sprite? GetColorChangeableBead(EColor color);
    Sprite? GetChocolateRabbitSprite(int state);
    Sprite? GetSnowmanSprite();
    Sprite? GetCandyParticleSprite(EColor color);
    Sprite? GetColorPepsiBoxSprite(int subType);
    Sprite? GetUfoSprite(int subType);
    Sprite? GetSwapperPigSprite(int subType);
    Sprite? GetDailyReward(EDailyRewardType type);
    Sprite? GetDailyRewardGlow(EDailyRewardType type);
    Sprite? GetBoostSprite(EBoostType type);
    Sprite? GetRewardSprite(int index);
    Sprite? GetPotionSprite(EColor color);
    Sprite? GetPotionHeadSprite(EColor color);
    Sprite? GetPotionParticleSprite(EColor color);
}
