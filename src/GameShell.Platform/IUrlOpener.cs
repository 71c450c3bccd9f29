namespace GameShell.Platform;

/// <summary>Opens a web address outside the app (the system browser); tests put in their own.</summary>
public interface IUrlOpener
{
    /// <exception cref="ArgumentException">Not an absolute http or https address.</exception>
    void Open(string url);
}
