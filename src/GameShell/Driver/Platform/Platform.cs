namespace GameShell;

/// <summary>Base of the platform implementations: one instance per type, created on first use.</summary>
public abstract class Platform<T> where T : Platform<T>, new()
{
    private static T? s_ins;

    /// <summary>The one <typeparamref name="T"/>; creating it may throw what its constructor throws.</summary>
    public static T Ins => s_ins ??= new T();

    /// <summary>Made again on next use, as in a new process.</summary>
    internal static void Reset() => s_ins = null;
}
