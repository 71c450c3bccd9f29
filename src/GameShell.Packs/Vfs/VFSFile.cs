namespace GameShell;

/// <summary>One entry of a pack's file table.</summary>
public sealed class VFSFile
{
    public VFSFile()
    {
    }

    public VFSFile(VFSFile other)
    {
        FileName = other.FileName;
        Size = other.Size;
        Offset = other.Offset;
    }

    /// <summary>The lookup key inside the pack; compared exactly and case-sensitively.</summary>
    public string FileName { get; set; } = "";

    public long Size { get; set; }

    /// <summary>Where the bytes begin, counted from the start of the data area.</summary>
    public long Offset { get; set; }
}
