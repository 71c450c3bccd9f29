namespace KXSDK;

/// <summary>Names the JSON key(s) of a declared field; several keys are separated by "|".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public abstract class BaseKeyAttribute(string key) : Attribute
{
    public string Key { get; set; } = key;
}
