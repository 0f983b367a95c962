
/*
 * Defines the input bus contract that InputManager implements and registers under this type, keyed
 * by EInputEvent so that its keys cannot be mixed up with those of IEventManager.
 */
namespace Game.Framework;

/// <summary>The bus for the player's actions, kept apart from game notifications.</summary>
public interface IInputManager
{
    /// <summary>
    /// InputManager merely stores this value, and its listen and broadcast methods do not consult
    /// it. Setting it to true therefore does not hold back a BroadcastInput call; code that wants
    /// to respect the lock has to read it before it broadcasts.
    /// </summary>
    bool IsWorldInputLock { get; set; }

    void ListenToInput(EInputEvent messageType, Callback callEvent);
    void ListenToInput<T>(EInputEvent messageType, Callback<T> callEvent);
    void ListenToInput<T, U>(EInputEvent messageType, Callback<T, U> callEvent);
    void ListenToInput<T, U, V>(EInputEvent messageType, Callback<T, U, V> callEvent);
    void ListenToInput<T, U, V, W>(EInputEvent messageType, Callback<T, U, V, W> callEvent);
    void BroadcastInput(EInputEvent messageType);
    void BroadcastInput<T>(EInputEvent messageType, T inputValue);
    void BroadcastInput<T, U>(EInputEvent messageType, T inputValue1, U inputValue2);
    void BroadcastInput<T, U, V>(EInputEvent messageType, T inputValue1, U inputValue2, V inputValue3);
    void BroadcastInput<T, U, V, W>(EInputEvent messageType, T inputValue1, U inputValue2, V inputValue3, W inputValue4);
    void RemoveInputListener(EInputEvent messageType, Callback callEvent);
    void RemoveInputListener<T>(EInputEvent messageType, Callback<T> callEvent);
    void RemoveInputListener<T, U>(EInputEvent messageType, Callback<T, U> callEvent);
    void RemoveInputListener<T, U, V>(EInputEvent messageType, Callback<T, U, V> callEvent);
    void RemoveInputListener<T, U, V, W>(EInputEvent messageType, Callback<T, U, V, W> callEvent);
}
