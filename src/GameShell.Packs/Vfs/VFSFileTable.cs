using System.Buffers;
using System.Buffers.Binary;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Unicode;

namespace GameShell;

/// <summary>
/// A pack's file table kept in its own byte layout and indexed by a hash of each name's UTF-8 bytes.
/// Loading a table of many entries then costs no object per entry; a name is decoded, and an entry
/// object made, only when a caller asks for one.
/// </summary>
internal sealed class VFSFileTable : IReadOnlyDictionary<string, VFSFile>
{
    private const int StackNameBytes = 512;

    private readonly byte[] _bytes;

    // Where each entry's 16-bit name length lies in _bytes, in table order.
    private readonly int[] _starts;

    // Open addressing with linear probing, at most half full: the name's hash in the high half, entry
    // index + 1 in the low half, 0 for a free slot. Keeping the hash in the slot spares a probe a
    // second random memory access on large tables.
    private readonly ulong[] _slots;
    private readonly int _mask;

    /// <param name="bytes">Holds the table; entries are added by their position in it.</param>
    /// <param name="capacity">The most entries that will be added.</param>
    public VFSFileTable(byte[] bytes, int capacity)
    {
        _bytes = bytes;
        _starts = GC.AllocateUninitializedArray<int>(capacity);
        var slots = (int)Math.Max(2, BitOperations.RoundUpToPowerOf2((uint)capacity * 2));
        _slots = new ulong[slots];
        _mask = slots - 1;
    }

    public int Count { get; private set; }

    public IEnumerable<string> Keys => Enumerable.Range(0, Count).Select(NameAt);

    public IEnumerable<VFSFile> Values => Enumerable.Range(0, Count).Select(EntryAt);

    public VFSFile this[string key] => TryGetValue(key, out var file) ? file : throw new KeyNotFoundException($"No file \"{key}\" in the pack.");

    /// <summary>The name of an entry laid out at <paramref name="start"/>: its 16-bit length, then its UTF-8 bytes.</summary>
    public ReadOnlySpan<byte> NameBytes(int start) =>
        _bytes.AsSpan(start + VFSPackLayout.StringLengthSize, BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(start)));

    /// <summary>Adds the entry laid out at <paramref name="start"/>; false, adding nothing, when its name is in the table already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryAdd(int start)
    {
        var name = NameBytes(start);
        var hash = Hash(name);
        var slot = Find(name, hash);
        if (_slots[slot] != 0)
        {
            return false;
        }
        _starts[Count] = start;
        _slots[slot] = ((ulong)hash << 32) | (uint)++Count;
        return true;
    }

    /// <summary>The size and data-area offset of <paramref name="name"/>, found without allocating.</summary>
    public bool TryFind(string name, out long size, out long offset)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            (size, offset) = (0, 0);
            return false;
        }
        (size, offset) = SizeAndOffset(_starts[index]);
        return true;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>The UTF-8 name of the entry at <paramref name="index"/> in table order.</summary>
    public ReadOnlySpan<byte> NameBytesAt(int index) => NameBytes(_starts[index]);

    /// <summary>The size and data-area offset of the entry at <paramref name="index"/> in table order.</summary>
    public (long Size, long Offset) SizeAndOffsetAt(int index) => SizeAndOffset(_starts[index]);

    /// <summary>The table-order index of the entry named by these UTF-8 bytes; -1 when there is none.</summary>
    public int IndexOf(ReadOnlySpan<byte> name) => (int)(uint)_slots[Find(name, Hash(name))] - 1;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out VFSFile value)
    {
        var index = IndexOf(key);
        value = index < 0 ? null : EntryAt(index);
        return value != null;
    }

    public IEnumerator<KeyValuePair<string, VFSFile>> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            var file = EntryAt(i);
            yield return new(file.FileName, file);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The table-order index of the entry named <paramref name="name"/>; -1 when there is none.</summary>
    public int IndexOf(string name)
    {
        byte[]? rented = null;
        Span<byte> buffer = name.Length * 3 <= StackNameBytes
            ? stackalloc byte[StackNameBytes]
            : rented = ArrayPool<byte>.Shared.Rent(name.Length * 3);
        try
        {
            // A name that is not valid UTF-16 (a lone surrogate) cannot be stored in a pack.
            if (Utf8.FromUtf16(name, buffer, out _, out var written, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                return -1;
            }
            return IndexOf(buffer[..written]);
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The slot that holds <paramref name="name"/>, or the free slot where it would go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Find(ReadOnlySpan<byte> name, uint hash)
    {
        var slot = (int)hash & _mask;
        for (ulong entry; (entry = _slots[slot]) != 0; slot = (slot + 1) & _mask)
        {
            if ((uint)(entry >> 32) == hash && NameBytes(_starts[(int)(uint)entry - 1]).SequenceEqual(name))
            {
                break;
            }
        }
        return slot;
    }

    private string NameAt(int index) => VFSFileStream.NameEncoding.GetString(NameBytes(_starts[index]));

    private VFSFile EntryAt(int index)
    {
        var (size, offset) = SizeAndOffset(_starts[index]);
        return new VFSFile { FileName = NameAt(index), Size = size, Offset = offset };
    }

    private (long Size, long Offset) SizeAndOffset(int start)
    {
        var at = _bytes.AsSpan(start + VFSPackLayout.StringLengthSize + NameBytes(start).Length);
        return (BinaryPrimitives.ReadInt64LittleEndian(at), BinaryPrimitives.ReadInt64LittleEndian(at[8..]));
    }

    // A multiply-and-fold over 8-byte words with a final avalanche, so that names sharing long
    // prefixes still spread over the slots. The table comes from a signed pack, so it need not resist
    // names chosen to collide.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(ReadOnlySpan<byte> name)
    {
        var h = (ulong)name.Length * 0x9E3779B97F4A7C15UL;
        while (name.Length >= 8)
        {
            h = BitOperations.RotateLeft((h ^ MemoryMarshal.Read<ulong>(name)) * 0x9E3779B97F4A7C15UL, 31);
            name = name[8..];
        }
        ulong tail = 0;
        foreach (var b in name)
        {
            tail = (tail << 8) | b;
        }
        h ^= tail;
        h = (h ^ (h >> 33)) * 0xFF51AFD7ED558CCDUL;
        h = (h ^ (h >> 33)) * 0xC4CEB9FE1A85EC53UL;
        return (uint)(h ^ (h >> 33));
    }
}
