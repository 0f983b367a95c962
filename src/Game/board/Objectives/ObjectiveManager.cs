/*
 * Turns a level's objective list into live counters and tells whether the level is won.
 * SetObjectives comes first and rebuilds all counters; OnItemCollect then handles each collect
 * event, while the AddObjectiveCount overloads raise a count again. A count that reaches 0 is not
 * yet achieved: CheckForObjectiveAchivment has to mark it, and after that neither overload can
 * raise it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

/// <summary>
/// The running level's objectives, keyed by piece kind and sub-type (sub-type 0 stands for every sub-type of the
/// kind). Collected pieces count down their objective and fly to its goal; the level is won when all are achieved.
/// </summary>
public sealed class ObjectiveManager
{
    /// <summary>What a level without an objective list is given: 50 green beads.</summary>
    public static readonly ObjectiveData DefaultObjective = new(0x00320402);

    private readonly Dictionary<uint, IObjective> _objectiveList = new(10);
    private readonly IEventManager? _eventManager;
    private readonly IGameHUD? _gameHUD;
    private int _achiveObjectiveCount;
    /// <summary>
    /// Objective is a struct, boxed once in SetObjectives. This list and the dictionary share that
    /// box, so a count changed through a lookup is also seen here.
    /// </summary>
    private readonly List<IObjective> _order = new(10);

    public ObjectiveManager()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _gameHUD = CServiceLocator.Resolve<IGameHUD>();
        // Without an event manager no collect event arrives, but the other methods still work, as
        // they use both services through null checks.
        if (_eventManager == null)
        {
            Log.Error("Event Manager is null");
            return;
        }
        _eventManager.ListenToEvent<Item, Vector2>(ETypeEvent.OnItemCollect, OnItemCollect);
    }

    public int Count => _order.Count;

    /// <summary>
    /// Must build the same number as ObjectiveData.Key, under which SetObjectives stores entries,
    /// or lookups find nothing.
    /// </summary>
    private static uint Key(EItemType type, uint subType) => ((uint)type & ItemData.ITEM_TYPE_FILTER) | ((subType << 9) & ItemData.ITEM_SUBTYPE_FILTER);

    public void SetObjectives(ObjectiveData[] objectives)
    {
        _objectiveList.Clear();
        _order.Clear();
        _achiveObjectiveCount = 0;
        for (int i = 0; i < objectives.Length; i++)
        {
            var data = objectives[i];
            uint key = data.Key;
            // The first entry with a key wins, and a skipped one still uses up its index: entries
            // A, A, B get the goal indexes 0 and 2.
            if (_objectiveList.ContainsKey(key)) continue;
            _eventManager?.BroadcastEvent(ETypeEvent.OnObjectivesSet, data.ItemType, data.ItemSubType, data.ItemMetaData);
            // Capped before the cast, since a count beyond the int range would turn negative and
            // be clamped to 0.
            IObjective objective = new Objective((int)Math.Min(data.ItemMetaData, (uint)Objective.COUNT_FILTER), i, new ItemData(data.ItemType, data.ItemSubType, 0));
            _objectiveList.Add(key, objective);
            _order.Add(objective);
        }
    }

    public IEnumerator<IObjective> GetObjectives() => _order.GetEnumerator();

    public IObjective? GetObjectiveState(EItemType itemType, uint subType) =>
        _objectiveList.TryGetValue(Key(itemType, subType), out var objective) ? objective : null;

    /// <summary>The objective a piece counts for: its exact kind and sub-type, else its kind's any-sub-type objective.</summary>
    public IObjective? FindObjective(EItemType itemType, uint subType) =>
        GetObjectiveState(itemType, subType) ?? GetObjectiveState(itemType, 0);

    public void AddObjectiveCount(Item item, int count)
    {
        var objective = FindObjective(item.Type, item.SubType);
        if (objective == null || objective.IsAchive) return;
        _gameHUD?.CollectObjctive(item, objective.Index, new Vector2(-1000, -1000), count);
        objective.IncreaseCount(count);
    }

    public void AddObjectiveCount(EItemType itemType, uint subType, int count)
    {
        var objective = FindObjective(itemType, subType);
        if (objective == null || objective.IsAchive) return;
        _gameHUD?.CollectObjctive(objective.Index, count);
        objective.IncreaseCount(count);
    }

    /// <summary>
    /// Skipping achieved objectives keeps repeated calls from counting one twice. With no
    /// objectives it compares 0 with 0 and returns true.
    /// </summary>
    public bool CheckForObjectiveAchivment()
    {
        foreach (var objective in _order)
        {
            if (objective.IsAchive || objective.RemainCount != 0) continue;
            objective.MarkAsAchive();
            _achiveObjectiveCount++;
        }
        return _achiveObjectiveCount == _order.Count;
    }

    public void OnItemCollect(Item item, Vector2 position)
    {
        var objective = FindObjective(item.Type, item.SubType);
        if (objective == null) return;
        if (objective.RemainCount > 0) objective.DecreaseCount(1);
        // An objective at 0 but not yet marked still sends its piece to the HUD.
        if (objective.IsAchive) return;
        _gameHUD?.CollectObjctive(item, objective.Index, position, -1);
    }
}
