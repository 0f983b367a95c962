using Game.Framework;

namespace Game.Items;

/// <summary>
/// A generator's three bus listeners (the settled board, the quit and the retire), kept with the buses they
/// were added to so they can be taken off again, also from a level start after the buses were replaced.
/// </summary>
internal sealed class LevelListeners
{
    private IEventManager? _events;
    private IInputManager? _inputs;
    private Callback? _onSettled;
    private Callback? _onLeave;

    public bool IsListening => _onSettled != null;

    public void Listen(IEventManager? events, IInputManager? inputs, Callback onSettled, Callback onLeave)
    {
        if (IsListening) Remove();
        _events = events;
        _inputs = inputs;
        _onSettled = onSettled;
        _onLeave = onLeave;
        _events?.ListenToEvent(ETypeEvent.OnFinishAllMoveItems, onSettled);
        _events?.ListenToEvent(ETypeEvent.OnQuitGamePlay, onLeave);
        _inputs?.ListenToInput(EInputEvent.RetireGamePlayClick, onLeave);
    }

    public void Remove()
    {
        if (_onSettled == null || _onLeave == null) return;
        _events?.RemoveEventListener(ETypeEvent.OnFinishAllMoveItems, _onSettled);
        _events?.RemoveEventListener(ETypeEvent.OnQuitGamePlay, _onLeave);
        _inputs?.RemoveInputListener(EInputEvent.RetireGamePlayClick, _onLeave);
        _events = null;
        _inputs = null;
        _onSettled = null;
        _onLeave = null;
    }
}

/// <summary>The generator kinds' per-level state, dropped together when a level is set up.</summary>
public static class GeneratorKinds
{
    /// <summary>Every level starts as after a quit: no charged generator, no listener of an old level, fresh switches.</summary>
    public static void ResetForLevel()
    {
        BallCannon.ResetForLevel();
        BubbleGenerator.ResetForLevel();
        RabbitGenerator.ResetForLevel();
        FoodThrower.ResetForLevel();
    }
}
