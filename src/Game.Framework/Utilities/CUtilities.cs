/*
 * Checks typed names, texts, emails, phone numbers and passwords against character lists and
 * prebuilt regular expressions, and adds helpers for ratios, platform names and reflection. The
 * checks accept null and answer with a bool; GetFormatedMobilePhoneNumber runs one of them before
 * it strips a number down. GetAllObjectsOfType filters the types that GetGameTypes gathers from
 * the loaded assemblies. SetFieldByReflection reports a missing target, name or field, or a failed
 * write, by returning false.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Framework;

/// <summary>Input validators for the account, support, team and nickname screens, and small helpers.</summary>
public static class CUtilities
{
    public static readonly char[] INVALID_USERNAME_CHAR =
        ['"', '\'', ':', '&', '(', ')', '=', '_', ';', '[', ']', '}', '{', '\\', '/'];

    /// <summary>
    /// Looser than the name list: quotes and brackets are barred, while apostrophes, colons,
    /// parentheses and slashes pass.
    /// </summary>
    public static readonly char[] INVALID_TEXT_CHAR = ['"', '[', ']', '}', '{'];

    public const BindingFlags PROPERTIES_BINDING_FLAGS =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // Domain labels read "[0-9a-z][-0-9a-z]*\." rather than "[0-9a-z][-0-9a-z]*[0-9a-z]*\.": the same
    // language, but the overlapping runs let an address of a few dozen short labels that fails
    // at its end backtrack for minutes, freezing the screen that validates it.
    private const string EmailPattern =
        "^(?(\")(\".+?(?<!\\\\)\"@)|(([0-9a-z]((\\.(?!\\.))|[-!#\\$%&'\\*\\+/=\\?\\^`\\{\\}\\|~\\w])*)(?<=[0-9a-z])@))" +
        "(?(\\[)(\\[(\\d{1,3}\\.){3}\\d{1,3}\\])|(([0-9a-z][-0-9a-z]*\\.)+[a-z0-9][\\-a-z0-9]{0,22}[a-z0-9]))$";

    private const string PhonePattern = "^(\\+[0-9]{9})$";
    /// <summary>
    /// Eleven digits starting 09, or ten starting 9, with no separators.
    /// </summary>
    private const string MobilePhonePattern = "^(09|9)\\d{9}$";
    // The operator digit after 9 is 1 to 4; a class written "[1|2|3|4]" would also admit "|".
    private const string MyMobilePhonePattern =
        "(0|\\+98)?([ ]|,|-|[()]){0,2}9[1-4]([ ]|,|-|[()]){0,2}(?:[0-9]([ ]|,|-|[()]){0,2}){8}";

    /// <summary>
    /// IgnoreCase lets the lower-case classes accept capitals; CultureInvariant keeps that matching
    /// independent of the device's language, such as Turkish with its dotted and dotless i.
    /// </summary>
    private static readonly Regex EmailRegex = new(EmailPattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    private static readonly Regex PhoneRegex = new(PhonePattern);
    private static readonly Regex MobilePhoneRegex = new(MobilePhonePattern);
    private static readonly Regex MyMobilePhoneRegex = new(MyMobilePhonePattern);
    private static readonly Regex WhiteSpaceRegex = new("\\s+");
    private static readonly Regex InvalidPasswordRegex = new("[-&'/=?{}:]");

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        return name.IndexOfAny(INVALID_USERNAME_CHAR) < 0;
    }

    /// <summary>
    /// Null and empty text pass here, whereas IsValidName rejects both.
    /// </summary>
    public static bool IsValidText(string? text) => text == null || text.IndexOfAny(INVALID_TEXT_CHAR) < 0;

    public static bool IsValidEmail(string? email) => email != null && EmailRegex.IsMatch(email);

    /// <summary>
    /// True means a forbidden character was found. Null or empty gives false, so callers must test
    /// for a missing password themselves.
    /// </summary>
    public static bool IsInvalidPassword(string? inputString) =>
        !string.IsNullOrEmpty(inputString) && InvalidPasswordRegex.IsMatch(inputString);

    public static bool IsPhoneNumber(string? number) => number != null && PhoneRegex.IsMatch(number);

    public static bool IsMobilePhoneNumber(string? number) => number != null && MobilePhoneRegex.IsMatch(number);

    public static bool IsMyMobilePhoneNumber(string? number) => number != null && MyMobilePhoneRegex.IsMatch(number);

    public static string RemoveWhiteSpaces(string str) => WhiteSpaceRegex.Replace(str, "");

    /// <summary>
    /// Returns null when the check fails. Both "0912 345 6789" and "+98 912 345 6789" come out as
    /// "9123456789".
    /// </summary>
    public static string? GetFormatedMobilePhoneNumber(string? number)
    {
        if (!IsMyMobilePhoneNumber(number)) return null;
        string text = RemoveWhiteSpaces(number!).Replace("+", "");
        if (text.StartsWith('0')) text = text.Substring(1);
        // Runs after the plus sign is gone: "989123456789" has 12 characters and loses its country
        // code, while a ten-character text stays whole.
        if (text.StartsWith("98", StringComparison.Ordinal) && text.Length >= 11) text = text.Substring(2);
        return text;
    }

    /// <summary>A clamped ratio for progress bars; 0 when <paramref name="max"/> is 0.</summary>
    public static float GetPercent(float target, float max)
    {
        if (max == 0f) return 0f;
        float percent = target * 100f / max / 100f;
        // 50 of 200 gives 0.25; a target beyond max stops at 1 and a negative ratio at 0.
        return Math.Clamp(percent, 0f, 1f);
    }

    /// <summary>The name of the asset-bundle folder of this platform.</summary>
    public static string GetPlatform()
    {
        if (OperatingSystem.IsWindows()) return "windowsstandalone";
        if (OperatingSystem.IsIOS()) return "ios";
        return "android";
    }

    public static Assembly GetAssembly() => typeof(CUtilities).Assembly;

    /// <summary>The types of the framework and of every loaded assembly that stands on it: the game's code.</summary>
    public static IEnumerable<Type> GetGameTypes()
    {
        var own = GetAssembly();
        string name = own.GetName().Name!;
        // The query is lazy, so each enumeration scans the assemblies loaded at that moment. Only
        // direct references to the framework count, matched by simple name.
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == own || (!a.IsDynamic && a.GetReferencedAssemblies().Any(r => r.Name == name)))
            .SelectMany(a => a.GetTypes());
    }

    /// <summary>
    /// Returns types, not instances. Abstract classes and interfaces are included, so check before
    /// instantiating a result.
    /// </summary>
    public static Type[] GetAllObjectsOfType(Type? targetType)
    {
        if (targetType == null) return [];
        var found = new List<Type>();
        foreach (var type in GetGameTypes())
        {
            // IsAssignableFrom also accepts the target itself, hence the separate test that leaves
            // it out.
            if (type != targetType && targetType.IsAssignableFrom(type)) found.Add(type);
        }
        return found.ToArray();
    }

    public static bool SetFieldByReflection(string? fieldName, object? obj, object? value, BindingFlags? bindigFlag = null)
    {
        if (obj == null)
        {
            Log.Warning("Can not set field by reflection because target object is null.");
            return false;
        }
        if (string.IsNullOrEmpty(fieldName))
        {
            Log.Warning("Can not set field by reflection because field name is null or empty.");
            return false;
        }
        var type = obj.GetType();
        // Flags passed by the caller replace the defaults rather than adding to them. Even with
        // NonPublic, a private field declared in a base class is not found through the derived
        // type.
        var field = type.GetField(fieldName, bindigFlag ?? PROPERTIES_BINDING_FLAGS);
        if (field == null)
        {
            Log.Warning(string.Format("Can not set field by reflection because {0} field is not exist in {1}.", fieldName, type.FullName));
            return false;
        }
        try
        {
            // Throws when the value does not fit the field's type; the catch below turns that into
            // false.
            field.SetValue(obj, value);
            return true;
        }
        catch (Exception e)
        {
            // This call disappears in builds without LOG_ERROR, leaving the false result as the
            // only sign of failure.
            CLog.Exception(e);
            return false;
        }
    }
}
