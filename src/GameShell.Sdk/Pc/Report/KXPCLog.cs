using System.Globalization;
using System.Text;
using GameShell.Platform.Logging;

namespace KXSDK;

/// <summary>
/// The PC SDK's logger: every line goes to the engine's log with its level prefix and, when the
/// marker file "kxpclog/kxpc.debug" existed at the first call of the process, to a daily file.
/// Lines that carry a whole parameter object pass through <see cref="KXPCLogMask.Mask(KXEntity?)"/> first.
/// </summary>
public static class KXPCLog
{
    private const string LogDirectory = "kxpclog";
    private const string MarkerFile = "kxpc.debug";
    private const string DayFileFormat = "kxpc_{0}.log";
    private const string Banner = "========== <START> ==========";
    private const string DayFormat = "yyyyMMdd";

    /// <summary>Day files dated up to this many days before today are kept.</summary>
    internal const int KeptDays = 7;

    /// <summary>When true, debug lines are also echoed to the engine's log.</summary>
    public static bool isLog;

    /// <summary>Set once a line has been written to the log file.</summary>
    public static bool IsWriteLog;

    /// <summary>The running app is the demo app, whose traced lines are left out.</summary>
    public static bool IsDemoApp;

    private static KXPCLogFile State => SdkRuntime.Current.LogFile;

    public static void Log(string? str)
    {
        if (isLog)
        {
            GameShell.Platform.Logging.Log.Info("kxpc-dev: " + str);
        }
        WriteLog("D", str);
    }

    public static void LogAlways(string? str)
    {
        GameShell.Platform.Logging.Log.Info("kxpc: " + str);
        WriteLog("I", str);
    }

    public static void Error(string? str)
    {
        GameShell.Platform.Logging.Log.Error("kxpc-err: " + str);
        WriteLog("E", str);
    }

    /// <summary>A debug line written only while the log file is being written and the app is not the demo app.</summary>
    public static void Trace(string? str)
    {
        if (IsWriteLog && !IsDemoApp)
        {
            Log(str);
        }
    }

    /// <summary>Whether file logging is on; the marker is looked for once per process.</summary>
    public static bool IsDebugOn()
    {
        var state = State;
        if (state.DebugState == 0)
        {
            state.DebugFilePath = Path.Combine(Directory.GetCurrentDirectory(), LogDirectory, MarkerFile);
            state.DebugState = File.Exists(state.DebugFilePath) ? 1 : -1;
            if (state.DebugState == 1)
            {
                RemoveOldDayFiles();
            }
        }
        return state.DebugState == 1;
    }

    /// <summary>
    /// A process that writes the log first removes day files dated more than
    /// <see cref="KeptDays"/> days before today, so a machine left in debug mode does not gather
    /// a file a day for ever. Other files in the folder are left alone; a failure only costs an
    /// engine error line.
    /// </summary>
    internal static void RemoveOldDayFiles()
    {
        try
        {
            var today = DateOnly.ParseExact(KXPCUtil.GetDateTimeNowStr(DayFormat), DayFormat, CultureInfo.InvariantCulture);
            var oldest = today.AddDays(-KeptDays);
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Directory.GetCurrentDirectory(), LogDirectory), "kxpc_*.log"))
            {
                var name = Path.GetFileNameWithoutExtension(file)["kxpc_".Length..];
                if (DateOnly.TryParseExact(name, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && day < oldest)
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            GameShell.Platform.Logging.Log.Error("kxpc: log clean-up error: " + ex.GetType().Name + ", " + ex.Message);
        }
    }

    /// <summary>Appends one entry to today's file when file logging is on; never fails its caller.</summary>
    public static void WriteLog(string tag, string? text)
    {
        if (!IsDebugOn() || string.IsNullOrEmpty(State.DebugFilePath))
        {
            return;
        }
        try
        {
            IsWriteLog = true;
            var day = string.Format(DayFileFormat, KXPCUtil.GetDateTimeNowStr(DayFormat));
            var path = Path.Combine(Directory.GetCurrentDirectory(), LogDirectory, day);
            using var writer = new StreamWriter(path, append: true, new UTF8Encoding(false));
            var state = State;
            if (!state.IsFirst)
            {
                state.IsFirst = true;
                writer.WriteLine();
                writer.WriteLine(Banner);
            }
            writer.WriteLine(KXPCUtil.GetDateTimeNowStr("[HH:mm:ss.fff]") + " [" + tag + "] " + text);
            writer.Flush();
        }
        catch (Exception ex)
        {
            GameShell.Platform.Logging.Log.Error("kxpc: WriteLog error: " + ex.GetType().Name + ", " + ex);
        }
    }

    /// <summary>The switches of a new process.</summary>
    internal static void UseDefaults()
    {
        isLog = false;
        IsWriteLog = false;
        IsDemoApp = false;
    }
}
