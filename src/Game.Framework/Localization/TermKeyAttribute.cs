
namespace Game.Framework;

/// <summary>
/// Marks a text constant that holds a term key, so the term-table check can find keys that are
/// looked up through a constant rather than a literal.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class TermKeyAttribute : Attribute
{
}
