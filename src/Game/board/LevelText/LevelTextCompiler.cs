/*
 * Turns line-based level text into a LevelData in two stages and ties any fault to a source line.
 * Parser.Parse reads one statement at a time into the parser's fields (legend, groups, goals, grid
 * rows), and Build then resolves names against them, so a cell line may stand after the grid or
 * before the group it draws from. Compile hands the result to LevelValidator and asks the same
 * Parser instance, through LineOf, which line a reported problem belongs to. The field _line is
 * the shared cursor for errors: a step sets it before doing anything that may throw.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Game.Items;

namespace Game.Board;

/// <summary>
/// Compiles the designers' compact level text into a <see cref="LevelData"/> and validates it, so that a bad level is
/// reported with its file and line. The form is described in content/levels/README.md.
/// </summary>
public static partial class LevelTextCompiler
{
    public const string FileExtension = ".level";

    /// <summary>"level-07.level" gives "Level7": the digits of the file name in plain decimal.</summary>
    public static string AssetNameFor(string fileName)
    {
        // Takes the first run of digits only, so "level-07-b2" is read as 07.
        var match = DigitsRegex().Match(Path.GetFileNameWithoutExtension(fileName));
        // A run too long for an int fails TryParse and gets the same error as a missing number, as
        // does 0. Going through int drops leading zeros, so level-7 and level-07 yield the same
        // asset name.
        if (!match.Success || !int.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
            throw new LevelTextException(fileName, 1, "the file name must carry the level number, as in level-07.level");
        return "Level" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// [0-9] is used because \d also matches digits of other scripts, which int.TryParse refuses.
    /// </summary>
    [GeneratedRegex("[0-9]+")]
    private static partial Regex DigitsRegex();

    /// <summary>Compiles and validates; throws <see cref="LevelTextException"/> on the first fault.</summary>
    public static LevelData Compile(string text, string fileName, string? levelName = null)
    {
        // Kept in a variable because LineOf needs the line numbers gathered during Parse.
        var parser = new Parser(fileName, text);
        var level = parser.Parse();
        var problem = LevelValidator.Validate(level);
        if (problem is { } p)
            throw new LevelTextException(fileName, parser.LineOf(p), p.Describe(levelName ?? SafeAssetName(fileName)));
        return level;
    }

    /// <summary>The asset a level file packs into: its name and the level's JSON as the record serializer writes it.</summary>
    public static (string AssetName, byte[] Json) CompileAsset(string text, string fileName)
    {
        // Worked out before compiling, so a file name without a number is reported ahead of any
        // fault in the text.
        var name = AssetNameFor(fileName);
        var level = Compile(text, fileName, name);
        return (name, Engine.RecordSerializer.ToUtf8(level));
    }

    /// <summary>A piece as the level text writes it ("red", "ice", "lego/0/2"); throws <see cref="LevelTextException"/> when it is none.</summary>
    public static ItemData ParsePiece(string token) => new Parser("piece", token).PieceOf(token);

    /// <summary>Compiles without validating, for tools that want to look at a level as written.</summary>
    public static LevelData Parse(string text, string fileName) => new Parser(fileName, text).Parse();

    /// <summary>
    /// Used while a validation error is being built: falling back to the bare file name keeps a
    /// numberless name from replacing the real problem with a file name error.
    /// </summary>
    private static string SafeAssetName(string fileName)
    {
        try { return AssetNameFor(fileName); }
        catch (LevelTextException) { return Path.GetFileNameWithoutExtension(fileName); }
    }

    /// <summary>
    /// What one grid character stands for. A single instance serves all squares showing that
    /// character, so Build only reads it. Piece has meaning for Static cells and stays default
    /// otherwise.
    /// </summary>
    private sealed class CellDef
    {
        public ECellType Type;
        public string? Group;
        public ItemData Piece;
        public EItemType Overlay;
        public EPortalState Portal;
        public uint PortalId;
        /// <summary>
        /// Stays 0 for the built-in characters, which have no cell line to point at.
        /// </summary>
        public int Line;
    }

    /// <summary>
    /// Collects a group across its several lines. The lists grow while parsing, and Build copies
    /// them into the arrays of Data once no more lines can follow.
    /// </summary>
    private sealed class GroupDef
    {
        public required string Name;
        public required int Line;
        public readonly RandomGroupData Data = new();
        public readonly List<ItemData> Pieces = new();
        public readonly List<float> Weights = new();
        public readonly List<RandomCondition> Conditions = new();
        /// <summary>
        /// Set by the first explicit weight. Without one, Build stores an empty chance array
        /// instead of a row of ones.
        /// </summary>
        public bool AnyWeight;
        /// <summary>
        /// Null means that neither all nor any was written, which Build accepts only for a group
        /// with fewer than two conditions.
        /// </summary>
        public EConditionOperator? Combine;
    }

    private sealed class Parser
    {
        private readonly string _file;
        private readonly string[] _lines;
        private readonly Dictionary<char, CellDef> _legend = new();
        private readonly List<GroupDef> _groups = new();
        private readonly List<(ObjectiveData Goal, int Line)> _goals = new();
        /// <summary>
        /// Source line of each board row, indexed by y from 1; slot 0 is unused. A value of 0 means
        /// the row has not been read.
        /// </summary>
        private readonly int[] _rowLines = new int[LevelData.BoardSize + 1];
        private bool _noGoals;
        private int _noGoalsLine;
        /// <summary>
        /// Line of the statement, or 0 while it has not been seen; 0 is free for this because lines
        /// count from 1. Once uses them to refuse repeats and LineOf to locate problems.
        /// </summary>
        private int _movesLine, _starsLine, _potLine, _gridLine, _sizeLine;
        private int? _moves;
        private (int W, int H)? _size;
        private int[] _stars = Array.Empty<int>();
        private ItemData[] _pot = Array.Empty<ItemData>();
        private int[] _potChance = Array.Empty<int>();
        /// <summary>
        /// Indexed [x, y], both from 1 and with y growing upwards, hence the extra row and column
        /// in its allocation.
        /// </summary>
        private char[,]? _grid;
        private int _line;

        public Parser(string file, string text)
        {
            _file = file;
            _lines = text.Replace("\r\n", "\n").Split('\n');
            // These three characters work without a cell line, and a cell line may redefine them.
            // The '.' is not listed because it depends on the first group; Build handles it.
            _legend['x'] = new CellDef { Type = ECellType.Ignore };
            _legend['_'] = new CellDef { Type = ECellType.Empty };
            _legend['-'] = new CellDef { Type = ECellType.Free };
        }

        private LevelTextException Error(string message) => new(_file, _line, message);

        public LevelData Parse()
        {
            for (int i = 0; i < _lines.Length; i++)
            {
                _line = i + 1;
                var words = Words(_lines[i]);
                // Blank lines and lines holding only a comment end up here.
                if (words.Length == 0) continue;
                switch (words[0].ToLowerInvariant())
                {
                    case "moves": Moves(words); break;
                    case "size": Size(words); break;
                    case "stars": Stars(words); break;
                    case "goal": Goal(words); break;
                    case "goals": NoGoals(words); break;
                    case "group": Group(words); break;
                    case "pieces": Pieces(words); break;
                    case "if": Condition(words); break;
                    case "colors": Colors(words); break;
                    case "cell": Cell(words); break;
                    case "pot": Pot(words); break;
                    // Grid reads the rows itself and returns the index of the last one, so the
                    // loop's own i++ resumes on the line after the grid.
                    case "grid": i = Grid(i); break;
                    default: throw Error($"unknown statement '{words[0]}'");
                }
            }
            return Build();
        }

        /// <summary>
        /// Cuts the line at the first '#' and splits the rest on any whitespace. The cut ignores
        /// context, so a '#' inside a word or a grid row also starts a comment.
        /// </summary>
        private static string[] Words(string line)
        {
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            return line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        }

        private void Once(ref int seenLine, string what)
        {
            if (seenLine != 0) throw Error($"{what} is given twice (first on line {seenLine})");
            seenLine = _line;
        }

        /// <summary>
        /// Both bounds are inclusive, and a number too large for an int gives the same error as one
        /// out of range. Several callers cast the result to uint and rely on a min of 0 or more to
        /// keep a negative from wrapping into a huge value.
        /// </summary>
        private int Int(string word, int min, int max, string what)
        {
            if (!int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                throw Error($"{what} '{word}' is not a whole number from {min} to {max}");
            return value;
        }

        private void Moves(string[] w)
        {
            Once(ref _movesLine, "moves");
            if (w.Length != 2) throw Error("write moves as: moves <count>");
            _moves = Int(w[1], 1, (int)LevelData.MOVE_COUNT_FILTER, "the move count");
        }

        private void Size(string[] w)
        {
            Once(ref _sizeLine, "size");
            if (w.Length != 3) throw Error("write size as: size <width> <height>");
            // Only the range is checked here. When given, these numbers replace the extent that
            // Build measures from the grid.
            _size = (Int(w[1], 0, 15, "the width"), Int(w[2], 0, 15, "the height"));
        }

        private void Stars(string[] w)
        {
            Once(ref _starsLine, "stars");
            if (w.Length < 2) throw Error("write stars as: stars <score> <score> <score>");
            // Any number of scores, in any order, is accepted at this point. ToArray forces the
            // lazy Select to run now, while _line still names this statement.
            _stars = w.Skip(1).Select(s => Int(s, int.MinValue, int.MaxValue, "the star score")).ToArray();
        }

        private void Goal(string[] w)
        {
            // The clash between goal and goals none is tested in both methods, so it is caught
            // whichever comes first.
            if (_noGoals) throw Error($"goals none was given on line {_noGoalsLine}");
            if (w.Length != 3) throw Error("write a goal as: goal <piece> <count>, as in goal red 20");
            var piece = Piece(w[1]);
            // ObjectiveData receives only kind and sub-type, so metadata would be lost silently.
            // An explicit zero, as in red/0, passes because it equals no metadata.
            if (piece.ItemMetaData != 0) throw Error("a goal names a kind and a sub-type, no metadata");
            var count = Int(w[2], 1, 65535, "the goal count");
            // The list position matters as well as the line: LineOf looks a goal up by the index
            // in the validator's problem.
            _goals.Add((new ObjectiveData(piece.ItemType, piece.ItemSubType, (uint)count), _line));
        }

        private void NoGoals(string[] w)
        {
            if (w.Length != 2 || !w[1].Equals("none", StringComparison.OrdinalIgnoreCase)) throw Error("write goals none for a level without goals");
            if (_goals.Count > 0) throw Error($"goals none conflicts with the goal on line {_goals[0].Line}");
            _noGoals = true;
            _noGoalsLine = _line;
        }

        /// <summary>
        /// Opens a group that the following pieces, if and colors lines attach to. Its position in
        /// _groups becomes the number stored in cells, and the first group is the one '.' draws
        /// from.
        /// </summary>
        private void Group(string[] w)
        {
            if (w.Length < 2) throw Error("write a group as: group <name> [drop] [weight <w>] [per-pass <n>] [all|any]");
            var name = w[1];
            // Names are compared with case, unlike the keywords, so Main and main are two groups.
            if (_groups.Any(g => g.Name == name)) throw Error($"group '{name}' is given twice");
            var group = new GroupDef { Name = name, Line = _line };
            for (int i = 2; i < w.Length; i++)
            {
                switch (w[i].ToLowerInvariant())
                {
                    case "drop": group.Data.UseForDrop = true; break;
                    case "all": group.Combine = EConditionOperator.And; break;
                    case "any": group.Combine = EConditionOperator.Or; break;
                    // The guard requires a following word, which ++i then consumes. If weight ends
                    // the line, the case does not match and the default reports it as an unknown
                    // option; per-pass works the same way.
                    case "weight" when i + 1 < w.Length:
                        group.Data.Ratio = Float(w[++i], "the group weight");
                        break;
                    case "per-pass" when i + 1 < w.Length:
                        group.Data.GeneratePerTurnCount = (uint)Int(w[++i], 1, (int)RandomGroupData.GENERATE_PER_TURN_FILTER, "the per-pass count");
                        break;
                    default: throw Error($"unknown group option '{w[i]}'");
                }
            }
            _groups.Add(group);
        }

        private float Float(string word, string what)
        {
            // Written as !(value > 0) so that NaN is refused too, since value <= 0 would be false
            // for it. The infinity test is needed because TryParse succeeds with infinity on a
            // number too large for a float.
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value > 0) || float.IsInfinity(value))
                throw Error($"{what} '{word}' is not a number above 0");
            return value;
        }

        /// <summary>
        /// The current group is simply the last one opened; other statements in between do not
        /// close it.
        /// </summary>
        private GroupDef CurrentGroup(string statement) =>
            _groups.Count > 0 ? _groups[^1] : throw Error($"{statement} belongs under a group line");

        /// <summary>
        /// Several pieces lines under one group add up. Pieces and Weights must grow together,
        /// since a weight belongs to the piece at the same index. For example, "pieces red*2 blue"
        /// gives weights 2 and 1, while "pieces red blue" leaves AnyWeight false and the stored
        /// chances empty.
        /// </summary>
        private void Pieces(string[] w)
        {
            var group = CurrentGroup("pieces");
            if (w.Length < 2) throw Error("write pieces as: pieces <piece>[*weight] ...");
            foreach (var word in w.Skip(1))
            {
                var star = word.IndexOf('*');
                var piece = Piece(star < 0 ? word : word[..star]);
                float weight = 1;
                if (star >= 0)
                {
                    weight = Float(word[(star + 1)..], "the piece weight");
                    group.AnyWeight = true;
                }
                group.Pieces.Add(piece);
                group.Weights.Add(weight);
            }
        }

        /// <summary>
        /// Measures that take a comparison and a value. Condition handles cake, cakepocket and
        /// columns before looking here, because their lines have another shape. The keys also make
        /// up the list in the error message.
        /// </summary>
        private static readonly Dictionary<string, EConditionType> Measures = new(StringComparer.OrdinalIgnoreCase)
        {
            ["balls"] = EConditionType.CountOfBeachBall,
            ["dolls"] = EConditionType.CountOfDoll,
            ["moves"] = EConditionType.CountOfMovesLeft,
            ["gifts"] = EConditionType.CountOfGifts,
            ["pigs"] = EConditionType.CountOfPiggy,
            ["rabbits"] = EConditionType.CountOfRabbit,
            ["candyjars"] = EConditionType.CountOfCandyJar,
            ["ufos"] = EConditionType.CountOfUFO,
            ["pumpkins"] = EConditionType.CountOfPumpkin,
            ["colorbeads"] = EConditionType.CountOfColorBead,
            ["soaps"] = EConditionType.CountOfSoap,
            ["bladders"] = EConditionType.CountOfBladder,
        };

        /// <summary>
        /// EConditionOperator serves two purposes: the comparison inside one condition, as here,
        /// and the joining of a group's conditions, set by all or any on the group line.
        /// </summary>
        private static readonly Dictionary<string, EConditionOperator> Comparisons = new()
        {
            [">"] = EConditionOperator.Bigger,
            ["<"] = EConditionOperator.Smaller,
            ["="] = EConditionOperator.Equal,
            [">="] = EConditionOperator.BiggerEqual,
            ["<="] = EConditionOperator.SmallerEqual,
            ["&"] = EConditionOperator.And,
        };

        private void Condition(string[] w)
        {
            var group = CurrentGroup("if");
            if (w.Length < 2) throw Error("write a condition as: if <measure> <comparison> <value>, if columns <x> ..., if cake or if cakepocket");
            var what = w[1].ToLowerInvariant();
            if (what is "cake" or "cakepocket")
            {
                if (w.Length != 2) throw Error($"if {what} takes nothing more");
                group.Conditions.Add(new RandomCondition(what == "cake" ? EConditionType.GenerateCake : EConditionType.GenerateCakePocket));
                return;
            }
            if (what == "columns")
            {
                if (w.Length < 3) throw Error("name the columns, as in if columns 1 2 9");
                uint mask = 0;
                // Column c sets bit c, leaving bit 0 unused: columns 1 2 9 gives 2 + 4 + 512 =
                // 518. Naming a column twice changes nothing.
                foreach (var c in w.Skip(2)) mask |= 1u << Int(c, 1, LevelData.BoardSize, "the column");
                group.Conditions.Add(new RandomCondition(EConditionType.TargetColumns, EConditionOperator.None, mask));
                return;
            }
            if (!Measures.TryGetValue(what, out var type))
                throw Error($"unknown measure '{w[1]}'; one of {string.Join(", ", Measures.Keys)}, columns, cake, cakepocket");
            // Exactly four words are needed, so the comparison must stand apart: "if moves > 5"
            // works, whereas "if moves>5" already fails as an unknown measure.
            if (w.Length != 4 || !Comparisons.TryGetValue(w[2], out var op))
                throw Error($"write the condition as: if {what} <comparison> <value>, the comparison one of {string.Join(" ", Comparisons.Keys)}");
            group.Conditions.Add(new RandomCondition(type, op, (uint)Int(w[3], 0, 65535, "the compared value")));
        }

        /// <summary>
        /// Unlike pieces, a second colors line replaces the first, both the colours and the order
        /// flag. The words ordered and unordered may stand anywhere among the colours; the last one
        /// wins, and ordered is the default.
        /// </summary>
        private void Colors(string[] w)
        {
            var group = CurrentGroup("colors");
            var colors = new List<EColor>();
            bool ordered = true;
            foreach (var word in w.Skip(1))
            {
                if (word.Equals("ordered", StringComparison.OrdinalIgnoreCase)) ordered = true;
                else if (word.Equals("unordered", StringComparison.OrdinalIgnoreCase)) ordered = false;
                else colors.Add(ColorName(word) ?? throw Error($"unknown colour '{word}'"));
            }
            if (colors.Count == 0) throw Error("name the colours, as in colors red blue ordered");
            group.Data.Colors = colors.ToArray();
            group.Data.IsOrder = ordered;
        }

        private void Cell(string[] w)
        {
            // The character must be a single UTF-16 unit, so a symbol outside the basic plane,
            // such as most emoji, is refused by the length test.
            if (w.Length < 3 || w[1].Length != 1) throw Error("write a cell as: cell <character> <ignore|empty|free|dynamic <group>|static <piece>> [+bubble|+prison] [in <id>|out <id>]");
            char key = w[1][0];
            if (char.IsWhiteSpace(key) || key == '#') throw Error($"'{key}' cannot stand for a cell");
            var def = new CellDef { Line = _line };
            // Index of the first option word: 3 after a bare type, moved to 4 when dynamic or
            // static takes an argument.
            int i = 3;
            switch (w[2].ToLowerInvariant())
            {
                case "ignore": def.Type = ECellType.Ignore; break;
                case "empty": def.Type = ECellType.Empty; break;
                case "free": def.Type = ECellType.Free; break;
                case "dynamic":
                    if (w.Length < 4) throw Error("name the cell's group, as in dynamic main");
                    def.Type = ECellType.Dynamic;
                    // Kept as a name and resolved in Build, so the group may be defined further
                    // down. An undefined group is reported only if the character occurs in the
                    // grid.
                    def.Group = w[3];
                    i = 4;
                    break;
                case "static":
                    if (w.Length < 4) throw Error("name the cell's piece, as in static red");
                    def.Type = ECellType.Static;
                    def.Piece = Piece(w[3]);
                    i = 4;
                    break;
                default: throw Error($"unknown cell type '{w[2]}'");
            }
            for (; i < w.Length; i++)
            {
                switch (w[i].ToLowerInvariant())
                {
                    case "+bubble": def.Overlay = EItemType.Bubble; break;
                    case "+prison": def.Overlay = EItemType.Prison; break;
                    // A cell has one portal state and one id, so a later in or out on the same
                    // line overrides an earlier one.
                    case "in" when i + 1 < w.Length:
                        def.Portal = EPortalState.Input;
                        def.PortalId = (uint)Int(w[++i], 1, LevelValidator.MaxPortalId, "the portal id");
                        break;
                    case "out" when i + 1 < w.Length:
                        def.Portal = EPortalState.Output;
                        def.PortalId = (uint)Int(w[++i], 1, LevelValidator.MaxPortalId, "the portal id");
                        break;
                    default: throw Error($"unknown cell option '{w[i]}'");
                }
            }
            if (def.Overlay != EItemType.None && def.Type == ECellType.Ignore) throw Error("an ignored cell cannot carry an overlay");
            // A later cell line for the same character replaces the earlier one, and this affects
            // a grid already read too, because characters are looked up only in Build.
            _legend[key] = def;
        }

        private void Pot(string[] w)
        {
            Once(ref _potLine, "pot");
            if (w.Length < 2) throw Error("write the pot table as: pot <piece>*<weight> ...");
            var pieces = new List<ItemData>();
            var chances = new List<int>();
            int total = 0;
            foreach (var word in w.Skip(1))
            {
                var star = word.IndexOf('*');
                pieces.Add(Piece(star < 0 ? word : word[..star]));
                int weight = star < 0 ? 1 : Int(word[(star + 1)..], 1, 1_000_000, "the pot weight");
                // The table holds running totals, not the single weights, unlike the groups'
                // chances: "pot red*3 blue ice*2" stores 3, 4, 6, the missing weight counting as
                // 1.
                total += weight;
                chances.Add(total);
            }
            _pot = pieces.ToArray();
            _potChance = chances.ToArray();
        }

        /// <summary>
        /// Reads rows from the line after the header until the board is full and returns the index
        /// of the last line used, not the one after it.
        /// </summary>
        private int Grid(int headerIndex)
        {
            Once(ref _gridLine, "grid");
            if (Words(_lines[headerIndex]).Length != 1) throw Error("grid stands alone on its line; the 9 rows follow");
            _grid = new char[LevelData.BoardSize + 1, LevelData.BoardSize + 1];
            int row = 0, i = headerIndex;
            while (row < LevelData.BoardSize)
            {
                i++;
                if (i >= _lines.Length)
                {
                    // The text ran out, so there is no row to blame and the error goes back to the
                    // grid line.
                    _line = headerIndex + 1;
                    throw Error($"the grid has {row} rows; it needs {LevelData.BoardSize}");
                }
                _line = i + 1;
                // Joining the words lets a row be spaced out for reading; blank and comment lines
                // between rows are skipped. Until the board is full any other line counts as a
                // row, so "moves 20" here becomes seven cells and fails on its length.
                var chars = string.Concat(Words(_lines[i]));
                if (chars.Length == 0) continue;
                if (chars.Length != LevelData.BoardSize) throw Error($"a grid row has {chars.Length} cells; it needs {LevelData.BoardSize}");
                // The first row in the text is the top of the board: with 9 rows, row 0 becomes y
                // = 9 and row 8 becomes y = 1.
                int y = LevelData.BoardSize - row;
                _rowLines[y] = _line;
                for (int x = 1; x <= LevelData.BoardSize; x++) _grid[x, y] = chars[x - 1];
                row++;
            }
            return i;
        }

        /// <summary>
        /// Built from the enum, so a new EItemType member can be written in level text without a
        /// change here. The added word random is a second spelling of None.
        /// </summary>
        private static readonly Dictionary<string, EItemType> KindNames = BuildKindNames();

        private static Dictionary<string, EItemType> BuildKindNames()
        {
            var names = new Dictionary<string, EItemType>(StringComparer.OrdinalIgnoreCase);
            foreach (var kind in Enum.GetValues<EItemType>()) names[kind.ToString()] = kind;
            names["random"] = EItemType.None;
            return names;
        }

        /// <summary>
        /// The letters-only test matters because Enum.TryParse also accepts numbers and
        /// comma-separated lists, so "3" would otherwise pass as a colour. None is turned away so
        /// that the word can still be read as a kind.
        /// </summary>
        private static EColor? ColorName(string word) =>
            word.All(char.IsAsciiLetter) && Enum.TryParse<EColor>(word, true, out var c) && c != EColor.None ? c : null;

        public ItemData PieceOf(string token) => Piece(token);

        private ItemData Piece(string token)
        {
            var parts = token.Split('/');
            // Split keeps empty parts, so "red/" and "/2" are refused here instead of being read
            // as a shorter form.
            if (parts.Length > 3 || parts.Any(p => p.Length == 0)) throw Error($"'{token}' is not a piece; write kind[/sub-type[/metadata]] or a colour");
            // Colours are tried before kinds. A bare colour is short for a bead whose sub-type is
            // that colour, which shifts the next part: red/5 means the same as bead/red/5, the 5
            // being metadata.
            if (ColorName(parts[0]) is { } bead)
            {
                if (parts.Length > 2) throw Error($"'{token}' is not a piece; a bead takes no more than red or red/<metadata>");
                uint beadMeta = parts.Length == 2 ? (uint)Int(parts[1], 0, 65535, "the metadata") : 0;
                return new ItemData(EItemType.Bead, (uint)bead, beadMeta);
            }
            if (!KindNames.TryGetValue(parts[0], out var kind))
                throw Error($"unknown piece '{parts[0]}'");
            uint sub = 0, meta = 0;
            // The sub-type may be a colour name, the word any, which is stored as 0, or a number.
            // So lego/0/2 has sub-type 0 and metadata 2, and lego/any/2 gives the same piece.
            if (parts.Length > 1)
                sub = ColorName(parts[1]) is { } c ? (uint)c
                    : parts[1].Equals("any", StringComparison.OrdinalIgnoreCase) ? 0
                    : (uint)Int(parts[1], 0, 127, "the sub-type");
            if (parts.Length > 2) meta = (uint)Int(parts[2], 0, 65535, "the metadata");
            return new ItemData(kind, sub, meta);
        }

        private LevelData Build()
        {
            _line = 1;
            if (_moves == null) throw Error("the level has no moves line");
            if (_grid == null) throw Error("the level has no grid");

            // Groups are finished before the cells because a cell stores its group's index. The
            // array keeps the order of _groups, which LineOf relies on to find a group by a
            // problem's index.
            var groupIndex = new Dictionary<string, int>();
            var groups = new RandomGroupData[_groups.Count];
            for (int g = 0; g < _groups.Count; g++)
            {
                var def = _groups[g];
                _line = def.Line;
                if (def.Pieces.Count == 0) throw Error($"group '{def.Name}' has no pieces line");
                def.Data.RandomItems = def.Pieces.ToArray();
                def.Data.ItemChance = def.AnyWeight ? def.Weights.ToArray() : Array.Empty<float>();
                def.Data.RandomConditions = def.Conditions.ToArray();
                // Several conditions need an explicit all or any, as there is no default way to
                // join them. With one condition or none the operator may stay None.
                if (def.Conditions.Count > 1 && def.Combine == null)
                    throw Error($"group '{def.Name}' has {def.Conditions.Count} conditions; say whether all or any must hold");
                def.Data.ConditionOperator = def.Combine ?? EConditionOperator.None;
                groups[g] = def.Data;
                groupIndex[def.Name] = g;
            }

            var cells = new CellData[LevelData.CellCount];
            var overlays = new List<StaticItemData>();
            // The minimums start above and the maximums below any board coordinate, so the first
            // counted cell sets all four. If no cell counts, maxX stays below minX, which the size
            // calculation tests for.
            int minX = 10, maxX = 0, minY = 10, maxY = 0;
            for (int y = 1; y <= LevelData.BoardSize; y++)
            {
                for (int x = 1; x <= LevelData.BoardSize; x++)
                {
                    // Rows are visited from y = 1, the bottom one, so with several bad characters
                    // the lowest row in the text is reported first.
                    _line = _rowLines[y];
                    char key = _grid[x, y];
                    if (!_legend.TryGetValue(key, out var def))
                    {
                        // Without a cell line of its own, '.' draws from the first group, and it
                        // is valid only when a group exists.
                        if (key == '.' && _groups.Count > 0) def = new CellDef { Type = ECellType.Dynamic, Group = _groups[0].Name };
                        else throw Error($"'{key}' at column {x} has no cell line");
                    }
                    uint group = 0;
                    if (def.Type == ECellType.Dynamic)
                    {
                        if (!groupIndex.TryGetValue(def.Group!, out var gi))
                        {
                            // Points at the cell line that names the group, where one exists,
                            // instead of the grid row using it.
                            _line = def.Line == 0 ? _line : def.Line;
                            throw Error($"cell '{key}' draws from group '{def.Group}', which is not defined");
                        }
                        // Cells of other types keep 0, which is also the first group's index, so
                        // the number says something only when the type is Dynamic.
                        group = (uint)gi;
                    }
                    var cell = new CellData(def.Type, group, def.Portal, def.PortalId);
                    if (def.Type == ECellType.Static)
                    {
                        // A static piece goes into either the Fill fields or the Inside fields,
                        // never both, depending on its kind alone.
                        if (IsFillKind(def.Piece.ItemType))
                        {
                            cell.FillItemType = def.Piece.ItemType;
                            cell.FillItemSubtype = def.Piece.ItemSubType;
                            cell.FillItemMetaData = def.Piece.ItemMetaData;
                        }
                        else
                        {
                            cell.InsideItemType = def.Piece.ItemType;
                            cell.InsideItemSubtype = def.Piece.ItemSubType;
                            cell.InsideItemMetaData = def.Piece.ItemMetaData;
                        }
                    }
                    // An overlay is recorded twice, on the cell and in the overlay list with its
                    // position; both must agree. It does not depend on the cell type, so a free or
                    // dynamic cell can carry one.
                    if (def.Overlay != EItemType.None)
                    {
                        var overlay = new ItemData(def.Overlay);
                        cell.TransparentItemType = def.Overlay;
                        cell.TransparentItemData = overlay;
                        overlays.Add(new StaticItemData(overlay, new IndexData(x, y)));
                    }
                    cells[LevelData.CellIndex(x, y)] = cell;
                    // Only ignored cells are left out of the extent; empty ones count.
                    if (def.Type != ECellType.Ignore)
                    {
                        minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                        minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                    }
                }
            }

            // Items carry no coordinates, so only their order links them to cells. The order is
            // taken from LevelValidator.StaticCellOrder; filling the list in another order would
            // give cells each other's pieces.
            var items = new List<ItemData>();
            foreach (var (x, y) in LevelValidator.StaticCellOrder(cells))
                items.Add(_legend.TryGetValue(_grid[x, y], out var d) ? d.Piece : default);

            // Objectives has three outcomes: goals none gives an empty array, no goal statement at
            // all gives null, and otherwise the goals follow in text order. Null keeps a level
            // that says nothing about goals distinct from one that declares it has none.
            var level = new LevelData
            {
                CellArray = cells,
                Items = items.ToArray(),
                TransparentItem = overlays.ToArray(),
                PotItems = _pot,
                PotItemChance = _potChance,
                RandomGroups = groups,
                StartScoreLimit = _stars,
                Objectives = _noGoals ? Array.Empty<ObjectiveData>() : _goals.Count == 0 ? null : _goals.Select(g => g.Goal).ToArray(),
                MoveCount = _moves.Value,
            };
            // A size line wins over the measured extent. Otherwise, used cells from x 2 to 8 and y
            // 1 to 9 give 7 by 9, and a board of ignored cells gives 0 by 0.
            var (width, height) = _size ?? (maxX >= minX ? (maxX - minX + 1, maxY - minY + 1) : (0, 0));
            level.Width = width;
            level.Height = height;
            return level;
        }

        /// <summary>
        /// Decides which set of cell fields Build fills for a static piece. A kind not listed lands
        /// in the Inside fields, so a new fill kind has to be added here.
        /// </summary>
        private static bool IsFillKind(EItemType kind) => kind is EItemType.Ice or EItemType.Lego or EItemType.ColorLego
            or EItemType.Spinner or EItemType.ColorPot or EItemType.PepsiBox or EItemType.SnowMan or EItemType.Toaster
            or EItemType.BallGenerator or EItemType.ColorPepsiBox or EItemType.BubbleGenerator or EItemType.MetalLego
            or EItemType.RabitGenerator or EItemType.Hanoi or EItemType.ColorToaster or EItemType.FoodThrower;

        /// <summary>The source line a validator problem points at.</summary>
        public int LineOf(LevelProblem problem)
        {
            const int first = 1;
            // The labels must match the Field strings in LevelProblem exactly; an unlisted one
            // falls to the default and is shown at the moves line.
            switch (problem.Field)
            {
                case "_cellArray":
                case "_items":
                case "_transparentItems":
                    // Y is a board coordinate, so _rowLines translates it back to the text. A
                    // problem without a usable row falls back to the grid line.
                    if (problem.Y is >= 1 and <= LevelData.BoardSize && _rowLines[problem.Y] > 0) return _rowLines[problem.Y];
                    return _gridLine > 0 ? _gridLine : first;
                case "_randomGroups":
                    if (problem.Index >= 0 && problem.Index < _groups.Count) return _groups[problem.Index].Line;
                    return _groups.Count > 0 ? _groups[0].Line : _gridLine;
                case "_startScoreLimit":
                    return _starsLine > 0 ? _starsLine : first;
                case "_objectivesData":
                    if (problem.Index >= 0 && problem.Index < _goals.Count) return _goals[problem.Index].Line;
                    return _goals.Count > 0 ? _goals[0].Line : first;
                case "_potItem":
                case "_potItemChance":
                    // With a pot line, both pot fields point there. Otherwise the cause is sought
                    // in the grid, at a row holding a pot.
                    if (_potLine > 0) return _potLine;
                    return PotCellLine() ?? _gridLine;
                default:
                    return _movesLine > 0 ? _movesLine : first;
            }
        }

        // A level with pots but no pot table: point at the first row that holds a pot.
        private int? PotCellLine()
        {
            if (_grid == null) return null;
            // Runs from the top row down because that is the order of the rows in the text, so the
            // earliest matching line is returned. A '.' without a cell line is not in the legend
            // and is passed over.
            for (int y = LevelData.BoardSize; y >= 1; y--)
                for (int x = 1; x <= LevelData.BoardSize; x++)
                    if (_legend.TryGetValue(_grid[x, y], out var d) && d.Type == ECellType.Static && d.Piece.ItemType == EItemType.ColorPot)
                        return _rowLines[y];
            return null;
        }
    }
}
