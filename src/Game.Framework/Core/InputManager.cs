/*
 * Carries player input from broadcasters to listeners, keyed by EInputEvent, through one
 * CMessenger owned by the instance, and publishes itself as IInputManager on construction. Beside
 * the bus it keeps a world input lock for others to read, and it offers pointer helpers that hand
 * over to the static TapRays. The bus, the lock and the helpers do not call one another here, so a
 * tap found by a ray cast is not turned into a broadcast by this class.
 */
using System.Numerics;
using Engine;

namespace Game.Framework;

public class InputManager : IInputManager
{
    private bool _islock;
    /// <summary>
    /// Static, so all InputManager instances share it, and it outlives any one of them; a newly
    /// built manager starts with whatever value the last touch cast left.
    /// </summary>
    private static bool _isJustTouch;
    private readonly CMessenger<EInputEvent> _inputMessenger;

    public InputManager()
    {
        _inputMessenger = new CMessenger<EInputEvent>();
        // Done last so that the messenger is in place before the locator hands this object out.
        // Each construction registers again, so building a second manager is not free of side
        // effects.
        CServiceLocator.Register<IInputManager>(this);
    }

    /// <summary>
    /// Starts as false, and belongs to the instance, unlike the touch flag: a replacement manager
    /// begins unlocked whatever the earlier one held.
    /// </summary>
    public bool IsWorldInputLock
    {
        get => _islock;
        set => _islock = value;
    }

    public void ListenToInput(EInputEvent messageType, Callback callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<T>(EInputEvent messageType, Callback<T> callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<T, U>(EInputEvent messageType, Callback<T, U> callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<T, U, V>(EInputEvent messageType, Callback<T, U, V> callEvent) => _inputMessenger.AddListener(messageType, callEvent);
    public void ListenToInput<T, U, V, W>(EInputEvent messageType, Callback<T, U, V, W> callEvent) => _inputMessenger.AddListener(messageType, callEvent);

    public void BroadcastInput(EInputEvent messageType) => _inputMessenger.Broadcast(messageType);
    public void BroadcastInput<T>(EInputEvent messageType, T inputValue) => _inputMessenger.Broadcast(messageType, inputValue);
    public void BroadcastInput<T, U>(EInputEvent messageType, T inputValue1, U inputValue2) => _inputMessenger.Broadcast(messageType, inputValue1, inputValue2);
    public void BroadcastInput<T, U, V>(EInputEvent messageType, T inputValue1, U inputValue2, V inputValue3) => _inputMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3);
    public void BroadcastInput<T, U, V, W>(EInputEvent messageType, T inputValue1, U inputValue2, V inputValue3, W inputValue4) => _inputMessenger.Broadcast(messageType, inputValue1, inputValue2, inputValue3, inputValue4);

    /// <summary>
    /// The delegate type selects the overload, so a handler added as Callback&lt;int&gt; has to be
    /// removed as Callback&lt;int&gt;; keep the delegate if it was a lambda, because writing it
    /// again makes a new one.
    /// </summary>
    public void RemoveInputListener(EInputEvent messageType, Callback callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<T>(EInputEvent messageType, Callback<T> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<T, U>(EInputEvent messageType, Callback<T, U> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<T, U, V>(EInputEvent messageType, Callback<T, U, V> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);
    public void RemoveInputListener<T, U, V, W>(EInputEvent messageType, Callback<T, U, V, W> callEvent) => _inputMessenger.RemoveListener(messageType, callEvent);

    public static bool EnterPressed() => false;

    public static bool IsBackClick() => TapRays.IsBackClick();

    public static Vector3 GetInputVelocity() => TapRays.GetInputVelocity();

    /// <summary>
    /// Protected and not called in this class, so a plain InputManager casts no rays; a derived
    /// class has to call it, supplying the camera and the mask.
    /// </summary>
    protected void CastRay2DByInteractMouse(Camera camera, int rayMask) => TapRays.CastByMouse(camera, rayMask);

    /// <summary>
    /// Needs the flag by ref, unlike the mouse version, because the touch cast keeps state from one
    /// call to the next.
    /// </summary>
    protected void CastRay2DByInteractTouch(Camera camera, int rayMask) => TapRays.CastByTouch(camera, rayMask, ref _isJustTouch);
}
