using Game.Items;

namespace Game.Board;

/// <summary>One board cell as the analysis last saw it.</summary>
public struct BeadState
{
    public bool IsChecked;
    public EStateBead StateSprite;

    public BeadState(bool isChecked, EStateBead stateSprite)
    {
        IsChecked = isChecked;
        StateSprite = stateSprite;
    }
}
