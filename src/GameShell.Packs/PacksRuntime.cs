namespace GameShell;

/// <summary>
/// The pack layer's state for one process: the file layer the update writes through, the choice of
/// which files get kernel copies, and what the system has said it cannot do (copy a range inside
/// the kernel, start a file's write-back early), and the count of the records decoded and tables parsed. <see cref="VFSFileLayer.Current"/> and the pack
/// writes read it through <see cref="Current"/>; the shell's runtime holds one and installs it with itself.
/// </summary>
internal sealed class PacksRuntime
{
    private static PacksRuntime s_current = new();

    /// <summary>The runtime of this process.</summary>
    public static PacksRuntime Current => Volatile.Read(ref s_current);

    internal IVFSFileLayer FileLayer { get; set; } = VFSFileLayer.System;

    internal Func<string, bool> RangeCopyUseFor { get; set; } = FileRangeCopy.OffloadsCopies;

    /// <summary>Cleared once the system says it cannot copy a range inside the kernel.</summary>
    internal bool RangeCopyAvailable { get; set; } = OperatingSystem.IsLinux();

    /// <summary>Cleared once the system says it cannot start a file's write-back early.</summary>
    internal bool WriteBackAvailable { get; set; } = OperatingSystem.IsLinux();

    /// <summary>How often this process decoded its configuration records and parsed pack tables.</summary>
    internal ShellCounters Counters { get; } = new();

    /// <summary>Makes <paramref name="runtime"/> the process's runtime.</summary>
    public static void Install(PacksRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Volatile.Write(ref s_current, runtime);
    }

    /// <summary>What this runtime holds that a new process would not and that would reach into the next test, one line per item.</summary>
    internal IEnumerable<string> LeftOverForTests()
    {
        if (!RangeCopyUseFor.Equals((Func<string, bool>)FileRangeCopy.OffloadsCopies))
        {
            yield return "FileRangeCopy.UseFor is replaced";
        }
        if (!ReferenceEquals(FileLayer, VFSFileLayer.System))
        {
            yield return "VFSFileLayer.Current is replaced";
        }
    }
}
