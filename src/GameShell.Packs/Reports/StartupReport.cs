using System.Text.Json;

namespace GameShell;

/// <summary>
/// What one start of the app reached, kept in the data folder's "reports" folder and sent to the
/// game team's report endpoint: when and with what it started, how far it got and how long each
/// part took, what it downloaded from where, why attempts failed, and how it ended. It names
/// neither the player nor the device: the install id is random, and paths in its texts are
/// relative to the data folder. One JSON object, camelCase; one line of JSON lines when sent.
/// </summary>
public sealed class StartupReport
{
    /// <summary>32 hexadecimal digits, made when the start begins (<see cref="NewId"/>); the receiver keeps each id once.</summary>
    public string Id = "";

    /// <summary>The random id of the installation ("install.id" in the data folder).</summary>
    public string InstallId = "";

    public DateTimeOffset StartedAt;

    /// <summary>
    /// Which run of the start-up in its process this is: 1, or more for a run started again (the
    /// error panel's retry button), which gets a record of its own so the run before keeps its outcome.
    /// </summary>
    public int Attempt = 1;

    /// <summary>When the record was last written.</summary>
    public DateTimeOffset UpdatedAt;

    public string ShellVersion = "";

    public string? AppVersion;

    public string? AppId;

    /// <summary>AppConfig's update type by name (<see cref="UpdateType"/>).</summary>
    public string PlayMode = "";

    /// <summary>How packs were held (<see cref="VFSPackMode"/> by name).</summary>
    public string PackMode = "";

    /// <summary>The version of each pack the device held when the start began, by pack name.</summary>
    public Dictionary<string, int> PacksBefore = new(StringComparer.Ordinal);

    /// <summary>The version of each pack mounted when the record was last written, by pack name.</summary>
    public Dictionary<string, int> PacksAfter = new(StringComparer.Ordinal);

    /// <summary>The furthest stage of the start reached (<see cref="StartupStage"/>).</summary>
    public string Stage = StartupStage.Start;

    /// <summary>The start-up steps that finished, in order.</summary>
    public List<StartupReportTime> Steps = [];

    /// <summary>The time recorder's spans of the start-up that were ended, in start order.</summary>
    public List<StartupReportTime> Spans = [];

    public List<StartupReportDownload> Downloads = [];

    public List<StartupReportRetry> Retries = [];

    /// <summary>How the start ended (<see cref="StartupOutcome"/>); <see cref="StartupOutcome.Running"/> until it does.</summary>
    public string Outcome = StartupOutcome.Running;

    /// <summary>The error panel's reason, or why the start ended otherwise; none for a start that reached the game.</summary>
    public string? Reason;

    /// <summary>Milliseconds from the process's start to the game being ready; none until it is.</summary>
    public double? TimeToGameMs;

    /// <summary>The last good version this start ran instead of one that kept crashing; none otherwise.</summary>
    public StartupReportFallback? Fallback;

    /// <summary>What the CDN did wrong that the start-up noticed (a stale mirror, a refused manifest), in the log's words.</summary>
    public List<string> CdnProblems = [];

    /// <summary>A new record's id: 32 lowercase hexadecimal digits of a random GUID (the runtime's own random source, which needs no crypto library at start-up).</summary>
    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>Whether <paramref name="text"/> has the form of a record's id: 32 lowercase hexadecimal digits.</summary>
    public static bool IsId(string? text) => text is { Length: 32 } && !text.AsSpan().ContainsAnyExcept("0123456789abcdef");

    /// <summary>The record as one line of JSON (no line break), as the file holds it and the endpoint receives it.</summary>
    public byte[] ToJson() => StartupReportJson.Write(this);

    /// <summary>Reads one record.</summary>
    /// <exception cref="JsonException">The bytes are not a start-up report, or lack its id, start time or outcome; the message says which.</exception>
    public static StartupReport FromJson(ReadOnlySpan<byte> json) => StartupReportJson.Read(json);

    /// <summary>This record as a later start sends it: one still running when its process ended ended before the game.</summary>
    public StartupReport AsSent()
    {
        if (Outcome != StartupOutcome.Running)
        {
            return this;
        }
        var sent = Clone();
        sent.Outcome = StartupOutcome.EndedBeforeGame;
        return sent;
    }

    /// <summary>A copy that shares nothing with this record.</summary>
    public StartupReport Clone() => new()
    {
        Id = Id,
        InstallId = InstallId,
        StartedAt = StartedAt,
        UpdatedAt = UpdatedAt,
        Attempt = Attempt,
        ShellVersion = ShellVersion,
        AppVersion = AppVersion,
        AppId = AppId,
        PlayMode = PlayMode,
        PackMode = PackMode,
        PacksBefore = new(PacksBefore, StringComparer.Ordinal),
        PacksAfter = new(PacksAfter, StringComparer.Ordinal),
        Stage = Stage,
        Steps = Steps.ConvertAll(s => new StartupReportTime { Name = s.Name, Ms = s.Ms }),
        Spans = Spans.ConvertAll(s => new StartupReportTime { Name = s.Name, Ms = s.Ms }),
        Downloads = Downloads.ConvertAll(d => new StartupReportDownload { Pack = d.Pack, Version = d.Version, Kind = d.Kind, Bytes = d.Bytes, Cdn = d.Cdn }),
        Retries = Retries.ConvertAll(r => new StartupReportRetry { What = r.What, Reason = r.Reason, Count = r.Count }),
        Outcome = Outcome,
        Reason = Reason,
        TimeToGameMs = TimeToGameMs,
        Fallback = Fallback == null ? null : new StartupReportFallback { From = Fallback.From, To = Fallback.To, Reason = Fallback.Reason },
        CdnProblems = [.. CdnProblems],
    };
}
