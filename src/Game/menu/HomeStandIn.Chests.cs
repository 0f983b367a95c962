using System.Numerics;
using Engine;

namespace Game.Menu;

// The chests, the daily button and the after-level fly-in, until the home tab is built.
public partial class HomeStandIn
{
    public HomeChests? Chests { get; private set; }

    private void BuildChests(Transform root) => Chests = HomeChests.Build(root);

    public Vector3 DailyPosition => Chests?.DailyPosition ?? Vector3.Zero;

    public void UseDailyBonus()
    {
        _homeCalls.Add(nameof(UseDailyBonus));
        Chests?.UseDailyBonus();
    }

    public void SetDailyParnet(Transform? parent)
    {
        _homeCalls.Add($"{nameof(SetDailyParnet)}({parent != null})");
        Chests?.SetDailyParent(parent);
    }
}
