namespace Engine;

/// <summary>Includes a non-public field in the record's JSON form.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// A list, array, text or nested record whose missing key must stay distinguishable from an empty one:
/// a missing key leaves the field null, and a null field is left out when writing.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class NullWhenAbsentAttribute : Attribute
{
}

/// <summary>Lets a record reshape its data around the serializer (for example parallel lists to a table and back).</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}

/// <summary>
/// Raised for text that is not valid JSON for the requested record; no partly filled record escapes with it.
/// It is an argument error: the text handed in is what is wrong.
/// </summary>
public sealed class RecordFormatException : ArgumentException
{
    public RecordFormatException(string message, string path, Exception? inner = null)
        : base(string.IsNullOrEmpty(path) ? message : $"{message} (at {path})", inner)
    {
        JsonPath = path;
    }

    public string JsonPath { get; }
}
