using Engine;

namespace Game.Framework;

/// <summary>Keeps its object across scene resets so that it can empty a messenger afterwards.</summary>
public class MessengerHelper : Component
{
    public override void Awake() => gameObject.KeepOnReset = true;

    public void CleanupMessenger<T>(int _, CMessenger<T> messenger) where T : notnull => messenger.Cleanup();
}
