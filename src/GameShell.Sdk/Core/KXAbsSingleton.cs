namespace KXSDK;

/// <summary>Gives a class one instance per SDK runtime, made with its default constructor on first use.</summary>
public abstract class KXAbsSingleton<T>
    where T : KXAbsSingleton<T>, new()
{
    public static T Instance => SdkRuntime.Current.Single(typeof(T), static () => new T());
}
