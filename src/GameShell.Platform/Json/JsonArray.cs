/*
 * Holds child nodes in insertion order and writes them as a bracketed, comma-separated list, each
 * child appending its own text to the shared builder.
 */
using System.Collections;
using System.Text;

namespace GameShell.Platform.Json;

public sealed class JsonArray : JsonNode, IEnumerable<JsonNode>
{
    private readonly List<JsonNode> _items = [];

    public override JsonNodeKind Kind => JsonNodeKind.Array;

    public int Count => _items.Count;

    public JsonNode this[int index] => _items[index];

    /// <exception cref="ArgumentNullException"><paramref name="item"/> is null.</exception>
    public void Add(JsonNode item)
    {
        // Rejected here because WriteTo calls every item without a null check; a JSON null goes in
        // as JsonNull.Instance.
        ArgumentNullException.ThrowIfNull(item);
        _items.Add(item);
    }

    public override void WriteTo(StringBuilder output)
    {
        output.Append('[');
        for (var i = 0; i < _items.Count; i++)
        {
            if (i > 0)
            {
                output.Append(',');
            }
            _items[i].WriteTo(output);
        }
        output.Append(']');
    }

    /// <summary>
    /// Lets foreach use the list's struct enumerator without boxing; adding items during the loop
    /// makes it throw.
    /// </summary>
    public List<JsonNode>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<JsonNode> IEnumerable<JsonNode>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
