
namespace Game.Items;

// Pre-level boosters; also the profile's booster counters and the booster icon entries.
public enum EBoostType
{
    Rocket = 0,
    Bomb = 1,
    Cube = 2,
}
