using System.Collections.Concurrent;
using System.Reflection;

namespace KXSDK;

/// <summary>
/// The declared fields of an entity class, found by reflection once per class: public instance
/// fields, then public read-write properties (indexers excluded), the class's own before its
/// ancestors', each group in declaration order.
/// </summary>
internal sealed class KXEntityFieldTable
{
    private static readonly ConcurrentDictionary<Type, KXEntityFieldTable> s_tables = new();

    private KXEntityFieldTable(Type type)
    {
        var fields = new List<KXEntityField>();
        for (var t = type; t != null && t != typeof(KXEntity); t = t.BaseType)
        {
            const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            fields.AddRange(t.GetFields(own)
                .OrderBy(f => f.MetadataToken)
                .Select(f => new KXEntityField(f)));
            fields.AddRange(t.GetProperties(own)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true)
                .OrderBy(p => p.MetadataToken)
                .Select(p => new KXEntityField(p)));
        }
        Fields = fields.ToArray();
        var reader = type.GetMethod(nameof(KXEntity.fromJson), [typeof(string)])!.DeclaringType;
        ReadsObjectsAsJson = reader == typeof(KXEntity) || reader == typeof(KXParam);
    }

    public KXEntityField[] Fields { get; }

    /// <summary>
    /// True when the class reads text with the entity or parameter rule, under which an object's
    /// text is read member by member; such a class can be filled from a parsed object directly,
    /// without writing it out and reading it again.
    /// </summary>
    public bool ReadsObjectsAsJson { get; }

    public static KXEntityFieldTable For(Type type) => s_tables.GetOrAdd(type, static t => new KXEntityFieldTable(t));

    public KXEntityField? FindExact(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
            {
                return field;
            }
        }
        return null;
    }
}
