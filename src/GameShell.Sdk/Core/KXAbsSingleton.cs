namespace KXSDK;

/// <summary>Gives a class one instance, made with its default constructor on first use.</summary>
public abstract class KXAbsSingleton<T>
    where T : KXAbsSingleton<T>, new()
{
    private static readonly Lazy<T> s_instance = new(() => new T());

    public static T Instance => s_instance.Value;
}
