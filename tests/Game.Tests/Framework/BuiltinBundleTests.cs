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
        BuiltinResources.Use(gameAssembly);
        var bundle = BuiltinResources.Bundle!;
        Assert.Equal("builtin", bundle.Name);
        Assert.True(bundle.Contains("LocalizeDataCollection"));
        Assert.NotNull(BuiltinResources.Load<TextAsset>("IIII_Ip"));
    }

    [Fact]
    public async Task A_preload_on_a_worker_hands_its_one_bundle_to_first_users_on_the_main_thread()
    {
        var gameAssembly = typeof(Game.Items.EColor).Assembly;
        BuiltinResources.Use((AssetBundle?)null);
        var preload = Task.Run(() => BuiltinResources.Preload(gameAssembly));
        // Asked while the worker may still be reading it: the same bundle, opened once.
        var first = BuiltinResources.Bundle;
        await preload;
        Assert.NotNull(first);
        Assert.Same(first, BuiltinResources.Bundle);
        // Once open, a later preload leaves it alone.
        BuiltinResources.Preload(gameAssembly);
        Assert.Same(first, BuiltinResources.Bundle);
    }
}
