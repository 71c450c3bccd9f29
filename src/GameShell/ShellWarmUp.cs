using System.Security.Cryptography;
using GameShell.Platform;

namespace GameShell;

/// <summary>
/// Runs, on a background thread, once per process, the first use of code the start-up reaches on
/// the main thread later and that is slow only the first time: what it loads and prepares (types,
/// assemblies, the framework's tables) is then ready when the main thread gets there. Nothing it
/// computes is handed on and nothing it does is seen: no file is written, no line logged, and a
/// fault only leaves that code cold.
/// </summary>
internal static class ShellWarmUp
{
    private static int s_started;

    /// <summary>Starts the warm-up; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0)
        {
            return;
        }
        new Thread(Run) { IsBackground = true, Name = "GameShell warm-up" }.Start();
    }

    private static void Run()
    {
        try
        {
            // Needed first, when the scene loads; a fault there is the scene load's to report.
            ShellApp.LookUpComponentTypes();
            // The start-up's first span turns the time recorder's clock into local time.
            _ = DateTime.UtcNow.ToLocalTime();
            // The first loading view's first warning opens standard error.
            _ = Console.Error;
            // The boot record is read on the first frame and written before the game's entry: its
            // JSON writer loads the text encoder.
            BootRecordJson.Read(BootRecordJson.Write(new BootRecord()));
            // The pack check inflates the code lists, and knows the digests the packs may have recorded.
            ZLibData.Decompress(ZLibData.Compress([1, 2, 3]), "warm-up");
            _ = HashAlgorithmName.SHA256;
            // The game's assembly is looked through for its call that marks the game ready.
            if (typeof(Engine).Assembly.Location is { Length: > 0 } image && File.Exists(image))
            {
                BootGuard.CallsMarkGameReady(File.ReadAllBytes(image));
            }
        }
        catch (Exception)
        {
            // Cold code still runs; it only runs slower.
        }
    }
}
