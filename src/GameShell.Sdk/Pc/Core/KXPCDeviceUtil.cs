using System.Net.NetworkInformation;

namespace KXSDK;

/// <summary>The platform test and the device identifier taken from the network hardware.</summary>
public static class KXPCDeviceUtil
{
    // Values of the listing start at this column, after the label and its dotted leader.
    private const int ListingValueColumn = 36;

    public static bool IsWindows() => OperatingSystem.IsWindows();

    /// <summary>
    /// The physical address of the first network interface that has one, on any system; on Windows
    /// the console's network listing when no interface gives one; else a fixed placeholder.
    /// </summary>
    public static string GetMacAddr()
    {
        var mac = GetMacByNetworkInterface();
        if (!string.IsNullOrEmpty(mac))
        {
            return mac;
        }
        if (IsWindows())
        {
            try
            {
                mac = GetMacByIpConfig();
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                KXPCLog.Error(KXPCDD.D("ou+jViQWlR6tYdb7c0AgAX36YRt7YWzw") + ex.GetType().Name + ", " + ex.Message);
            }
        }
        return string.IsNullOrEmpty(mac) ? KXPCDD.D("5Tmq5Tmq5Tmq5Tmq") : mac;
    }

    /// <summary>12 upper-case hexadecimal digits of the first interface with a physical address; "" when none has one.</summary>
    public static string GetMacByNetworkInterface()
    {
        try
        {
            return GetMacByNetworkInterface(NetworkInterface.GetAllNetworkInterfaces());
        }
        catch (NetworkInformationException ex)
        {
            KXPCLog.Error(KXPCDD.D("ou+jViQWlR6GAxoacatSEiLjAxt0hib61K+XY08XGBm") + ex.Message);
            return "";
        }
    }

    internal static string GetMacByNetworkInterface(IEnumerable<NetworkInterface> interfaces)
    {
        foreach (var item in interfaces)
        {
            var address = item.GetPhysicalAddress().ToString();
            if (!string.IsNullOrEmpty(address))
            {
                return address.ToUpperInvariant();
            }
        }
        return "";
    }

    /// <summary>The physical address the Windows network listing confirms; absent elsewhere or when it names none.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The console program cannot be started.</exception>
    public static string? GetMacByIpConfig() =>
        IsWindows() ? ParseIpConfig(KXPCUtil.RunCmd(KXPCDD.D("ex3WcuL0eiYwHuQCcm"))) : null;

    /// <summary>
    /// Collects addresses, forgets them at a disconnected state line, and answers the last one when a
    /// confirming line follows; else the first one collected.
    /// </summary>
    internal static string? ParseIpConfig(string output)
    {
        var addressLabel = KXPCDD.D("FK2LYu6WhiqwlioUY0+yYq");
        var stateLabel = KXPCDD.D("Vi+UeidwFao24KF");
        var unusable = KXPCDD.D("Vi+UeidwAK6yhu8pc0+W4K+U");
        var confirmLabel = KXPCDD.D("E+3ubD33AKoXAxby");
        var confirm = KXPCDD.D("Frt6A0+XY0+U");
        var candidates = new List<string>();
        var lines = output.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim());
        foreach (var line in lines)
        {
            if (line.StartsWith(addressLabel, StringComparison.Ordinal))
            {
                if (line.Length >= ListingValueColumn)
                {
                    candidates.Add(line[ListingValueColumn..]);
                }
            }
            else if (line.StartsWith(stateLabel, StringComparison.Ordinal))
            {
                if (line.Length > ListingValueColumn && line[ListingValueColumn..].Contains(unusable, StringComparison.Ordinal))
                {
                    candidates.Clear();
                }
            }
            else if (candidates.Count > 0 && line.StartsWith(confirmLabel, StringComparison.Ordinal) && line.Contains(confirm, StringComparison.Ordinal))
            {
                return candidates[^1];
            }
        }
        return candidates.Count > 0 ? candidates[0] : null;
    }
}
