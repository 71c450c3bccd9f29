namespace GameShell;

/// <summary>How closely the start-up looks at the local packs before it plans an update (AppConfig <c>PackCheckLevel</c>).</summary>
public enum VFSCheckLevel
{
    /// <summary>Header, file table and every entry's range inside the file: a read of the table only.</summary>
    Structure = 0,

    /// <summary>The structure, then the digest of the whole file (SHA-256, or MD5 for an older record) against the one recorded when the shell wrote it.</summary>
    Digest = 1,
}
