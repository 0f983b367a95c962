using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.Architecture;

/// <summary>
/// The folders of the game stand on each other in one direction: the framework is an assembly of its
/// own on the engine, and the board reaches the game flow only through what it is given.
/// </summary>
public sealed class FolderReferenceTests
{
    private static readonly Lazy<TypeReferences> Game = new(() => new TypeReferences(typeof(GameManager).Assembly.Location));

    // The dead-lock analyser reads the level flow's configuration record.
    private static readonly string[] BoardMayName = ["Game.Gameplay.LevelManagerConfigurationData"];

    private static IEnumerable<string> Violations(string from, Func<string, bool> forbidden) =>
        Game.Value.ByType
            .Where(t => TypeReferences.NamespaceOf(t.Key) == from)
            .SelectMany(t => t.Value.Where(forbidden).Select(r => t.Key + " -> " + r))
            .Order(StringComparer.Ordinal);

    // Folder name to namespace, read from the tree, so a new folder is covered without editing this.
    private static readonly Lazy<IReadOnlyDictionary<string, string>> FolderNamespaces = new(() =>
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Game.slnx"))) root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;
        string game = Path.Combine(root, "src", "Game");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string dir in Directory.GetDirectories(game).Where(d => Path.GetFileName(d) is not ("bin" or "obj")))
        {
            var spaces = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
                .SelectMany(File.ReadLines)
                .Where(l => l.StartsWith("namespace ", StringComparison.Ordinal))
                .Select(l => string.Join('.', l["namespace ".Length..].TrimEnd(';', ' ', '{').Split('.').Take(2)))
                .Distinct().ToList();
            map[Path.GetFileName(dir)] = spaces.Count == 1 ? spaces[0] : string.Join(", ", spaces);
        }
        return map;
    });

    [Fact]
    public void Each_game_folder_is_one_namespace_of_its_own()
    {
        var map = FolderNamespaces.Value;
        Assert.NotEmpty(map);
        foreach (var (folder, space) in map)
            Assert.True(space.StartsWith("Game.", StringComparison.Ordinal) && !space.Contains(','), $"{folder}/ declares {space}");
        Assert.Equal(map.Count, map.Values.Distinct().Count());
        var known = map.Values.ToHashSet(StringComparer.Ordinal);
        var strays = Game.Value.ByType.Keys.Select(TypeReferences.NamespaceOf)
            .Select(n => string.Join('.', n.Split('.').Take(2)))
            .Where(n => n.StartsWith("Game.", StringComparison.Ordinal) && !known.Contains(n))
            .Distinct().ToList();
        Assert.True(strays.Count == 0, "game types outside every folder's namespace: " + string.Join(", ", strays));
    }

    [Fact]
    public void The_framework_assembly_stands_on_the_engine_alone()
    {
        // The project boundary keeps the framework from naming a game folder; this keeps the boundary.
        var names = typeof(CServiceLocator).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        var others = names.Where(n => n != "Engine" && !n.StartsWith("System", StringComparison.Ordinal) && !n.StartsWith("Microsoft", StringComparison.Ordinal)).ToList();
        Assert.True(others.Count == 0, "the framework references " + string.Join(", ", others));
        Assert.NotEqual(typeof(GameManager).Assembly, typeof(CServiceLocator).Assembly);
    }

    [Fact]
    public void The_board_names_of_the_game_flow_only_its_interfaces_and_the_records_it_is_given()
    {
        // An interface of the game flow, and what its members take and give (a clip name, a
        // sprite list), is what the board is given.
        var gameFlow = Game.Value.Interfaces.Where(i => TypeReferences.NamespaceOf(i) == "Game.Gameplay").ToList();
        var given = new HashSet<string>(gameFlow, StringComparer.Ordinal);
        foreach (var i in gameFlow) given.UnionWith(Game.Value.Contracts[i]);
        given.UnionWith(BoardMayName);
        var found = Violations("Game.Board", r => TypeReferences.NamespaceOf(r) == "Game.Gameplay" && !given.Contains(r)).ToList();
        Assert.True(found.Count == 0, "board types naming game-flow types:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_reader_sees_references_in_signatures_bodies_and_attributes()
    {
        // Known references of today's code, one per place the reader looks.
        var refs = Game.Value.ByType;
        Assert.Contains("Game.Framework.CServiceLocator", refs["Game.Gameplay.GameManager"]); // method bodies
        Assert.Contains("Game.Gameplay.LevelManagerConfigurationData", refs.Where(t => TypeReferences.NamespaceOf(t.Key) == "Game.Board").SelectMany(t => t.Value));
        Assert.Contains("Game.Gameplay.ITavrinGameManager", Game.Value.Interfaces);
        Assert.Contains("Game.Gameplay.EClipName", Game.Value.Contracts["Game.Gameplay.IAudioManager"]);
        Assert.Contains("Game.Framework.ETypeEvent", new TypeReferences(typeof(EventManager).Assembly.Location).ByType["Game.Framework.EventManager"]);
    }
}
