/*
 * Checks that the game assembly embeds the built-in bundle and that its contents can be loaded.
 */
using Engine;
using Game.Items;

namespace Game.Tests.Framework;

public class BuiltinBundleTests
{
    [Fact]
    public void The_game_assembly_carries_the_built_in_bundle_with_its_term_table_and_text()
    {
        var gameAssembly = typeof(Game.Items.EColor).Assembly;
        Assert.Contains(BundleFormat.BuiltinResourceName, gameAssembly.GetManifestResourceNames());
        // Has to come before Bundle and Load, which read from the assembly chosen here.
        BuiltinResources.Use(gameAssembly);
        var bundle = BuiltinResources.Bundle!;
        Assert.Equal("builtin", bundle.Name);
        Assert.True(bundle.Contains("LocalizeDataCollection"));
        Assert.NotNull(BuiltinResources.Load<TextAsset>("IIII_Ip"));
    }
}
