/*
 * Tracks one read: a stack of field names and array indices, which the serializer pushes before a
 * value and pops after it, plus the resolver and the references that were not found.
 */
using System.Text;

namespace Engine;

/// <summary>Per-read state: where in the text we are (for messages) and how references resolve.</summary>
public sealed class RecordReadContext
{
    private readonly List<(string? Name, int Index)> _path = new();

    internal RecordReadContext(IAssetReferenceResolver? resolver)
    {
        Resolver = resolver;
    }

    public IAssetReferenceResolver? Resolver { get; }

    /// <summary>References that could not be resolved, as "bundle/asset" texts.</summary>
    public List<string> MissingReferences { get; } = new();

    internal void Push(string name) => _path.Add((name, 0));

    internal void PushIndex(int index) => _path.Add((null, index));

    /// <summary>
    /// Replaces the top entry, so PushIndex must have come first.
    /// </summary>
    internal void SetIndex(int index) => _path[^1] = (null, index);

    internal void Pop() => _path.RemoveAt(_path.Count - 1);

    public string Path
    {
        get
        {
            // Push("items"), PushIndex(2) and Push("name") give "$.items[2].name".
            var sb = new StringBuilder("$");
            foreach (var (name, index) in _path)
            {
                if (name == null) sb.Append('[').Append(index).Append(']');
                else sb.Append('.').Append(name);
            }
            return sb.ToString();
        }
    }

    public RecordFormatException Error(string message, Exception? inner = null) => new(message, Path, inner);
}
