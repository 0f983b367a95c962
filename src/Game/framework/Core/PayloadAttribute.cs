
namespace Game.Framework;

/// <summary>
/// The payload signature every listener and broadcast of a bus key uses, in order.
/// The messenger only checks that listeners agree with each other; this records what they agree on.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PayloadAttribute : Attribute
{
    public PayloadAttribute(params Type[] types) => Types = types;

    public IReadOnlyList<Type> Types { get; }
}
