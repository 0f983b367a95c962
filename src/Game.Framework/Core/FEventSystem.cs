
/*
 * Gives a project its own event bus over a key type it chooses, with listen, broadcast and remove
 * calls passed straight to a CMessenger. A project derives a class from it, and each instance of
 * that class holds a separate messenger, so a broadcast on one instance does not reach listeners
 * added to another, even with the same key type. Unlike EventManager, it does not register itself
 * with CServiceLocator, so the deriving code has to decide how callers get hold of the instance.
 */
namespace Game.Framework;

/// <summary>The event bus's forwarding for a project's own key type.</summary>
public abstract class FEventSystem<T> where T : notnull
{
    private readonly CMessenger<T> _eventMessenger;

    protected FEventSystem() => _eventMessenger = new CMessenger<T>();

    public void ListenToEvent(T messageType, Callback callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    /// <summary>
    /// The first payload type is called P because T already names the key; with T as an enum and a
    /// Callback&lt;int&gt;, P is int and need not be written out at the call.
    /// </summary>
    public void ListenToEvent<P>(T messageType, Callback<P> callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    public void ListenToEvent<P, U>(T messageType, Callback<P, U> callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    public void ListenToEvent<P, U, V>(T messageType, Callback<P, U, V> callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    public void ListenToEvent<P, U, V, W>(T messageType, Callback<P, U, V, W> callEvent) => _eventMessenger.AddListener(messageType, callEvent);

    public void BroadcastEvent(T messageType) => _eventMessenger.Broadcast(messageType);
    public void BroadcastEvent<P>(T messageType, P inputValue) => _eventMessenger.Broadcast(messageType, inputValue);
    public void BroadcastEvent<P, U>(T messageType, P inputValue1, U inputValue2) => _eventMessenger.Broadcast(messageType, inputValue1, inputValue2);
    public void BroadcastEvent<P, U, V>(T messageType, P inputValue1, U inputValue2, V inputValue3) => _eventMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3);
    public void BroadcastEvent<P, U, V, W>(T messageType, P inputValue1, U inputValue2, V inputValue3, W inputValue4) => _eventMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3, inputValue4);

    public void RemoveEventListener(T messageType, Callback callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<P>(T messageType, Callback<P> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<P, U>(T messageType, Callback<P, U> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<P, U, V>(T messageType, Callback<P, U, V> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<P, U, V, W>(T messageType, Callback<P, U, V, W> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);

    /// <summary>
    /// Works by key alone and takes no delegate, so a caller that only wants its own callback gone
    /// should use RemoveEventListener. IEventManager offers no counterpart to this call.
    /// </summary>
    public void ClearListener(T messageType) => _eventMessenger.ClearListener(messageType);
}
