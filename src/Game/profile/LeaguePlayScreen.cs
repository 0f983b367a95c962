using Game.Framework;
using Game.Items;

namespace Game.Profile;

/// <summary>The league's pre-level screen. Only the booster choice for now; the screen comes with the league.</summary>
public class LeaguePlayScreen : FUIElement
{
    public const string SCREEN_NAME = "LeagueScreen";

    /// <summary>The booster chosen last, for the screens that send the player back here.</summary>
    public EBoostType? SelectedBoost { get; private set; }

    public void SelectBoost(EBoostType boostType) => SelectedBoost = boostType;
}
