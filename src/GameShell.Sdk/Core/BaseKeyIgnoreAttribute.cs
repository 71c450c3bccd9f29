namespace KXSDK;

/// <summary>Keeps a declared field out of reading, writing or both.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public abstract class BaseKeyIgnoreAttribute : Attribute
{
}
