/*
 * Turns the JSON text of a tutorial into a spot record whose stages are packed into three numbers
 * and a text key. Compile reads the trigger and level, then hands each stage to Stage, which
 * checks the fields, fills the data words by action and packs them; CompileAsset only adds the
 * UTF-8 encoding. Names, terms and level layouts are looked up through ITutorialSourceContext.
 * Stages are compiled in order, because a power-up chosen in one stage relaxes a check in the
 * next. The first problem found stops the work with a TutorialSourceException, so no partial
 * record is returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Board;

namespace Game.Gameplay;

/// <summary>A tutorial source that the game could not run; names the file and the stage.</summary>
public sealed class TutorialSourceException(string file, string problem) : Exception($"{file}: {problem}")
{
    /// <summary>
    /// The file name exactly as the caller passed it, folder included.
    /// </summary>
    public string File { get; } = file;
    /// <summary>
    /// The problem without the file name in front; Message holds both.
    /// </summary>
    public string Problem { get; } = problem;
}

/// <summary>What the compiler checks a tutorial against: the event catalogue, the term table and the levels.</summary>
public interface ITutorialSourceContext
{
    /// <summary>The event's number and whether it carries a payload; null for an unknown name.</summary>
    (int Value, bool HasPayload)? Event(string name);

    /// <summary>Whether the term has a text in every language.</summary>
    bool HasTerm(string key);

    /// <summary>The level's layout, or null when the game has no such level.</summary>
    LevelData? Level(int number);
}

/// <summary>
/// Compiles the designers' tutorial files (".tutorial", JSON with names in place of numbers) into
/// tutorial spot records, refusing what would hang or fail at run time.
/// </summary>
public static class TutorialSourceCompiler
{
    public const string FileExtension = ".tutorial";

    /// <summary>
    /// Fields a stage may have; a new one must be added here as well as read in Stage, or it is
    /// refused as unknown. The check does not look at the action, so a field known here passes even
    /// on an action that makes no use of it. The tutorial's own fields, such as trigger, are not
    /// checked against this list.
    /// </summary>
    private static readonly HashSet<string> Known =
        ["action", "mark", "continues", "cell", "piece", "place", "wait", "level", "powerup", "chest", "text", "data1", "data2"];

    /// <summary>The spot's record type, as the bundle names it.</summary>
    public const string RecordType = "TutorialSpotData";

    /// <summary>The spot's name (the file's name without the extension) and its record's JSON.</summary>
    public static (string Name, byte[] Json) CompileAsset(string text, string fileName, ITutorialSourceContext context)
    {
        var (name, record) = Compile(text, fileName, context);
        return (name, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));
    }

    /// <summary>The spot's name and its record in the fields' order.</summary>
    public static (string Name, JsonObject Record) Compile(string text, string fileName, ITutorialSourceContext context)
    {
        // Folder and extension are dropped, so "a/Intro.tutorial" gives "Intro"; a name without
        // the extension is kept whole.
        string name = Path.GetFileName(fileName);
        if (name.EndsWith(FileExtension, StringComparison.OrdinalIgnoreCase)) name = name[..^FileExtension.Length];
        JsonObject root;
        try
        {
            // Comments and trailing commas are allowed. An array, a bare value or a JSON null
            // fails the cast and is refused; that exception is not a JsonException, so the catch
            // below lets it through unchanged.
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new TutorialSourceException(fileName, "a tutorial is a JSON object");
        }
        catch (JsonException e)
        {
            throw new TutorialSourceException(fileName, "not JSON: " + e.Message);
        }

        // A missing trigger and a JSON null both come back as null and are refused alike.
        string triggerName = Text(root, "trigger", fileName, "the tutorial") ?? throw new TutorialSourceException(fileName, "the tutorial needs a trigger event");
        var trigger = context.Event(triggerName) ?? throw new TutorialSourceException(fileName, $"unknown trigger event '{triggerName}'");
        if (trigger.HasPayload)
            throw new TutorialSourceException(fileName, $"the trigger event '{triggerName}' carries a payload; a tutorial starts only on an event without one");
        // Without a level the record gets -1. Zero is accepted too, but the layout checks ask for
        // a level above 0, so they have no layout to work with in either case.
        int level = root["level"] is { } l ? Int(l, fileName, "the tutorial's level", -1, 100000) : -1;
        if (root["stages"] is not JsonArray stagesNode || stagesNode.Count == 0) throw new TutorialSourceException(fileName, "the tutorial needs at least one stage");

        var stages = new Packed[stagesNode.Count];
        for (int i = 0; i < stagesNode.Count; i++)
        {
            // A power-up chosen in the stage before acts on any cell, so its tap starts a collection whatever the piece.
            bool powerUpChosen = i > 0 && (ETutorialStageAction)(stages[i - 1].Data & 0xFF) == ETutorialStageAction.ShowPowerUp;
            // Messages count stages from 1 while the array counts from 0. The previous stage must
            // already be packed, since its action is read from the low byte of its Data.
            stages[i] = Stage(stagesNode[i] as JsonObject ?? throw new TutorialSourceException(fileName, $"stage {i + 1} is not an object"), fileName, i + 1, level, context, powerUpChosen);
        }
        // The count was checked above, so there is a last stage to look at.
        if (stages[^1].ActionModel == EActionModel.Continues)
            throw new TutorialSourceException(fileName, $"stage {stages.Length}: the last stage cannot continue: the tutorial would never end");

        var list = new JsonArray();
        foreach (var stage in stages)
            list.Add(new JsonObject { ["_data"] = stage.Data, ["_data1"] = stage.Data1, ["_data2"] = stage.Data2, ["_textKey"] = stage.TextKey });
        return (name, new JsonObject { ["$type"] = RecordType, ["_eventTrigger"] = trigger.Value, ["_levelTrigger"] = level, ["_stages"] = list });
    }

    /// <summary>
    /// Data holds action, mark and model together; ActionModel repeats the model so that Compile
    /// can test the last stage without unpacking.
    /// </summary>
    private readonly record struct Packed(uint Data, uint Data1, uint Data2, string TextKey, EActionModel ActionModel);

    private static Packed Stage(JsonObject node, string file, int number, int level, ITutorialSourceContext context, bool powerUpChosen)
    {
        string where = $"stage {number}";
        // Checked before anything else, so a misspelt field is reported instead of silently
        // falling back to a default.
        foreach (var (key, _) in node)
            if (!Known.Contains(key)) throw new TutorialSourceException(file, $"{where}: unknown field '{key}'");
        var action = EnumOf<ETutorialStageAction>(Text(node, "action", file, where) ?? throw new TutorialSourceException(file, $"{where}: no action"), file, where, "action");
        var indicator = node["mark"] is { } m ? EnumOf<EIndicatorState>(Str(m, file, where), file, where, "mark") : EIndicatorState.NoMark;
        // Leaving the field out and writing false both give OnShot.
        var model = node["continues"] is { } c && Bool(c, file, where) ? EActionModel.Continues : EActionModel.OnShot;
        if (action == ETutorialStageAction.None && model != EActionModel.Continues)
            throw new TutorialSourceException(file, $"{where}: a None stage never ends by itself; it must continue");

        // Raw values that the switch below may replace. They are read as int, so anything above
        // 2147483647 is refused although the words are unsigned. ShowSameItems and ShowPowerUp
        // replace both words, ShowSpecificItems and ShowGoal only data2.
        uint data1 = node["data1"] is { } d1 ? (uint)Int(d1, file, where + " data1", 0, int.MaxValue) : 0;
        uint data2 = node["data2"] is { } d2 ? (uint)Int(d2, file, where + " data2", 0, int.MaxValue) : 0;
        string textKey = Text(node, "text", file, where) ?? "";
        // A stage without text keeps an empty key, which is not looked up.
        if (textKey.Length > 0 && !context.HasTerm(textKey))
            throw new TutorialSourceException(file, $"{where}: the text key '{textKey}' is missing from the term table in a language");
        // Checked on every stage that has it, but used only by the stages that pack a piece.
        uint place = node["place"] is { } p ? (uint)Int(p, file, where + " place", 0, 65535) : 0;

        switch (action)
        {
            case ETutorialStageAction.LoadLevel:
            {
                // The level field wins over data1. With neither, the target is 0 and passes only
                // if the context knows a level 0.
                int target = node["level"] is { } lv ? Int(lv, file, where + " level", 1, 100000) : (int)data1;
                if (context.Level(target) == null) throw new TutorialSourceException(file, $"{where}: level {target} does not exist");
                data1 = (uint)target;
                break;
            }
            case ETutorialStageAction.ShowSameItems:
            {
                // The start cell goes into data1 and the piece into data2.
                var (x, y) = Cell(node, file, where);
                var piece = Piece(node, file, where);
                // Must come before the group count: it ensures that the level has a layout and the
                // start cell holds the piece, so the group has at least one cell.
                CheckStatic(context, level, x, y, piece, file, where);
                // A group of one is refused only when nothing could end the stage: no power-up was
                // chosen before and a tap on the piece starts no collection. Two connected cells
                // pass.
                if (!powerUpChosen && !StartsCollection(piece.ItemType) && context.Level(level) is { } layout && StaticGroup(layout, x, y, piece) == 1)
                    throw NeverEnds(file, where, piece, level);
                data1 = new IndexData(x, y);
                data2 = new ItemData(piece.ItemType, piece.ItemSubType, place);
                break;
            }
            case ETutorialStageAction.ShowSpecificItems:
            case ETutorialStageAction.ShowGoal:
            {
                var piece = node["piece"] != null ? Piece(node, file, where) : new ItemData(Items.EItemType.None);
                // One highlighted cell gets no continue button (but for the snowman): the stage then ends only
                // when a tap on that cell starts a collection.
                if (action == ETutorialStageAction.ShowSpecificItems && !powerUpChosen && piece.ItemType != Items.EItemType.SnowMan
                    && !StartsCollection(piece.ItemType) && level > 0 && context.Level(level) is { } layout && StaticCount(layout, piece) == 1)
                    throw NeverEnds(file, where, piece, level);
                // ShowGoal shares this packing but not the check above. data1 keeps its raw value
                // here.
                data2 = new ItemData(piece.ItemType, piece.ItemSubType, place);
                break;
            }
            case ETutorialStageAction.ShowPowerUp:
            {
                string power = Text(node, "powerup", file, where) ?? throw new TutorialSourceException(file, $"{where}: ShowPowerUp needs a powerup");
                var type = EnumOf<Items.EPowerUpType>(power, file, where, "powerup");
                // Kept in data2, where the MarkPowerUp check after the switch reads it.
                data2 = (uint)type;
                // A cell to point at means the message has no skip button.
                data1 = node["cell"] != null ? (uint)new IndexData(Cell(node, file, where).X, Cell(node, file, where).Y) : 0;
                break;
            }
            case ETutorialStageAction.LockAndWait:
                // The wait field wins; without it the raw data1 stands, and that is not held to
                // the 600000 limit.
                data1 = node["wait"] is { } w ? (uint)Int(w, file, where + " wait", 0, 600000) : data1;
                break;
            case ETutorialStageAction.ShowStarCollection:
            case ETutorialStageAction.ShowChest:
            case ETutorialStageAction.ShowOpenChest:
                data1 = node["chest"] is { } ch ? (uint)Int(ch, file, where + " chest", 0, 1) : data1;
                // The chest field is already limited to 0 or 1; this catches a raw data1 of 2 or
                // more.
                if (data1 > 1) throw new TutorialSourceException(file, $"{where}: chest is 0 (level chest) or 1 (star chest)");
                break;
        }
        // Tests data2 as the switch left it, whatever the action: on a LockAndWait stage with this
        // mark, a raw data2 of 4 passes and 5 is refused.
        if (indicator == EIndicatorState.MarkPowerUp && data2 > 4)
            throw new TutorialSourceException(file, $"{where}: power-up type {data2} is outside 0 to 4");
        // Action in bits 0 to 7, mark in bits 8 to 15, model from bit 16: values 3, 2 and 1 give 3
        // + 512 + 65536 = 66051. Action and mark must stay below 256, or they would spill into the
        // next field. Compile reads the action back with 0xFF.
        uint data = (uint)action | ((uint)indicator << 8) | ((uint)model << 16);
        return new Packed(data, data1, data2, textKey, model);
    }

    /// <summary>Beads pop and boosters fire: the only pieces whose tap starts a collection.</summary>
    public static bool StartsCollection(Items.EItemType kind) => kind is Items.EItemType.Bead or Items.EItemType.ColorChangeableBead
        or Items.EItemType.BombBead or Items.EItemType.Rocket or Items.EItemType.Bomb or Items.EItemType.Cube;

    /// <summary>
    /// Returns the exception instead of throwing it, so the callers' throw shows that the path ends
    /// there.
    /// </summary>
    private static TutorialSourceException NeverEnds(string file, string where, ItemData piece, int level) =>
        new(file, $"{where}: one highlighted cell and no continue button on {piece.ItemType}, whose tap starts no collection: the stage never ends on level {level}");

    // The static cells of the layout, each with the piece it holds, in the order the layout lists them.
    private static IEnumerable<(int X, int Y, ItemData Held)> StaticCells(LevelData layout)
    {
        var cells = layout.CellArray;
        // Items has entries for static cells only, so this index moves on only when a static cell
        // is found. The walk takes columns from 1 upwards and each column from the highest y down;
        // another order would pair cells with the wrong pieces.
        int staticIndex = 0;
        for (int cx = 1; cx <= LevelData.BoardSize; cx++)
            for (int cy = LevelData.BoardSize; cy >= 1; cy--)
            {
                int index = LevelData.CellIndex(cx, cy);
                if (index >= cells.Length || cells[index].CellType != ECellType.Static) continue;
                // A static cell beyond the end of Items yields a default piece.
                yield return (cx, cy, staticIndex < layout.Items.Length ? layout.Items[staticIndex] : default);
                staticIndex++;
            }
    }

    /// <summary>
    /// Needs the exact kind and sub-type, unlike StaticCount, where sub-type 0 matches any and a
    /// colour toaster counts as a toaster.
    /// </summary>
    private static bool Holds(ItemData held, ItemData piece) => held.ItemType == piece.ItemType && held.ItemSubType == piece.ItemSubType;

    // As the board's search counts them: by the kind the piece reports on the board, any sub-type for sub-type 0.
    private static int StaticCount(LevelData layout, ItemData piece) =>
        StaticCells(layout).Count(c => BoardKind(c.Held.ItemType) == piece.ItemType && (piece.ItemSubType == 0 || c.Held.ItemSubType == piece.ItemSubType));

    // A colour toaster is a toaster on the board.
    private static Items.EItemType BoardKind(Items.EItemType kind) => kind == Items.EItemType.ColorToaster ? Items.EItemType.Toaster : kind;

    // The edge-connected static cells holding the piece, from the start cell.
    private static int StaticGroup(LevelData layout, int x, int y, ItemData piece)
    {
        // A flood fill over the matching cells: with (2,3), (2,4) and (5,5) holding the piece,
        // starting at (2,3) gives 2. A start cell that does not hold it gives 0.
        var holding = StaticCells(layout).Where(c => Holds(c.Held, piece)).Select(c => (c.X, c.Y)).ToHashSet();
        var seen = new HashSet<(int, int)>();
        var open = new Stack<(int X, int Y)>();
        open.Push((x, y));
        while (open.Count > 0)
        {
            var at = open.Pop();
            // Cells outside the board are not in the set, so the neighbours need no range check;
            // skipping cells already seen is what ends the loop.
            if (!holding.Contains(at) || !seen.Add(at)) continue;
            open.Push((at.X + 1, at.Y));
            open.Push((at.X - 1, at.Y));
            open.Push((at.X, at.Y + 1));
            open.Push((at.X, at.Y - 1));
        }
        return seen.Count;
    }

    /// <summary>
    /// Returns quietly when the start cell is static and holds the piece, and throws otherwise. It
    /// makes the same walk as StaticCells, so a change to the cell order has to be made in both.
    /// </summary>
    private static void CheckStatic(ITutorialSourceContext context, int level, int x, int y, ItemData piece, string file, string where)
    {
        var layout = level > 0 ? context.Level(level) : null;
        if (layout == null) throw new TutorialSourceException(file, $"{where}: ShowSameItems needs the tutorial's level, whose layout holds its start cell");
        var cells = layout.CellArray;
        int staticIndex = 0;
        for (int cx = 1; cx <= LevelData.BoardSize; cx++)
            for (int cy = LevelData.BoardSize; cy >= 1; cy--)
            {
                int index = LevelData.CellIndex(cx, cy);
                if (index >= cells.Length || cells[index].CellType != ECellType.Static) continue;
                // Reached only for static cells, so a start cell of another type runs through to
                // the throw at the end.
                if (cx == x && cy == y)
                {
                    var held = staticIndex < layout.Items.Length ? layout.Items[staticIndex] : default;
                    if (held.ItemType == piece.ItemType && held.ItemSubType == piece.ItemSubType) return;
                    throw new TutorialSourceException(file, $"{where}: the start cell holds {held.ItemType}/{held.ItemSubType} in level {level}, not the stage's piece");
                }
                staticIndex++;
            }
        throw new TutorialSourceException(file, $"{where}: the start cell is not a static cell of level {level}");
    }

    // Cells are written as the level text shows them: column from the left, row from the top, both 1 to 9.
    private static (int X, int Y) Cell(JsonObject node, string file, string where)
    {
        if (node["cell"] is not JsonArray { Count: 2 } pair) throw new TutorialSourceException(file, $"{where}: cell is [column, row]");
        int column = Int(pair[0]!, file, where + " cell column", 1, LevelData.BoardSize);
        int row = Int(pair[1]!, file, where + " cell row", 1, LevelData.BoardSize);
        // The board counts y from the bottom and the file counts rows from the top: with a board
        // of 9, [3, 1] becomes (3, 9) and [3, 9] becomes (3, 1).
        return (column, LevelData.BoardSize + 1 - row);
    }

    private static ItemData Piece(JsonObject node, string file, string where)
    {
        string token = Text(node, "piece", file, where) ?? throw new TutorialSourceException(file, $"{where}: no piece");
        try
        {
            return LevelTextCompiler.ParsePiece(token);
        }
        catch (LevelTextException e)
        {
            // The parser's error is rethrown with file and stage, so callers deal with one
            // exception type for a bad piece.
            throw new TutorialSourceException(file, $"{where}: {e.Reason}");
        }
    }

    private static T EnumOf<T>(string name, string file, string where, string what) where T : struct, Enum
        => Enum.TryParse<T>(name, ignoreCase: false, out var v) && Enum.IsDefined(v) && !int.TryParse(name, out _)
            ? v
            : throw new TutorialSourceException(file, $"{where}: '{name}' is not a {what} ({string.Join(", ", Enum.GetNames<T>())})");

    private static string? Text(JsonObject node, string key, string file, string where)
        => node[key] is { } v ? Str(v, file, where) : null;

    private static string Str(JsonNode v, string file, string where)
        => v is JsonValue value && value.TryGetValue<string>(out var s) ? s : throw new TutorialSourceException(file, $"{where}: '{v.ToJsonString()}' is not a text");

    private static bool Bool(JsonNode v, string file, string where)
        => v is JsonValue value && value.TryGetValue<bool>(out var b) ? b : throw new TutorialSourceException(file, $"{where}: '{v.ToJsonString()}' is not true or false");

    private static int Int(JsonNode v, string file, string what, int min, int max)
        => v is JsonValue value && value.TryGetValue<int>(out var i) && i >= min && i <= max
            ? i
            : throw new TutorialSourceException(file, $"{what}: '{v.ToJsonString()}' is not a whole number from {min} to {max}");
}
