using System.Diagnostics;

namespace GameShell.Platform;

/// <summary>
/// The device's model text, as its maker names the product: on Linux the DMI product name, on
/// Windows the system's product name from the registry, on macOS the "hw.model" value; "unknown"
/// when none can be read. Read once per process.
/// </summary>
public static class DeviceModel
{
    public const string Unknown = "unknown";

    internal const string LinuxSysRoot = "/sys";

    private const string WindowsBiosKey = @"HKEY_LOCAL_MACHINE\HARDWARE\DESCRIPTION\System\BIOS";

    private static readonly Lazy<string> s_current = new(ReadThisDevice);

    /// <summary>This device's model text; never empty.</summary>
    public static string Current => s_current.Value;

    /// <summary>The DMI product name under the sysfs root <paramref name="sysRoot"/>; "unknown" when none can be read.</summary>
    internal static string FromLinuxDmi(string sysRoot) => FromFiles(
    [
        Path.Combine(sysRoot, "class", "dmi", "id", "product_name"),
        Path.Combine(sysRoot, "devices", "virtual", "dmi", "id", "product_name"),
    ]);

    /// <summary>The first of <paramref name="files"/> that holds a model text, cleaned; "unknown" when none does.</summary>
    internal static string FromFiles(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (Clean(text) is { } model)
            {
                return model;
            }
        }
        return Unknown;
    }

    /// <summary>The text without surrounding white space and NUL padding; null when nothing is left.</summary>
    internal static string? Clean(string? text)
    {
        var model = text?.Trim().Trim('\0').Trim();
        return string.IsNullOrEmpty(model) ? null : model;
    }

    private static string ReadThisDevice()
    {
        if (OperatingSystem.IsLinux())
        {
            return FromLinuxDmi(LinuxSysRoot);
        }
        if (OperatingSystem.IsWindows())
        {
            try
            {
                return Clean(Microsoft.Win32.Registry.GetValue(WindowsBiosKey, "SystemProductName", null) as string) ?? Unknown;
            }
            catch (Exception e) when (e is System.Security.SecurityException or IOException or UnauthorizedAccessException)
            {
                return Unknown;
            }
        }
        if (OperatingSystem.IsMacOS())
        {
            return Clean(SysctlModel()) ?? Unknown;
        }
        return Unknown;
    }

    private static string? SysctlModel()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("/usr/sbin/sysctl", "-n hw.model")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            });
            if (process == null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
