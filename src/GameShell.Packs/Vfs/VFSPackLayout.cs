namespace GameShell;

/// <summary>Byte positions and sizes of the pack format. All integers are little-endian, unpadded.</summary>
internal static class VFSPackLayout
{
    public const int VersionOffset = 0;
    public const int PackerTypeOffset = 4;
    public const int InfoLengthOffset = 5;
    public const int IsRemoveOffset = 9;

    /// <summary>Where the remove count, or without a remove list <c>DataLength</c>, begins.</summary>
    public const int AfterIsRemoveOffset = 10;

    /// <summary>Header bytes of a pack without a remove list: up to and including <c>Count</c>.</summary>
    public const int HeaderSize = 22;

    public const int StringLengthSize = 2;
    public const int RemoveCountSize = 4;

    /// <summary>Bytes of a table entry besides its name: the name's length, <c>Size</c> and <c>Offset</c>.</summary>
    public const int EntryFixedSize = StringLengthSize + 8 + 8;

    public const int MaxNameBytes = ushort.MaxValue;
}
