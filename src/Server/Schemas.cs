/*
 * Holds request bodies to a fixed list of keys and types before other code reads them. Check
 * parses the bytes under strict options, then CheckRecord walks the object beside its field list
 * while CheckValue tests each value; the two call each other for arrays and nested records. The
 * first mismatch ends the walk and comes back as a sentence with the path of the value, such as
 * $.levelsMeta[3].data, and null means the body fits.
 */
using System.Text.Json;

namespace LocalServer;

/// <summary>The bodies the game sends, key by key in their order, checked on a parsed document.</summary>
public static class Schemas
{
    private static readonly (string Key, string Type)[] LevelMeta =
        [("data", "int"), ("_levelScore", "int"), ("startValue", "long"), ("endValue", "long"), ("_levelId", "int"), ("_remainMove", "int")];

    /// <summary>
    /// Order matters, since CheckRecord compares the n-th key of the body with the n-th entry. A
    /// type is a scalar name or another key of this table, either of them with [] for an array; a
    /// name that is neither would make the lookup in CheckRecord throw.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Key, string Type)[]> Records = new Dictionary<string, (string, string)[]>
    {
        ["LevelMetaData"] = LevelMeta,
        ["PlayerFeedback"] = [("email", "string"), ("content", "string"), ("marketId", "string")],
        ["PlayerServerData"] =
        [
            ("playerId", "long"), ("isPowerUpLock", "bool[]"), ("coinCount", "uint"), ("powerUpCounts", "int[]"), ("boostCounts", "int[]"),
            ("levelIndex", "int"), ("leagueLevel", "int"), ("earnStarts", "int"), ("isBoostLock", "bool"), ("teamId", "long"),
            ("flagId", "int"), ("levelsMeta", "LevelMetaData[]"),
        ],
        ["ValidationToken"] =
        [
            ("playerId", "long"), ("productId", "string"), ("purchaseToken", "string"), ("purchasePayload", "string"),
            ("price", "int"), ("level", "int"), ("league", "int"),
        ],
        ["PlayerLeagueData"] = [("playerId", "long"), ("leagueLevel", "int"), ("levelIndex", "int"), ("levelMeta", "LevelMetaData")],
        ["PlayerSigninData"] =
        [
            ("playerId", "long"), ("password", "string"), ("phoneNumber", "string"), ("email", "string"),
            ("deviceName", "string"), ("marketId", "string"), ("constacts", "string[]"),
        ],
        ["PlayerLoginData"] =
        [
            ("playerId", "long"), ("email", "string"), ("deviceId", "string"), ("deviceName", "string"), ("zoneId", "string"), ("marketId", "string"),
        ],
        ["CreateTeamData"] =
        [
            ("playerId", "long"), ("name", "string"), ("description", "string"), ("requireLevel", "int"),
            ("flagId", "int"), ("type", "int"), ("zoneId", "string"),
        ],
        ["NewTeamInfo"] = [("description", "string"), ("teamType", "int"), ("requireLevel", "int")],
        ["PlayerUsedLivesData"] = [("playerId", "long"), ("usedIds", "string[]"), ("usedCounts", "int")],
    };

    /// <summary>
    /// The deepest record, PlayerServerData, nests only object, array and object, so 16 leaves
    /// room. Deeper input fails in the parser and is answered like other malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 16 };

    /// <summary>Null when the body is the record's JSON with every key in order and no null; else why not.</summary>
    public static string? Check(string schema, byte[] body, out JsonDocument? document)
    {
        document = null;
        try
        {
            document = JsonDocument.Parse(body, Strict);
        }
        catch (JsonException e)
        {
            return "the body is not JSON: " + e.Message;
        }
        // The document is already handed out here, so the caller has one to dispose even when the
        // schema check fails.
        return CheckRecord(schema, document.RootElement, "$");
    }

    /// <summary>
    /// A repeated key needs no test of its own: the second one meets the next field's name, or the
    /// end of the list, and is refused there.
    /// </summary>
    private static string? CheckRecord(string schema, JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) return $"{path} is {element.ValueKind}, not an object of {schema}";
        var fields = Records[schema];
        var i = 0;
        foreach (var property in element.EnumerateObject())
        {
            // Must precede the comparison below, which would otherwise index past the end of
            // fields.
            if (i >= fields.Length) return $"{path} has the extra key \"{property.Name}\"";
            if (property.Name != fields[i].Key) return $"{path}: key {i} is \"{property.Name}\", expected \"{fields[i].Key}\"";
            var problem = CheckValue(fields[i].Type, property.Value, path + "." + property.Name);
            if (problem is not null) return problem;
            i++;
        }
        // With only two keys of PlayerLeagueData sent, i is 2 and "levelIndex" is named as
        // lacking.
        return i < fields.Length ? $"{path} lacks the key \"{fields[i].Key}\"" : null;
    }

    private static string? CheckValue(string type, JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.Null) return $"{path} is null";
        if (type.EndsWith("[]", StringComparison.Ordinal))
        {
            if (value.ValueKind != JsonValueKind.Array) return $"{path} is {value.ValueKind}, not an array";
            var n = 0;
            foreach (var item in value.EnumerateArray())
            {
                // Cutting two characters turns "int[]" into "int", and "LevelMetaData[]" into a
                // record name that the default case looks up.
                var problem = CheckValue(type[..^2], item, $"{path}[{n++}]");
                if (problem is not null) return problem;
            }
            return null;
        }
        switch (type)
        {
            case "string":
                if (value.ValueKind != JsonValueKind.String) return $"{path} is {value.ValueKind}, not a string";
                try
                {
                    // The parser lets an escaped lone surrogate through and only decoding throws,
                    // so the string is decoded once here rather than failing in a later reader.
                    _ = value.GetString();
                }
                catch (InvalidOperationException)
                {
                    return $"{path} is not valid Unicode";
                }
                return null;
            case "bool":
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"{path} is {value.ValueKind}, not true or false";
            case "int":
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 1.5 and for 2147483648, one past the range.
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _) ? null : $"{path} is not a 32-bit integer";
            case "uint":
                return value.ValueKind == JsonValueKind.Number && value.TryGetUInt32(out _) ? null : $"{path} is not an unsigned 32-bit integer";
            case "long":
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _) ? null : $"{path} is not a 64-bit integer";
            default:
                return CheckRecord(type, value, path);
        }
    }
}
