using System.Reflection;

namespace KXSDK;

/// <summary>One declared field or property of an entity class, with its key annotations in declaration order.</summary>
internal sealed class KXEntityField
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public KXEntityField(MemberInfo member)
    {
        _field = member as FieldInfo;
        _property = member as PropertyInfo;
        Name = member.Name;
        Type = _field?.FieldType ?? _property!.PropertyType;
        Annotations = member.GetCustomAttributes(inherit: true)
            .Where(a => a is BaseKeyAttribute or BaseKeyIgnoreAttribute)
            .Cast<Attribute>()
            .ToArray();
    }

    public string Name { get; }

    public Type Type { get; }

    public Attribute[] Annotations { get; }

    public object? Get(KXEntity entity) => _field != null ? _field.GetValue(entity) : _property!.GetValue(entity);

    /// <exception cref="ArgumentException">The value does not fit the field.</exception>
    /// <exception cref="TargetInvocationException">The property's setter threw.</exception>
    public void Set(KXEntity entity, object? value)
    {
        if (_field != null)
        {
            _field.SetValue(entity, value);
        }
        else
        {
            _property!.SetValue(entity, value);
        }
    }
}
