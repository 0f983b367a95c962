using System.Numerics;
using Game.Items;

namespace Game.Gameplay;

/// <summary>The gameplay HUD as the board sees it. Partial: the HUD's own members join it where the HUD is built.</summary>
public partial interface IGameHUD
{
    /// <summary>Flies the piece to goal <paramref name="index"/>, or, for a position whose x is -100 or less, only changes the goal's number (down for a count of 0 or less).</summary>
    void CollectObjctive(Item item, int index, Vector2 position, int count);

    /// <summary>Changes the goal's number as above, without a flight.</summary>
    void CollectObjctive(int index, int count);

    /// <summary>Whether the main canvas's input-lock image is on; board taps are ignored while it is.</summary>
    bool IsInputLock { get; }

    /// <summary>Takes one count of the counted input lock.</summary>
    void SetLockInput();

    /// <summary>Gives one count back; at 0 or below the lock image goes off and the count stays 0.</summary>
    void SetUnlockInput();

    /// <summary>Drops every count and switches the lock image off.</summary>
    void ResetInputLock();

    /// <summary>While set, the back key does nothing in the HUD.</summary>
    void SetLockBackButtonState(bool lockState);

    /// <summary>The gameplay background picture; the episodes choose it.</summary>
    Engine.Sprite? SetBackground { set { } }
}

// The Sauce's colour choice, as the power-ups see it.
public partial interface IGameHUD
{
    /// <summary>Hides the footer and offers the colours; the callback gets the chosen button's index.</summary>
    void ShowColorSelectionPanel(IReadOnlyList<Game.Items.EColor> options, Action<int> onColorChange);
}
