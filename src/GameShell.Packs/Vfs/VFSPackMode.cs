namespace GameShell;

/// <summary>How mounted packs are held (AppConfig <c>PackMode</c>, the app's <c>--pack-mode</c>); see <c>VFSManager.IsUseByte</c>.</summary>
public enum VFSPackMode
{
    /// <summary>Packs are read whole into memory and patches are laid in front of their pack.</summary>
    Memory = 0,

    /// <summary>Packs stay open on their files and patches are merged into them.</summary>
    File = 1,
}
