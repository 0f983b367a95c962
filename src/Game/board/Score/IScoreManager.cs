using System.Numerics;

namespace Game;

/// <summary>The running level's score and its progress toward the level's star limits.</summary>
public interface IScoreManager
{
    uint ScoreValue { get; }

    /// <summary>Stars earned: the leading limits, among the first three, strictly below the score.</summary>
    int StarCount { get; }

    void AddScore(int count, Vector3 position, EColor color);

    void AddInvulnerableScore(Vector3 position, EColor color);

    void SetScorePhaseLimit(int[] scorePhases);

    void AddPlantingItemScore(Vector3 position, EColor color);
}
