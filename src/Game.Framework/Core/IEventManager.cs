
/*
 * Defines the bus contract that EventManager implements and registers under this type, so callers
 * can depend on the locator entry and not on the class. Listen, broadcast and remove come in
 * matching sets of zero to four payload values.
 */
namespace Game.Framework;

/// <summary>The game-wide event bus; listeners run synchronously in subscription order.</summary>
public interface IEventManager
{
    void ListenToEvent(ETypeEvent messageType, Callback callEvent);
    void ListenToEvent<T>(ETypeEvent messageType, Callback<T> callEvent);
    void ListenToEvent<T, U>(ETypeEvent messageType, Callback<T, U> callEvent);
    void ListenToEvent<T, U, V>(ETypeEvent messageType, Callback<T, U, V> callEvent);
    void ListenToEvent<T, U, V, W>(ETypeEvent messageType, Callback<T, U, V, W> callEvent);
    /// <summary>
    /// The overloads differ only in payload, so a listener added as Callback&lt;int&gt; belongs
    /// with a broadcast of one int, and the two sides of a key have to agree on number and types.
    /// </summary>
    void BroadcastEvent(ETypeEvent messageType);
    void BroadcastEvent<T>(ETypeEvent messageType, T inputValue);
    void BroadcastEvent<T, U>(ETypeEvent messageType, T inputValue1, U inputValue2);
    void BroadcastEvent<T, U, V>(ETypeEvent messageType, T inputValue1, U inputValue2, V inputValue3);
    void BroadcastEvent<T, U, V, W>(ETypeEvent messageType, T inputValue1, U inputValue2, V inputValue3, W inputValue4);
    void RemoveEventListener(ETypeEvent messageType, Callback callEvent);
    void RemoveEventListener<T>(ETypeEvent messageType, Callback<T> callEvent);
    void RemoveEventListener<T, U>(ETypeEvent messageType, Callback<T, U> callEvent);
    void RemoveEventListener<T, U, V>(ETypeEvent messageType, Callback<T, U, V> callEvent);
    void RemoveEventListener<T, U, V, W>(ETypeEvent messageType, Callback<T, U, V, W> callEvent);
}
