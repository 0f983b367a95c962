using System.Numerics;
using Game.Items;

namespace Game.Board;

/// <summary>The running level's score and stars.</summary>
public partial interface IScoreManager
{
    uint ScoreValue { get; }

    /// <summary>Stars earned, 0 to 3.</summary>
    int StarCount { get; }

    /// <summary>Scores a collection of <paramref name="count"/> pieces.</summary>
    void AddScore(int count, Vector3 position, EColor color);

    /// <summary>Scores a piece taken at the bottom row.</summary>
    void AddInvulnerableScore(Vector3 position, EColor color);

    /// <summary>Takes the level's star limits and restarts the score.</summary>
    void SetScorePhaseLimit(int[] scorePhases);

    void AddPlantingItemScore(Vector3 position, EColor color);
}
