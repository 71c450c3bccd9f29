namespace GameShell;

/// <summary>Base of the platform implementations: one instance per type and <see cref="ShellRuntime"/>, created on first use.</summary>
public abstract class Platform<T> where T : Platform<T>, new()
{
    /// <summary>The one <typeparamref name="T"/>; creating it may throw what its constructor throws.</summary>
    public static T Ins => ShellRuntime.Current.Single(static () => new T());
}
