/*
 * Gives a project its own input bus over a key type it chooses, joined with pointer helpers that
 * it shares with InputManager. The bus half passes each call to a CMessenger owned by the
 * instance, while the helper half hands over to the static TapRays and does not touch that
 * messenger. A deriving class is expected to drive the ray casts itself, since they are protected
 * and nothing here calls them. The constructor registers nothing with CServiceLocator.
 */
using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>The input bus's forwarding for a project's own key type.</summary>
public abstract class FInputSystem<T> where T : notnull
{
    /// <summary>
    /// A static field in a generic class exists once per key type: two classes derived with the
    /// same T share this flag, while classes with different T, or InputManager, have their own.
    /// </summary>
    private static bool _isJustTouch;
    private readonly CMessenger<T> _inputMessenger;

    protected FInputSystem() => _inputMessenger = new CMessenger<T>();

    public void ListenToInput(T messageType, Callback callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<P>(T messageType, Callback<P> callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<P, U>(T messageType, Callback<P, U> callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<P, U, V>(T messageType, Callback<P, U, V> callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<P, U, V, W>(T messageType, Callback<P, U, V, W> callEvent) => _inputMessenger.AddListener(messageType, callEvent);

    public void BroadcastInput(T messageType) => _inputMessenger.Broadcast(messageType);
    public void BroadcastInput<P>(T messageType, P inputValue) => _inputMessenger.Broadcast(messageType, inputValue);
    public void BroadcastInput<P, U>(T messageType, P inputValue1, U inputValue2) => _inputMessenger.Broadcast(messageType, inputValue1, inputValue2);
    public void BroadcastInput<P, U, V>(T messageType, P inputValue1, U inputValue2, V inputValue3) => _inputMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3);
    public void BroadcastInput<P, U, V, W>(T messageType, P inputValue1, U inputValue2, V inputValue3, W inputValue4) => _inputMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3, inputValue4);

    public void RemoveInputListener(T messageType, Callback callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<P>(T messageType, Callback<P> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<P, U>(T messageType, Callback<P, U> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<P, U, V>(T messageType, Callback<P, U, V> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<P, U, V, W>(T messageType, Callback<P, U, V, W> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);

    /// <summary>
    /// Static, so no bus instance is needed, but the call still names a closed type; the answer
    /// does not depend on T, since the same TapRays method runs for each one.
    /// </summary>
    public static bool IsBackClick() => TapRays.IsBackClick();

    public static Vector3 GetInputVelocity() => TapRays.GetInputVelocity();

    protected void CastRay2DByInteractMouse(Camera camera, int rayMask) => TapRays.CastByMouse(camera, rayMask);

    /// <summary>
    /// Passed by ref so that whatever CastByTouch writes to the flag is still there at the next
    /// call; a local variable would lose it between frames.
    /// </summary>
    protected void CastRay2DByInteractTouch(Camera camera, int rayMask) => TapRays.CastByTouch(camera, rayMask, ref _isJustTouch);
}
