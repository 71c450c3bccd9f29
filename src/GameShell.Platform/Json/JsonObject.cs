using System.Collections;
using System.Text;

namespace GameShell.Platform.Json;

/// <summary>
/// An object: members in insertion order, keys compared exactly. Setting a key that is already
/// there replaces its value in place, so a member keeps its position.
/// </summary>
public sealed class JsonObject : JsonNode, IEnumerable<KeyValuePair<string, JsonNode>>
{
    // Small objects are searched in order; an index is built once they grow.
    private const int IndexThreshold = 8;

    private readonly List<KeyValuePair<string, JsonNode>> _members = [];
    private Dictionary<string, int>? _index;

    public override JsonNodeKind Kind => JsonNodeKind.Object;

    public int Count => _members.Count;

    /// <summary>The value under <paramref name="key"/>, or null when absent; setting replaces in place.</summary>
    public JsonNode? this[string key]
    {
        get => IndexOf(key) is var i and >= 0 ? _members[i].Value : null;
        set
        {
            if (value == null)
            {
                Remove(key);
            }
            else
            {
                Set(key, value);
            }
        }
    }

    /// <summary>Adds a member, or replaces the value of the member with this exact key.</summary>
    /// <exception cref="ArgumentNullException">The key or the value is null.</exception>
    public void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var i = IndexOf(key);
        if (i >= 0)
        {
            _members[i] = new(key, value);
            return;
        }
        _members.Add(new(key, value));
        if (_index != null)
        {
            _index[key] = _members.Count - 1;
        }
        else if (_members.Count > IndexThreshold)
        {
            BuildIndex();
        }
    }

    public bool Remove(string key)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            return false;
        }
        _members.RemoveAt(i);
        _index = null;
        if (_members.Count > IndexThreshold)
        {
            BuildIndex();
        }
        return true;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public override void WriteTo(StringBuilder output)
    {
        output.Append('{');
        for (var i = 0; i < _members.Count; i++)
        {
            if (i > 0)
            {
                output.Append(',');
            }
            JsonWriter.WriteString(output, _members[i].Key);
            output.Append(':');
            _members[i].Value.WriteTo(output);
        }
        output.Append('}');
    }

    public List<KeyValuePair<string, JsonNode>>.Enumerator GetEnumerator() => _members.GetEnumerator();

    IEnumerator<KeyValuePair<string, JsonNode>> IEnumerable<KeyValuePair<string, JsonNode>>.GetEnumerator() =>
        GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_members.Count, StringComparer.Ordinal);
        for (var i = 0; i < _members.Count; i++)
        {
            _index[_members[i].Key] = i;
        }
    }

    private int IndexOf(string key)
    {
        if (_index != null)
        {
            return _index.TryGetValue(key, out var i) ? i : -1;
        }
        for (var i = 0; i < _members.Count; i++)
        {
            if (string.Equals(_members[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
