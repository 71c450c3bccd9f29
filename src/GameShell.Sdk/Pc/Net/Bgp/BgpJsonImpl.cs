using GameShell.Platform.Json;
using GameShell.Platform.Logging;

namespace KXSDK;

/// <summary><see cref="BgpJson{T}"/> over one <see cref="KXParam"/> read from a JSON text.</summary>
public sealed class BgpJsonImpl<T> : BgpJson<T>
{
    private readonly KXParam? _entity;

    public BgpJsonImpl(string? json)
    {
        try
        {
            _entity = new KXParam(json);
        }
        catch (JsonParseException e)
        {
            Log.Error("BgpJsonImpl: not JSON: " + e.Message);
        }
    }

    /// <summary>The text was read; false when it was not JSON (there is then no entity).</summary>
    public bool IsRead => _entity != null;

    public List<T>? GetList(string key) => _entity == null ? null : KXEntity.parseList<T>(_entity.get(key));

    public bool HasKey(string key) => _entity != null && (_entity.getObj(key) != null || _entity.getDictionary().ContainsKey(key));

    public long GetLong(string key) => _entity?.get(key, -1) ?? -1;
}
