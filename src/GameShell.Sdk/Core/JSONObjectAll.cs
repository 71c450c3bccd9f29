using GameShell.Platform.Json;

namespace KXSDK;

/// <summary>A JSON node that writes any value's plain text unquoted (an entity as its JSON, a string bare).</summary>
public sealed class JSONObjectAll(object value) : JsonRaw(KXJsonImpl.TextOf(value))
{
    public object Value { get; } = value;
}
