namespace KXSDK;

/// <summary>Gives a class one instance, made with its default constructor on first use.</summary>
public abstract class KXAbsSingleton<T>
    where T : KXAbsSingleton<T>, new()
{
    private static Lazy<T> s_instance = NewInstance();

    public static T Instance => s_instance.Value;

    /// <summary>The next use makes a new instance, as in a new process.</summary>
    internal static void ResetInstance() => s_instance = NewInstance();

    private static Lazy<T> NewInstance() => new(() => new T());
}
