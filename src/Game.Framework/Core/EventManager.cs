
/*
 * Carries game notifications from broadcasters to listeners, keyed by ETypeEvent, by handing each
 * call to one CMessenger that the instance owns. Constructing the object also publishes it,
 * because the constructor registers it with CServiceLocator as IEventManager; it therefore has to
 * be built before other code asks the locator for the bus. The class adds no checks, locking or
 * catching of its own, so the messenger alone decides what a duplicate listener, a key without
 * listeners or a throwing callback leads to.
 */
namespace Game.Framework;

public class EventManager : IEventManager
{
    private readonly CMessenger<ETypeEvent> _eventMessenger;

    public EventManager()
    {
        _eventMessenger = new CMessenger<ETypeEvent>();
        // Registration comes after the messenger is created, so code that reaches the bus through
        // the locator finds the field already set.
        CServiceLocator.Register<IEventManager>(this);
    }

    public void ListenToEvent(ETypeEvent messageType, Callback callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    public void ListenToEvent<T>(ETypeEvent messageType, Callback<T> callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    public void ListenToEvent<T, U>(ETypeEvent messageType, Callback<T, U> callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    public void ListenToEvent<T, U, V>(ETypeEvent messageType, Callback<T, U, V> callEvent) => _eventMessenger.AddListener(messageType, callEvent);
    public void ListenToEvent<T, U, V, W>(ETypeEvent messageType, Callback<T, U, V, W> callEvent) => _eventMessenger.AddListener(messageType, callEvent);

    public void BroadcastEvent(ETypeEvent messageType) => _eventMessenger.Broadcast(messageType);
    /// <summary>
    /// T comes from the static type of the argument: passing 5 binds T to int, while the same 5
    /// held in an object variable binds T to object, which pairs with a different Callback type.
    /// </summary>
    public void BroadcastEvent<T>(ETypeEvent messageType, T inputValue) => _eventMessenger.Broadcast(messageType, inputValue);
    public void BroadcastEvent<T, U>(ETypeEvent messageType, T inputValue1, U inputValue2) => _eventMessenger.Broadcast(messageType, inputValue1, inputValue2);
    public void BroadcastEvent<T, U, V>(ETypeEvent messageType, T inputValue1, U inputValue2, V inputValue3) => _eventMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3);
    public void BroadcastEvent<T, U, V, W>(ETypeEvent messageType, T inputValue1, U inputValue2, V inputValue3, W inputValue4) => _eventMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3, inputValue4);

    /// <summary>
    /// Two lambdas with the same text are different delegates, so keep the delegate given to
    /// ListenToEvent and pass that one here.
    /// </summary>
    public void RemoveEventListener(ETypeEvent messageType, Callback callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<T>(ETypeEvent messageType, Callback<T> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<T, U>(ETypeEvent messageType, Callback<T, U> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<T, U, V>(ETypeEvent messageType, Callback<T, U, V> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
    public void RemoveEventListener<T, U, V, W>(ETypeEvent messageType, Callback<T, U, V, W> callEvent) => _eventMessenger.RemoveListener(messageType, callEvent);
}
