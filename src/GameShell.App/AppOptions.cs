/*
 * Turns the command line into one checked settings object that the rest of the start reads. Parse
 * walks the arguments once, starting from the defaults in the property initialisers, and throws
 * ArgumentException at the first thing it can't accept; Program prints that message and exits with
 * the bad usage code. Program looks at ShowHelp and then ShowVersion only after Parse has
 * returned, so a bad option beside --help still ends as an error. AppRunner then takes the
 * folders, frame count, log and screenshot paths from the same object.
 */
using System.Reflection;
using GameShell.Platform;

namespace GameShell.App;

/// <summary>The executable's command line.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// The defaults and exit codes in this text are written by hand: the defaults repeat the
    /// initialisers below and the codes repeat AppRunner's constants, so change them together.
    /// </summary>
    public const string Usage = """
        Usage: GameShell.App [options]

          --app DIR          app build folder (scene.json, Resources/, StreamingAssets/); default samples/app
          --data DIR         writable data directory; default a per-user folder
          --headless         run the frame loop without a window
          --frames N         stop after N frames
          --screenshot FILE  save the last frame as PNG (window only)
          --log FILE         also write the log to FILE
          --cdn URL          fetch the manifest and packs from the CDN root URL instead of AppConfig's
                             CDN and CDN2: stored in the data directory's preferences as
                             "AdvanceServiceUrl" and "AdvanceServiceUrlBak" (where the hot-update code
                             keeps its override), so later runs with the same --data use it too
          --pack-mode MODE   how the packs are held: memory (read whole) or file (kept open on their
                             files, patches merged into them); default AppConfig's PackMode, else memory
          --spans            print the start-up time recorder's spans when the run ends
          --version          print the shell's version
          --help             show this text

        Exit codes: 0 done; 1 the app build, the data folder or a Driver setting (AppConfig,
        DriverLang) cannot be used, nothing ran; 2 bad options; 3 the run had errors; 4 --frames
        ran out before the game was reached (standard error says where the start-up stood).
        """;

    public string AppDirectory { get; private set; } = "samples/app";

    public string DataDirectory { get; private set; } = DataPaths.DefaultPersistentDataPath("GameShell");

    public bool Headless { get; private set; }

    /// <summary>
    /// 0 means no --frames was given, since Parse accepts only positive counts; AppRunner reports a
    /// game that was not reached only when this is above 0.
    /// </summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Null unless --log was given, in which case AppRunner adds a file sink for the length of the
    /// run.
    /// </summary>
    public string? LogPath { get; private set; }

    public string? CdnUrl { get; private set; }

    /// <summary>The pack mode asked for on the command line; null leaves it to AppConfig.</summary>
    public VFSPackMode? PackMode { get; private set; }

    public bool PrintSpans { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>"GameShell VERSION", the version without the build's source revision.</summary>
    public static string VersionLine => "GameShell " + (typeof(AppOptions).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown");

    /// <exception cref="ArgumentException">An unknown option or a missing or bad value.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        // Each option overwrites its property, so when one is repeated the last value wins.
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index on to the value, so the next pass starts after it: for
            // "--frames 10 --headless", i goes from 0 to 1 here and the loop continues at 2.
            string Value()
            {
                // Another option in the value's place counts as a missing value, so "--log
                // --headless" fails instead of logging to a file named "--headless". A single dash
                // passes: "-5" reaches the check of --frames.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{arg} needs a value (see --help).");
                }
                return args[++i];
            }
            switch (arg)
            {
                case "--app":
                    options.AppDirectory = Value();
                    break;
                case "--data":
                    options.DataDirectory = Value();
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    var text = Value();
                    // Text, 0, negative numbers and numbers too big for an int, such as
                    // 3000000000, all end in the exception.
                    options.Frames = int.TryParse(text, out var n) && n > 0
                        ? n
                        : throw new ArgumentException($"--frames takes a positive whole number, not '{text}'.");
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--log":
                    options.LogPath = Value();
                    break;
                case "--cdn":
                    var url = Value();
                    // Uri gives the scheme in lower case, so "HTTP" is accepted too; the text is
                    // kept as it was typed.
                    options.CdnUrl = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                        ? url
                        : throw new ArgumentException($"--cdn takes an absolute http or https URL, not '{url}'.");
                    break;
                case "--pack-mode":
                    var mode = Value();
                    // The match is case-sensitive: "file" is accepted, "File" is not.
                    options.PackMode = mode switch
                    {
                        "memory" => VFSPackMode.Memory,
                        "file" => VFSPackMode.File,
                        _ => throw new ArgumentException($"--pack-mode takes memory or file, not '{mode}'."),
                    };
                    break;
                case "--spans":
                    options.PrintSpans = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{arg}' (see --help).");
            }
        }
        // Checked after the loop so that the two options clash in either order.
        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new ArgumentException("--screenshot needs a window; leave out --headless.");
        }
        return options;
    }
}
