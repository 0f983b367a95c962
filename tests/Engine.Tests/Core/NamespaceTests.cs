namespace Engine.Tests.Core;

public sealed class NamespaceTests
{
    // The engine's folders group files only: a caller needs one using line for all of it.
    [Fact]
    public void Every_engine_type_lives_in_the_one_engine_namespace()
    {
        var strays = typeof(Scene).Assembly.GetTypes()
            .Where(t => !t.IsNested && t.Namespace is not null && t.Namespace != "Engine")
            .Where(t => !t.Namespace!.StartsWith("System", StringComparison.Ordinal) && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(strays.Count == 0, "engine types outside namespace Engine: " + string.Join(", ", strays));
    }
}
