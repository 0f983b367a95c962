/*
 * Maps each event key to one combined delegate and invokes it when that key is broadcast. The
 * AddListener and RemoveListener overloads funnel into the private Add and Remove, which check the
 * delegate's type before they change the entry, so a key holds one Callback type at a time.
 * Broadcast throws when the stored delegate does not match its own argument types. Removing the
 * last listener drops the key, and a broadcast on an absent key does nothing. The table has no
 * lock, so use from several threads needs synchronisation by the caller.
 */
using Engine;

namespace Game.Framework;

/// <summary>
/// Keyed multicast dispatcher under the event and input buses. Each key's listeners are one
/// immutable multicast delegate: adding or removing builds a new one, so a broadcast walks the
/// list it found and allocates nothing.
/// </summary>
public class CMessenger<EventType> where EventType : notnull
{
    /// <summary>
    /// Raised by the add and remove checks before any delegate is combined or removed, so the
    /// listeners already registered stay as they were.
    /// </summary>
    public class ListenerException : Exception
    {
        public ListenerException(string msg) : base(msg) { }
    }

    public class BroadcastException : Exception
    {
        public BroadcastException(string msg) : base(msg) { }
    }

    // A key may map to null: a null listener was added to a key that had no entry.
    private readonly Dictionary<EventType, Delegate?> eventTable = new();
    /// <summary>
    /// A mark only shields a key from Cleanup; RemoveListener and ClearListener still drop it.
    /// Marks are not taken away again, and a duplicate merely lengthens the scan.
    /// </summary>
    private readonly List<EventType> permanentMessages = new();

    public void MarkAsPermanent(EventType eventType) => permanentMessages.Add(eventType);

    public void Cleanup()
    {
        // Keys are gathered first and removed afterwards, so the dictionary is not modified while
        // it is being enumerated.
        var toRemove = new List<EventType>();
        foreach (var key in eventTable.Keys)
        {
            bool permanent = false;
            foreach (var kept in permanentMessages)
            {
                if (EqualityComparer<EventType>.Default.Equals(key, kept)) { permanent = true; break; }
            }
            if (!permanent) toRemove.Add(key);
        }
        foreach (var key in toRemove) eventTable.Remove(key);
    }

    /// <summary>
    /// Drops all listeners of one key at once, permanent or not; an absent key is ignored. T is
    /// unconstrained, so the key type is checked at run time: with ETypeEvent as EventType, passing
    /// an EInputEvent value or null throws.
    /// </summary>
    public void ClearListener<T>(T message)
    {
        if (message is not EventType key)
            throw new InvalidCastException($"Cannot convert {(message is null ? "null" : message.GetType().Name)} to {typeof(EventType).Name}.");
        eventTable.Remove(key);
    }

    /// <summary>
    /// Type names come without their arguments, so Callback&lt;int&gt; and Callback&lt;float&gt;
    /// both show as Callback`1. A null entry prints an empty name.
    /// </summary>
    public void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var pair in eventTable)
            Log.Info("\t\t\t" + pair.Key + "\t\t" + pair.Value?.GetType().Name);
        Log.Info("\n");
    }

    /// <summary>
    /// Besides checking the signature, this creates the missing key with a null value, which Add
    /// relies on when it reads the entry through the indexer straight afterwards.
    /// </summary>
    public void OnListenerAdding(EventType eventType, Delegate? listenerBeingAdded)
    {
        if (!eventTable.TryGetValue(eventType, out var d))
        {
            eventTable.Add(eventType, null);
            return;
        }
        // The exact delegate types are compared: a key holding Callback<int> refuses a
        // Callback<float>. A null on either side passes, as there is no signature to compare.
        if (d != null && listenerBeingAdded != null && d.GetType() != listenerBeingAdded.GetType())
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listenerBeingAdded.GetType().Name));
    }

    /// <summary>
    /// An unknown key or a null entry throws, even when the listener being removed is null. A
    /// listener of the right type that was never added passes, and the removal then leaves the list
    /// unchanged.
    /// </summary>
    public void OnListenerRemoving(EventType eventType, Delegate? listenerBeingRemoved)
    {
        if (!eventTable.TryGetValue(eventType, out var d))
            throw new ListenerException(string.Format(
                "Attempting to remove listener for type \"{0}\" but Messenger doesn't know about this event type.", eventType));
        if (d == null)
            throw new ListenerException(string.Format(
                "Attempting to remove listener with for event type \"{0}\" but current listener is null.", eventType));
        if (listenerBeingRemoved != null && d.GetType() != listenerBeingRemoved.GetType())
            throw new ListenerException(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, d.GetType().Name, listenerBeingRemoved.GetType().Name));
    }

    /// <summary>
    /// Without this, a key whose last listener has gone would keep a null entry, and its next
    /// broadcast would throw instead of returning quietly. Dropping the key also lets a later
    /// listener bring a different signature.
    /// </summary>
    public void OnListenerRemoved(EventType eventType)
    {
        if (eventTable.TryGetValue(eventType, out var d) && d == null)
            eventTable.Remove(eventType);
    }

    public void OnBroadcasting(EventType eventType) { }

    public BroadcastException CreateBroadcastSignatureException(EventType eventType) =>
        new(string.Format("Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    private void Add(EventType eventType, Delegate? handler)
    {
        OnListenerAdding(eventType, handler);
        // Combining with a null entry yields the handler itself, and combining with a null handler
        // keeps the current list. Adding the same handler twice makes it run twice per broadcast.
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    private void Remove(EventType eventType, Delegate? handler)
    {
        OnListenerRemoving(eventType, handler);
        // Delegate.Remove drops the last occurrence of the same target and method.
        eventTable[eventType] = Delegate.Remove(eventTable[eventType], handler);
        OnListenerRemoved(eventType);
    }

    public void AddListener(EventType eventType, Callback? handler) => Add(eventType, handler);
    public void AddListener<T>(EventType eventType, Callback<T>? handler) => Add(eventType, handler);
    public void AddListener<T, U>(EventType eventType, Callback<T, U>? handler) => Add(eventType, handler);
    public void AddListener<T, U, V>(EventType eventType, Callback<T, U, V>? handler) => Add(eventType, handler);
    public void AddListener<T, U, V, W>(EventType eventType, Callback<T, U, V, W>? handler) => Add(eventType, handler);

    public void RemoveListener(EventType eventType, Callback? handler) => Remove(eventType, handler);
    public void RemoveListener<T>(EventType eventType, Callback<T>? handler) => Remove(eventType, handler);
    public void RemoveListener<T, U>(EventType eventType, Callback<T, U>? handler) => Remove(eventType, handler);
    public void RemoveListener<T, U, V>(EventType eventType, Callback<T, U, V>? handler) => Remove(eventType, handler);
    public void RemoveListener<T, U, V, W>(EventType eventType, Callback<T, U, V, W>? handler) => Remove(eventType, handler);

    public void Broadcast(EventType eventType)
    {
        OnBroadcasting(eventType);
        // No entry means nobody listens, which is not an error. An entry that is null fails the
        // type test below and throws like a mismatched one.
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback callback) callback();
        else throw CreateBroadcastSignatureException(eventType);
    }

    public void Broadcast<T>(EventType eventType, T arg1)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        // T is the compile-time type of the argument, so broadcasting the literal 5 needs a
        // Callback<int>; a Callback<long> listener causes the throw. Listeners run in the order
        // added, and an exception from one reaches the caller and skips the rest.
        if (d is Callback<T> callback) callback(arg1);
        else throw CreateBroadcastSignatureException(eventType);
    }

    public void Broadcast<T, U>(EventType eventType, T arg1, U arg2)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback<T, U> callback) callback(arg1, arg2);
        else throw CreateBroadcastSignatureException(eventType);
    }

    public void Broadcast<T, U, V>(EventType eventType, T arg1, U arg2, V arg3)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback<T, U, V> callback) callback(arg1, arg2, arg3);
        else throw CreateBroadcastSignatureException(eventType);
    }

    public void Broadcast<T, U, V, W>(EventType eventType, T arg1, U arg2, V arg3, W arg4)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback<T, U, V, W> callback) callback(arg1, arg2, arg3, arg4);
        else throw CreateBroadcastSignatureException(eventType);
    }
}
