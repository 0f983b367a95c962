using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Items;

// The small steps every obstacle's removal shares: placing a pooled effect and reporting its goal.
public abstract partial class Item
{
    private static readonly Vector2 NoFlight = new(-20000f, 0f);

    /// <summary>An effect instance from its pool, not yet placed or shown; null when the pool has none.</summary>
    protected static GameObject? TakeEffect(string poolName) => _objectsPool?.GetObject(poolName);

    protected static void ShowEffect(GameObject effect, Vector3 at)
    {
        effect.transform.Position = at;
        if (!effect.ActiveSelf) effect.SetActive(true);
    }

    protected static GameObject? PlaceEffect(string poolName, Vector3 at)
    {
        var effect = TakeEffect(poolName);
        if (effect != null) ShowEffect(effect, at);
        return effect;
    }

    /// <summary>Counts the piece for its goal; the flight starts at the piece only when its removal was shown.</summary>
    protected void ReportCollect(bool withFlight, Vector3 at) =>
        _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, this, withFlight ? new Vector2(at.X, at.Y) : NoFlight);
}
