namespace GameShell;

/// <summary>
/// The check a pack passes before it takes the place of what the device has, or is mounted from
/// the device at start-up: its structure (every read finds its file, <see cref="VFSPacker.Check"/>)
/// and, for the "Dll" pack, code that can load (<see cref="DllPackCheck"/>). A digest vouches only
/// that the bytes are the published ones, not that they are a pack: it excuses nothing here.
/// </summary>
public static class VFSPackCheck
{
    /// <summary>What is wrong with the pack file at <paramref name="path"/> for pack <paramref name="name"/>, or null.</summary>
    /// <param name="underPath">For a patch, the pack it is read in front of (or merged into), when there is one.</param>
    /// <exception cref="IOException">A file cannot be read.</exception>
    public static string? FindFault(string name, string path, string? underPath = null) =>
        FindFault(name, () => VFSPacker.OpenToCheck(path), underPath, VFSPacker.OpenToCheck, owned: true);

    /// <summary>As <see cref="FindFault(string, string, string?)"/>, for a pack already in memory.</summary>
    /// <param name="sourceName">Names the pack in the reason.</param>
    public static string? FindFault(string name, byte[] bytes, string sourceName, string? underPath = null) =>
        FindFault(name, () => new VFSPacker(bytes, sourceName), underPath, VFSPacker.OpenToCheck, owned: true);

    /// <summary>
    /// As <see cref="FindFault(string, string, string?)"/>, on the packers <paramref name="packs"/>
    /// opens: they stay open there, their tables read, for the mount.
    /// </summary>
    internal static string? FindFault(string name, VFSLocalPacks packs, string path, string? underPath) =>
        FindFault(name, () => packs.Open(path), underPath, packs.Open, owned: false);

    /// <summary>
    /// As <see cref="FindFault(string, byte[], string, string?)"/>: the pack opened on <paramref name="bytes"/>
    /// comes out in <paramref name="pack"/>, its table read, for the mount; the one under it comes from <paramref name="packs"/>.
    /// </summary>
    internal static string? FindFault(string name, byte[] bytes, string sourceName, string? underPath, VFSLocalPacks packs, out VFSPacker? pack)
    {
        VFSPacker? opened = null;
        var fault = FindFault(name, () => opened = new VFSPacker(bytes, sourceName), underPath, packs.Open, owned: false);
        if (fault != null)
        {
            opened?.Dispose();
            opened = null;
        }
        pack = opened;
        return fault;
    }

    // Packs opened here (owned) are released when the check is done.
    private static string? FindFault(string name, Func<VFSPacker> open, string? underPath, Func<string, VFSPacker> openUnder, bool owned)
    {
        VFSPacker? pack = null;
        VFSPacker? under = null;
        try
        {
            pack = open();
            pack.InitLoadFiles();
            if (name != VFSPackerNames.Dll)
            {
                return null;
            }
            if (underPath != null && File.Exists(underPath))
            {
                under = openUnder(underPath);
            }
            return DllPackCheck.FindFault(under == null ? [pack] : [pack, under], removeListsApply: !VFSManager.Instance.IsUseByte);
        }
        catch (VFSPackCorruptException e) when (e.PackPath != underPath)
        {
            return e.Message;
        }
        catch (VFSPackCorruptException)
        {
            // The device's own pack was checked when the start-up began; what broke it since is not this pack's fault.
            return null;
        }
        finally
        {
            if (owned)
            {
                pack?.Dispose();
                under?.Dispose();
            }
        }
    }
}
