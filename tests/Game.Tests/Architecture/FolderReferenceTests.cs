using Game.Gameplay;

namespace Game.Tests.Architecture;

/// <summary>
/// The folders of the game stand on each other in one direction: the framework names no type of
/// another game folder, and the board reaches the game flow only through what it is given.
/// </summary>
public sealed class FolderReferenceTests
{
    private static readonly Lazy<TypeReferences> Game = new(() => new TypeReferences(typeof(GameManager).Assembly.Location));

    private static readonly string[] GameFolders =
        ["Game.Board", "Game.Items", "Game.Gameplay", "Game.Profile", "Game.Online", "Game.Menu", "Game.Social", "Game.Services"];

    // The dead-lock analyser reads the level flow's configuration record.
    private static readonly string[] BoardMayName = ["Game.Gameplay.LevelManagerConfigurationData"];

    private static IEnumerable<string> Violations(string from, Func<string, bool> forbidden) =>
        Game.Value.ByType
            .Where(t => TypeReferences.NamespaceOf(t.Key) == from)
            .SelectMany(t => t.Value.Where(forbidden).Select(r => t.Key + " -> " + r))
            .Order(StringComparer.Ordinal);

    [Fact]
    public void No_framework_type_names_a_type_of_another_game_folder()
    {
        var found = Violations("Game.Framework", r => GameFolders.Contains(TypeReferences.NamespaceOf(r))).ToList();
        Assert.True(found.Count == 0, "framework types naming game folders:\n" + string.Join("\n", found));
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
        Assert.Contains("Game.Framework.ETypeEvent", refs["Game.Framework.EventManager"]);
    }
}
