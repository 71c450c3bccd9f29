using System.Reflection;

namespace GameShell;

/// <summary>
/// What one run of the start-up knows, handed from step to step: the settings decoded at the
/// Driver's creation, where the run stands, and what each step found that a later one needs.
/// </summary>
public sealed class StartupContext
{
    public StartupContext(StartupSettings settings, StartupProgress progress, TimeRecorder recorder)
    {
        Settings = settings;
        Progress = progress;
        Recorder = recorder;
    }

    public StartupSettings Settings { get; }

    /// <summary>Where the run stands, in words, and whether it has reached the hot-update entry.</summary>
    public StartupProgress Progress { get; }

    /// <summary>The recorder of the run's spans.</summary>
    public TimeRecorder Recorder { get; }

    /// <summary>The name of the step that runs, or ran last.</summary>
    public string? Step { get; internal set; }

    /// <summary>True once a step has ended the run: no later step runs.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>Why the CDN gave nothing to start, in the log's words, for the line of a run that ends without a pack.</summary>
    public string? CdnProblem { get; set; }

    /// <summary>Why the manifest could not be had, in the player's words, for the error panel.</summary>
    public string? ManifestProblem { get; set; }

    /// <summary>Why the last update of the "Dll" pack ended without completing, in the player's words; none when it completed.</summary>
    public string? UpdateProblem { get; set; }

    /// <summary>The device's copies of the "Dll" pack as the pack health step found them, for the update to mount.</summary>
    public VFSLocalPacks? Packs { get; set; }

    /// <summary>The assembly whose entry the entry step calls, once the code has loaded.</summary>
    public Assembly? EntryAssembly { get; set; }

    /// <summary>The id of the span "LoadDLL", open from the code load to the entry.</summary>
    public int LoadSpan { get; set; }

    /// <summary>The pack file set aside because its code could not be loaded; none while the first load went well.</summary>
    public string? DamagedPack { get; set; }

    internal string? SkippingTo { get; set; }

    /// <summary>Told of every step that finished, with its name and milliseconds; the start-up report keeps them.</summary>
    internal Action<string, double>? StepFinished { get; set; }

    /// <summary>No later step runs.</summary>
    public void End() => IsEnded = true;

    /// <summary>The steps up to the one named <paramref name="step"/> are passed over.</summary>
    public void SkipTo(string step) => SkippingTo = step;
}
