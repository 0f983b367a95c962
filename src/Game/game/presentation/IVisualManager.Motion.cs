using System.Numerics;
using Engine;
using Game.Items;
using Game.Board;

namespace Game.Gameplay;

public partial interface IVisualManager
{
    /// <summary>The configured fall speed; nothing in the game reads it.</summary>
    float Speed { get; }

    /// <summary>True while merge copies are flying; bead taps are refused meanwhile.</summary>
    bool IsBoostInMergin { get; }

    /// <summary>Flies the boosters of the stacked cells into <paramref name="cell"/>, then calls back with it. The first booster stays, hidden.</summary>
    void MergeBoostTogether(Stack<Cell> _aroundCell, Cell cell, Boost firstBoost, Sprite? sprite, Action<Cell>? onMoveDone);

    /// <summary>Takes the group's beads off the board and flies copies of them into <paramref name="cell"/>, then calls back with it.</summary>
    void MergeBeadTogether(Stack<Cell> _aroundCell, Cell cell, Sprite? sprite, Action<Cell>? onMergeDone);

    /// <summary>Puts a waiting bubble copy near <paramref name="startPosition"/> for each of the first <paramref name="countQueue"/> cells.</summary>
    void CreateBubbles(Queue<GridIndex> _queueIndexs, int countQueue, Vector3 startPosition, Action? onFinishMoveBubbles);

    /// <summary>Replaces the cell's inside piece with a new chocolate rabbit.</summary>
    void CreateEgg(GridIndex _index);

    /// <summary>Flies the piece's picture into the mixer; a batch started with one callback reports once, after its last flight.</summary>
    void MoveItemInMixer(Item item, Vector2 mixerPosition, Action? onDone);

    /// <summary>Flies the piece's goal picture to its goal and lowers goal <paramref name="index"/> by one on landing.</summary>
    void MoveItemToGoal(Vector2 startPosition, Item item, int index, Vector2 goalPosition);

    void MoveObjectToGoal(Vector2 startPosition, GameObject obj, int index, Vector2 goalPosition, Action<int>? onDone);

    /// <summary>Arched flight of a picture to a board cell; calls back with <paramref name="index"/>.</summary>
    void MoveItemCurve(Vector2 startPosition, Sprite? sprite, int index, GridIndex gridIndex, Action<int>? action);

    void ThrowUpItem(Vector2 startPosition, Vector2 endPosition, float spead, float scaleMulti, float targetHeight, Sprite? sprite, Action<int>? onDone);

    void UpdateDecreasingObjectiveHUD(int index, int count);

    void UpdateIncreaseingObjectiveHUD(int index, int count);

    float GetItemShuffleCurveValue(float time);

    Action? OnFinishMoveBubble { get; }

    /// <summary>Starts the glide of every waiting bubble copy after <paramref name="delay"/> seconds of game time.</summary>
    void StartMoveBubbleItems(float delay);
}
