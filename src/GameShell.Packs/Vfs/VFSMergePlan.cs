using System.Buffers;
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// The layout of the full pack a merge writes: a pack's files less those its patch removes, with the
/// patch's files over them, in name order, offsets back to back from 0. Worked out on both tables'
/// own bytes, without an object per entry. Every written pack is in name order already, so the
/// order comes from one pass that takes the two tables in turn; only tables that turn out not to
/// be (written under another locale) are sorted.
/// </summary>
internal sealed class VFSMergePlan
{
    private const int StackNameChars = 256;

    private readonly VFSFileTable _pack;
    private readonly VFSFileTable _patch;

    // The merged entries: a patch entry's index, or the complement (~index) of a pack entry's; the
    // pack's kept entries first, then the patch's, until they are put in order.
    private readonly int[] _entries;
    private readonly int _kept;
    private bool _ordered;

    /// <param name="removed">The patch's remove list; none when it has none.</param>
    public VFSMergePlan(VFSFileTable pack, VFSFileTable patch, IReadOnlyList<string>? removed)
    {
        _pack = pack;
        _patch = patch;
        // Pack entries left out: removed by the patch, or replaced by its file of the same name.
        var left = new bool[pack.Count];
        foreach (var name in removed ?? [])
        {
            if (pack.IndexOf(name) is var i and >= 0)
            {
                left[i] = true;
            }
        }
        long infoLength = VFSPackLayout.HeaderSize;
        long dataLength = 0;
        var kept = 0;
        for (var i = 0; i < patch.Count; i++)
        {
            var name = patch.NameBytesAt(i);
            if (pack.IndexOf(name) is var replaced and >= 0)
            {
                left[replaced] = true;
            }
            infoLength += VFSPackLayout.EntryFixedSize + name.Length;
            dataLength += patch.SizeAndOffsetAt(i).Size;
        }
        _entries = new int[pack.Count - left.Count(l => l) + patch.Count];
        for (var i = 0; i < pack.Count; i++)
        {
            if (!left[i])
            {
                infoLength += VFSPackLayout.EntryFixedSize + pack.NameBytesAt(i).Length;
                dataLength += pack.SizeAndOffsetAt(i).Size;
                _entries[kept++] = ~i;
            }
        }
        _kept = kept;
        for (var i = 0; i < patch.Count; i++)
        {
            _entries[kept++] = i;
        }
        if (infoLength > uint.MaxValue)
        {
            throw new InvalidDataException($"The merged pack's header and file table would take {infoLength} bytes, more than InfoLength can hold.");
        }
        InfoLength = (uint)infoLength;
        DataLength = dataLength;
    }

    public int Count => _entries.Length;

    public uint InfoLength { get; }

    public long DataLength { get; }

    /// <summary>Entry <paramref name="k"/> in written order: whether its bytes come from the patch, its size, and its offset in its source's data area.</summary>
    public (bool FromPatch, long Size, long Offset) this[int k]
    {
        get
        {
            Order();
            var (table, index) = Locate(_entries[k]);
            var (size, offset) = table.SizeAndOffsetAt(index);
            return (table == _patch, size, offset);
        }
    }

    /// <summary>The name of entry <paramref name="k"/> in written order, for messages.</summary>
    public string NameAt(int k)
    {
        Order();
        var (table, index) = Locate(_entries[k]);
        return VFSFileStream.NameEncoding.GetString(table.NameBytesAt(index));
    }

    // The header and file table of the merged full pack, laid out as VFSPackWriter lays out a pack of the same files.
    private byte[] Header(uint version)
    {
        Order();
        var header = GC.AllocateUninitializedArray<byte>((int)InfoLength);
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, version);
        span[VFSPackLayout.PackerTypeOffset] = (byte)VFSPackType.Packer;
        BinaryPrimitives.WriteUInt32LittleEndian(span[VFSPackLayout.InfoLengthOffset..], InfoLength);
        span[VFSPackLayout.IsRemoveOffset] = (byte)VFSRemoveType.None;
        BinaryPrimitives.WriteInt64LittleEndian(span[VFSPackLayout.AfterIsRemoveOffset..], DataLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(VFSPackLayout.AfterIsRemoveOffset + 8)..], (uint)Count);
        var at = VFSPackLayout.HeaderSize;
        long offset = 0;
        foreach (var entry in _entries)
        {
            var (table, index) = Locate(entry);
            var name = table.NameBytesAt(index);
            var size = table.SizeAndOffsetAt(index).Size;
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)name.Length);
            name.CopyTo(span[(at + VFSPackLayout.StringLengthSize)..]);
            at += VFSPackLayout.StringLengthSize + name.Length;
            BinaryPrimitives.WriteInt64LittleEndian(span[at..], size);
            BinaryPrimitives.WriteInt64LittleEndian(span[(at + 8)..], offset);
            at += 16;
            offset += size;
        }
        return header;
    }

    /// <summary>
    /// Creates <paramref name="path"/>, writes the header and table, lets <paramref name="writeData"/>
    /// fill the data area (from <see cref="InfoLength"/> on) with positional writes through
    /// <see cref="VFSFileLayer.Current"/>, and flushes the file to disk. A failed write or flush
    /// removes the partial file.
    /// </summary>
    /// <returns>The header and table as written.</returns>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public byte[] WriteFile(string path, uint version, Action<SafeFileHandle> writeData)
    {
        var header = Header(version);
        var layer = VFSFileLayer.Current;
        try
        {
            using var output = layer.Create(path);
            layer.Write(output, header, 0);
            writeData(output);
            // On disk before the rename: a crash must find old or new, whole. A flush that fails is a write that failed.
            layer.Flush(output, path);
        }
        catch
        {
            VFSFileLayer.DeleteAside(path);
            throw;
        }
        return header;
    }

    private (VFSFileTable Table, int Index) Locate(int entry) => entry < 0 ? (_pack, ~entry) : (_patch, entry);

    // The pack's kept entries and the patch's, each in table order, taken in turn by name; when the
    // result is not in name order (a table was not), it is sorted.
    private void Order()
    {
        if (_ordered)
        {
            return;
        }
        _ordered = true;
        var packEnd = _kept;
        var merged = new int[_entries.Length];
        int p = 0, q = packEnd, k = 0;
        while (p < packEnd && q < _entries.Length)
        {
            merged[k++] = Compare(_entries[p], _entries[q]) <= 0 ? _entries[p++] : _entries[q++];
        }
        while (p < packEnd)
        {
            merged[k++] = _entries[p++];
        }
        while (q < _entries.Length)
        {
            merged[k++] = _entries[q++];
        }
        for (var i = 1; i < merged.Length; i++)
        {
            if (Compare(merged[i - 1], merged[i]) > 0)
            {
                Array.Sort(merged, Compare);
                break;
            }
        }
        merged.CopyTo(_entries, 0);
    }

    private int Compare(int a, int b)
    {
        var (tableA, indexA) = Locate(a);
        var (tableB, indexB) = Locate(b);
        var nameA = tableA.NameBytesAt(indexA);
        var nameB = tableB.NameBytesAt(indexB);
        char[]? rentedA = null, rentedB = null;
        Span<char> charsA = nameA.Length <= StackNameChars ? stackalloc char[StackNameChars] : rentedA = ArrayPool<char>.Shared.Rent(nameA.Length);
        Span<char> charsB = nameB.Length <= StackNameChars ? stackalloc char[StackNameChars] : rentedB = ArrayPool<char>.Shared.Rent(nameB.Length);
        try
        {
            var encoding = VFSFileStream.NameEncoding;
            return VFSPackWriter.CompareNames(charsA[..encoding.GetChars(nameA, charsA)], charsB[..encoding.GetChars(nameB, charsB)]);
        }
        finally
        {
            if (rentedA != null)
            {
                ArrayPool<char>.Shared.Return(rentedA);
            }
            if (rentedB != null)
            {
                ArrayPool<char>.Shared.Return(rentedB);
            }
        }
    }
}
