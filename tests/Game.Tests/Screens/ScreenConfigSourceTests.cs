/*
 * Checks the screen configuration in the content folder against the templates built in code. The
 * test registers the builders, loads the JSON through a resolver that looks up references by name,
 * then instantiates the configured screens and compares their classes with their keys. A reference
 * must be both listed in templates.list and registered, or it ends up in the resolver's Missing
 * list.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.Screens;

public class ScreenConfigSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Walks up from the test's output folder to the directory holding Game.slnx, so the result
    /// does not depend on how deep that output lies. Reaching the root without finding it throws.
    /// </summary>
    private static string BundleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content", "bundles", "screens");
        }
        throw new InvalidOperationException($"No Game.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>Resolves template references by name from the builders, as the screens bundle does once packed.</summary>
    private sealed class TemplateResolver(HashSet<string> listed) : IAssetReferenceResolver
    {
        public List<string> Missing { get; } = new();

        public object? Resolve(Type type, string bundle, string asset)
        {
            // Returns null on a failed lookup instead of throwing, so one run gathers the
            // unresolved references as bundle/asset names.
            var found = bundle == "screens" && listed.Contains(asset) ? Templates.Find(asset) : null;
            if (found == null) Missing.Add(bundle + "/" + asset);
            return found;
        }

        /// <summary>
        /// Reports no origin for any asset; the test just reads the configuration.
        /// </summary>
        public bool TryGetOrigin(object asset, out string bundle, out string name)
        {
            bundle = name = "";
            return false;
        }
    }

    [Fact]
    public void The_shipped_screen_configuration_names_a_built_screen_of_the_keyed_class_for_every_key()
    {
        ScreenTemplates.RegisterAll();
        // the tutorial's screens are registered with the game scene; no other test may have built one before
        TutorialTemplates.RegisterAll();
        var folder = BundleFolder();
        // Blank lines and lines starting with # are skipped after trimming.
        var listed = File.ReadAllLines(Path.Combine(folder, "templates.list")).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet();
        var resolver = new TemplateResolver(listed);
        var config = RecordSerializer.FromJson<FSUIManagementConfig>(File.ReadAllText(Path.Combine(folder, "UIManagementConfig.json")), resolver);

        Assert.Empty(resolver.Missing);
        // Keys and values are parallel lists matched by index, so the loop below needs equal
        // lengths.
        Assert.Equal(config.Keys.Count, config.Values.Count);
        Assert.IsType<TutorialUI>(config.Tutorial!.Instantiate().GetComponent<FUIElement>());
        for (int i = 0; i < config.Keys.Count; i++)
        {
            var screen = config.Values[i]!.Instantiate().GetComponent<FUIElement>();
            Assert.NotNull(screen);
            // The key must equal the class name unless KeyedClasses lists others;
            // OutOfLivesScreen, for one, may appear under either of two keys.
            Assert.Contains(config.Keys[i], KeyedClasses.GetValueOrDefault(screen.GetType().Name, [screen.GetType().Name]));
        }
    }

    // Screens whose keys differ from their class name.
    private static readonly Dictionary<string, string[]> KeyedClasses = new()
    {
        ["QuitInGameScreen"] = [QuitInGameScreen.SCREEN_NAME],
        ["OutOfLivesScreen"] = [Game.Profile.OutOfLivesScreen.SCREEN_OUT_OF_LIVE_GAMEPLAY, Game.Profile.OutOfLivesScreen.SCREEN_OUT_OF_LIVE_MAINMENU],
        ["MainMenuClaimChest"] = [Game.Profile.MainMenuClaimChest.SCREEN_NAME],
        ["ChestBoxScreen"] = [Game.Profile.ChestBoxScreen.NAMESCREEN],
        ["EpisodeUnlocked"] = [Game.Profile.EpisodeUnlocked.SCREEN_NAME],
        ["LeaguePlayScreen"] = [Game.Profile.LeaguePlayScreen.SCREEN_NAME],
    };
}
