using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using GameShell.Platform.Logging;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// One pack: the header is read when the pack is opened, the file table on first use. A pack is
/// open on a file or on bytes until it is released (<see cref="Dispose"/>); a released pack with a
/// file still answers reads from that file.
/// </summary>
public sealed class VFSPacker : IDisposable
{
    // Far larger than the 4 KiB of old devices: a merge copies hundreds of MiB, and each chunk
    // costs a read and a write call. One pooled MiB keeps that count low at little memory.
    private const int CopyBufferSize = 1 << 20;

    /// <summary>Beside the pack file, the name of the new pack a merge writes before renaming it over the old one.</summary>
    public const string MergeSuffix = "_tem";

    private string? _sourceName;
    private VFSFileTable? _vfsFiles;

    /// <summary>Opens the pack file at <paramref name="path"/> and reads its header.</summary>
    /// <exception cref="VFSPackCorruptException">The header is truncated or inconsistent with the file.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public VFSPacker(string path)
        : this(path, OpenFile(path))
    {
    }

    private VFSPacker(string path, VFSFileStream stream)
    {
        filePath = path;
        vfsFileStream = OpenHeader(stream);
    }

    /// <summary>Opens a pack on <paramref name="bytes"/> and reads its header.</summary>
    /// <param name="sourceName">Where the bytes came from, for error messages only.</param>
    /// <exception cref="VFSPackCorruptException">The header is truncated or inconsistent with the data.</exception>
    public VFSPacker(byte[] bytes, string? sourceName = null)
    {
        _sourceName = sourceName;
        vfsFileStream = OpenHeader(new VFSFileStream(bytes));
    }

    public uint Version { get; set; }

    public VFSPackType PackerType { get; set; }

    public uint InfoLength { get; set; }

    public VFSRemoveType isRemove { get; private set; }

    /// <summary>Names the patch deletes from its full pack; only when <see cref="isRemove"/> is <c>Remove</c>.</summary>
    public IReadOnlyList<string>? removeList { get; private set; }

    public long DataLength { get; set; }

    public uint Count { get; set; }

    /// <summary>The file table; null until first needed.</summary>
    public IReadOnlyDictionary<string, VFSFile>? vfsFiles => _vfsFiles;

    public long maxFileLength { get; private set; }

    /// <summary>Absolute position of the file table, just after <c>Count</c>.</summary>
    public long fileContentPosition { get; private set; }

    /// <summary>The open source; null once the pack is released.</summary>
    public VFSFileStream? vfsFileStream { get; private set; }

    /// <summary>The pack's file; null for a pack opened on bytes.</summary>
    public string? filePath { get; }

    /// <summary>The pack's file, or for a pack opened on bytes the file they were read from (when given).</summary>
    internal string? SourcePath => filePath ?? _sourceName;

    /// <summary>For a pack opened on bytes: the file they were read from now lies at <paramref name="path"/> (it was renamed there).</summary>
    internal void SourceMovedTo(string path) => _sourceName = path;

    private string Source => SourcePath ?? "pack in memory";

    /// <summary>The first 4 bytes of the file: a pack header's <c>Version</c>.</summary>
    /// <exception cref="VFSPackCorruptException">The file is shorter than 4 bytes.</exception>
    public static uint ReadVersion(string path) => ReadHeaderField(path, VFSPackLayout.VersionOffset, s => s.ReadUInt32());

    /// <summary>Byte 4 of the file: a pack header's <c>PackerType</c>.</summary>
    /// <exception cref="VFSPackCorruptException">The file is shorter than 5 bytes.</exception>
    public static VFSPackType ReadPackerType(string path) =>
        ReadHeaderField(path, VFSPackLayout.PackerTypeOffset, s => (VFSPackType)s.ReadByte());

    /// <summary>Reads the header from the source's current position and checks it against the source's length.</summary>
    /// <exception cref="VFSPackCorruptException">The header is truncated or inconsistent.</exception>
    /// <exception cref="InvalidOperationException">The pack is released.</exception>
    public void LoadFileInfos()
    {
        var stream = vfsFileStream ?? throw new InvalidOperationException($"{Source} is released.");
        try
        {
            Version = stream.ReadUInt32();
            PackerType = (VFSPackType)stream.ReadByte();
            InfoLength = stream.ReadUInt32();
            isRemove = stream.ReadByte() == (byte)VFSRemoveType.Remove ? VFSRemoveType.Remove : VFSRemoveType.None;
            removeList = isRemove == VFSRemoveType.Remove ? ReadRemoveList(stream) : null;
            DataLength = stream.ReadInt64();
            Count = stream.ReadUInt32();
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException)
        {
            throw Corrupt($"the header is cut short or broken at byte {stream.Position}", stream.Position, e);
        }
        fileContentPosition = stream.Position;
        var length = stream.Stream.Length;
        if (InfoLength < fileContentPosition || InfoLength > length)
        {
            throw Corrupt($"InfoLength {InfoLength} lies outside the file table's possible range ({fileContentPosition} to {length} bytes)", VFSPackLayout.InfoLengthOffset);
        }
        if ((long)Count * VFSPackLayout.EntryFixedSize > InfoLength - fileContentPosition)
        {
            throw Corrupt($"Count {Count} entries cannot fit in the {InfoLength - fileContentPosition}-byte file table", fileContentPosition - sizeof(uint));
        }
    }

    /// <summary>Loads the file table if it is not loaded yet.</summary>
    /// <exception cref="VFSPackCorruptException">
    /// The table is truncated or broken, an entry's data lies outside the file, or a name repeats (the
    /// entries before the repeat then stay as the table).
    /// </exception>
    /// <exception cref="InvalidOperationException">The pack was released on bytes before its table was loaded.</exception>
    public void InitLoadFiles()
    {
        if (_vfsFiles != null)
        {
            return;
        }
        var (stream, owned) = OpenSource() ?? throw new InvalidOperationException($"{Source} was released before its file table was read.");
        try
        {
            LoadTable(stream);
        }
        finally
        {
            if (owned)
            {
                stream.Dispose();
            }
        }
    }

    /// <summary>The bytes of <paramref name="fileName"/>, or null when the pack has no such file or no source left.</summary>
    /// <exception cref="VFSPackCorruptException">The table is broken, the file is over 2 GiB, or its bytes are cut short.</exception>
    public byte[]? Read(string fileName)
    {
        if (_vfsFiles == null && vfsFileStream == null && filePath == null)
        {
            return null;
        }
        InitLoadFiles();
        if (!_vfsFiles!.TryFind(fileName, out var size, out var offset))
        {
            return null;
        }
        if (size > Array.MaxLength)
        {
            throw Corrupt($"\"{fileName}\" is {size} bytes, more than one read can return (2 GiB)", InfoLength);
        }
        var stream = vfsFileStream;
        if (stream == null && filePath == null)
        {
            return null;
        }
        var position = offset + InfoLength;
        // Every byte is overwritten by the read or the short read is refused: no need to zero it first.
        var bytes = GC.AllocateUninitializedArray<byte>((int)size);
        int read;
        if (stream != null)
        {
            read = stream.ReadAt(position, bytes);
        }
        else
        {
            using var handle = File.OpenHandle(filePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = VFSFileStream.ReadAt(handle, position, bytes);
        }
        if (read != size)
        {
            throw Corrupt($"\"{fileName}\" has {read} of its {size} bytes", position + read);
        }
        return bytes;
    }

    /// <summary>Writes the patch <paramref name="packer"/> into this full pack, as a new full pack in its place.</summary>
    /// <returns>False, changing nothing, when this pack is not open on a file or the patch has no source.</returns>
    /// <exception cref="VFSPackCorruptException">Either table is broken or a source runs short; the old pack stays as it was.</exception>
    /// <exception cref="IOException">
    /// The new pack cannot be written, flushed or renamed in; the old pack file stays as it was and
    /// the new one is removed. When the rename failed, this pack is released.
    /// </exception>
    public bool Merge(VFSPacker packer) => Merge(packer, null);

    /// <inheritdoc cref="Merge(VFSPacker)"/>
    /// <param name="progress">Called with (bytes written, total bytes) of the new pack's data area.</param>
    public bool Merge(VFSPacker packer, Action<long, long>? progress)
    {
        if (vfsFileStream == null || filePath == null || (packer.vfsFileStream == null && packer.filePath == null))
        {
            return false;
        }
        var plan = MergePlan(packer);
        var temporaryPath = filePath + MergeSuffix;
        VFSFileLayer.Current.Delete(temporaryPath);
        Log.Info($"[Merge] Path {filePath} , form Path = {packer.filePath} , Version = {packer.Version}");
        var own = new CopySource(this, vfsFileStream, InfoLength);
        var (patchStream, ownsPatchStream) = packer.OpenSource()!.Value;
        var patch = new CopySource(packer, patchStream, packer.InfoLength);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        byte[] header;
        try
        {
            var inKernel = FileRangeCopy.UseFor(temporaryPath);
            header = plan.WriteFile(temporaryPath, packer.Version, output => CopyData(plan, own, patch, output, buffer, inKernel, progress));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (ownsPatchStream)
            {
                patchStream.Dispose();
            }
        }

        try
        {
            ReplaceFile(temporaryPath);
        }
        catch
        {
            VFSFileLayer.DeleteAside(temporaryPath);
            throw;
        }
        vfsFileStream = new VFSFileStream(filePath);
        Version = packer.Version;
        PackerType = VFSPackType.Packer;
        InfoLength = plan.InfoLength;
        isRemove = VFSRemoveType.None;
        removeList = null;
        DataLength = plan.DataLength;
        Count = (uint)plan.Count;
        fileContentPosition = VFSPackLayout.HeaderSize;
        // The table just written is the new table: index it from the header bytes.
        ParseTable(header, VFSPackLayout.HeaderSize, InfoLength + DataLength);
        return true;
    }

    /// <summary>The length of the pack <see cref="Merge(VFSPacker)"/> would write for the patch <paramref name="packer"/>.</summary>
    /// <exception cref="VFSPackCorruptException">Either table is broken.</exception>
    public long MergedLength(VFSPacker packer)
    {
        var plan = MergePlan(packer);
        return plan.InfoLength + plan.DataLength;
    }

    // This pack's files, less those the patch removes, with the patch's files over them.
    private VFSMergePlan MergePlan(VFSPacker packer)
    {
        packer.InitLoadFiles();
        InitLoadFiles();
        return new VFSMergePlan(_vfsFiles!, packer._vfsFiles!, packer.isRemove == VFSRemoveType.Remove ? packer.removeList : null);
    }

    /// <summary>
    /// Copies the data area of the merged pack, in order, from this pack (<paramref name="own"/>) and
    /// the patch. Files that lie back to back in one source are read as one range, and the ranges
    /// are gathered in the buffer so the new pack is written in large sequential writes, however
    /// small its files; with <paramref name="inKernel"/>, file ranges are copied by the kernel where it can.
    /// </summary>
    private static void CopyData(VFSMergePlan plan, CopySource own, CopySource patch, SafeFileHandle output, byte[] buffer, bool inKernel, Action<long, long>? progress)
    {
        long done = 0;
        var writeBack = new FileWriteBack(output, plan.InfoLength);
        void Advance(long bytes)
        {
            done += bytes;
            writeBack.Written(done);
            progress?.Invoke(done, plan.DataLength);
        }
        Action<long> advance = Advance;
        // The buffer holds the bytes from target on that are not written yet.
        var target = (long)plan.InfoLength;
        var filled = 0;
        void WriteGathered()
        {
            if (filled == 0)
            {
                return;
            }
            VFSFileLayer.Current.Write(output, buffer.AsSpan(0, filled), target);
            target += filled;
            Advance(filled);
            filled = 0;
        }
        for (var first = 0; first < plan.Count;)
        {
            var (fromPatch, length, offset) = plan[first];
            var source = fromPatch ? patch : own;
            var position = source.Position + offset;
            var end = first + 1;
            for (; end < plan.Count; end++)
            {
                var next = plan[end];
                if (next.FromPatch != fromPatch || source.Position + next.Offset != position + length)
                {
                    break;
                }
                length += next.Size;
            }
            long copied = 0;
            if (inKernel && source.Stream.Handle is { } handle)
            {
                WriteGathered();
                copied = FileRangeCopy.Copy(handle, position, output, target, length, advance);
                target += copied;
            }
            // What the kernel did not copy (it cannot, or the source ended) goes through the buffer,
            // which also finds where a short source ends.
            while (copied < length)
            {
                var chunk = buffer.AsSpan(filled, (int)Math.Min(buffer.Length - filled, length - copied));
                var read = source.Stream.ReadAt(position + copied, chunk);
                if (read < chunk.Length)
                {
                    throw source.Pack.Corrupt($"the data of \"{plan.NameAt(CutEntry(plan, first, copied + read))}\" ends early", position + copied + read);
                }
                copied += read;
                filled += read;
                if (filled == buffer.Length)
                {
                    WriteGathered();
                }
            }
            first = end;
        }
        WriteGathered();
    }

    // The entry of a range from entry <paramref name="first"/> on in which its source ended, <paramref name="available"/> bytes in.
    private static int CutEntry(VFSMergePlan plan, int first, long available)
    {
        var k = first;
        for (var end = plan[k].Size; end <= available; end += plan[k].Size)
        {
            k++;
        }
        return k;
    }

    /// <summary>
    /// Releases this pack and renames the file at <paramref name="path"/> over the pack's file in one
    /// step. A process that dies at any moment leaves the old file or the new one under the pack's
    /// name, whole. A power cut does the same only for a new file the caller flushed to disk before
    /// this call (the merge and the update do): the rename itself may then be lost, leaving the old file.
    /// </summary>
    /// <exception cref="InvalidOperationException">The pack was opened on bytes.</exception>
    /// <exception cref="IOException">The file cannot be moved; the pack's file is as it was, and the pack is released.</exception>
    public void ReplaceFile(string path)
    {
        var target = filePath ?? throw new InvalidOperationException($"{Source} has no file to replace.");
        Dispose();
        VFSFileLayer.Current.Replace(path, target);
    }

    /// <summary>
    /// Puts the pack file at <paramref name="path"/> in this pack's place and reopens on it; the table
    /// is read again on next use. The new file is checked first, so a broken file never replaces a good one.
    /// </summary>
    /// <exception cref="FileNotFoundException"><paramref name="path"/> does not exist.</exception>
    /// <exception cref="VFSPackCorruptException">The new file is not a readable pack; this pack is unchanged.</exception>
    public void Reload(string path)
    {
        Check(path);
        ReplaceFile(path);
        vfsFileStream = OpenHeader(new VFSFileStream(filePath!));
        _vfsFiles = null;
        maxFileLength = 0;
    }

    /// <summary>
    /// Opens the pack file at <paramref name="path"/>, reads its header and table, and closes it: it
    /// passes exactly when every read of the pack can find its file (the table lies inside
    /// <c>InfoLength</c>, each entry inside the data area). Bytes between the table and the data are
    /// never read, so they are allowed.
    /// </summary>
    /// <exception cref="FileNotFoundException"><paramref name="path"/> does not exist.</exception>
    /// <exception cref="VFSPackCorruptException">The file is not a readable pack.</exception>
    public static void Check(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The pack file {path} does not exist.", path);
        }
        using var probe = OpenToCheck(path);
        probe.InitLoadFiles();
    }

    /// <summary>Opens the pack file at <paramref name="path"/> for reading only and reads its header: a pack to look at, never to write.</summary>
    /// <exception cref="VFSPackCorruptException">The header is truncated or inconsistent with the file.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    internal static VFSPacker OpenToCheck(string path) => new(path, VFSFileStream.OpenRead(path));

    /// <summary>Releases the source; the table stays. Releasing twice has no effect.</summary>
    public void Dispose()
    {
        vfsFileStream?.Dispose();
        vfsFileStream = null;
    }

    private VFSFileStream OpenHeader(VFSFileStream stream)
    {
        vfsFileStream = stream;
        try
        {
            LoadFileInfos();
            return stream;
        }
        catch
        {
            stream.Dispose();
            vfsFileStream = null;
            throw;
        }
    }

    private List<string> ReadRemoveList(VFSFileStream stream)
    {
        var count = stream.ReadInt32();
        if (count < 0 || (long)count * VFSPackLayout.StringLengthSize > stream.Stream.Length - stream.Position)
        {
            throw Corrupt($"the remove count {count} does not fit in the file", VFSPackLayout.AfterIsRemoveOffset);
        }
        var names = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            names.Add(stream.ReadString());
        }
        return names;
    }

    private void LoadTable(VFSFileStream stream)
    {
        var tableLength = InfoLength - fileContentPosition;
        if (tableLength > Array.MaxLength)
        {
            throw Corrupt($"the file table takes {tableLength} bytes, more than one read can hold (2 GiB)", fileContentPosition);
        }
        // One read for the whole table, or none for a pack already in memory; entries are then parsed in place.
        var start = (int)fileContentPosition;
        var bytes = stream.Bytes;
        if (bytes == null)
        {
            bytes = GC.AllocateUninitializedArray<byte>((int)tableLength);
            start = 0;
            var read = stream.ReadAt(fileContentPosition, bytes);
            if (read < bytes.Length)
            {
                throw Corrupt($"the file table is cut short or broken at byte {fileContentPosition + read}", fileContentPosition + read);
            }
        }
        ParseTable(bytes, start, stream.Stream.Length);
    }

    /// <summary>Indexes the <see cref="Count"/> entries laid out in <paramref name="bytes"/> from <paramref name="start"/>.</summary>
    // Not marked for eager optimisation: that keeps a method out of the precompiled image, and
    // compiling this one at start-up cost more than its loop saves on a small pack. The table's
    // helpers are inlined, so the loop is whole once it is moved to optimised code while it runs.
    private void ParseTable(byte[] bytes, int start, long fileLength)
    {
        PacksRuntime.Current.Counters.TableParsed(Source);
        maxFileLength = 0;
        var end = start + (int)(InfoLength - fileContentPosition);
        var dataSpace = fileLength - InfoLength;
        var files = new VFSFileTable(bytes, (int)Count);
        _vfsFiles = files;
        var repeated = false;
        try
        {
            var at = start;
            for (uint i = 0; i < Count; i++)
            {
                var entryStart = fileContentPosition + at - start;
                var entryEnd = (long)at + VFSPackLayout.EntryFixedSize
                    + (end - at >= VFSPackLayout.StringLengthSize ? BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at)) : 0);
                if (entryEnd > end)
                {
                    // Where the old reader stopped: past InfoLength inside the file, or at the file's end.
                    var position = fileContentPosition + entryEnd - start;
                    throw Corrupt(position > fileLength
                        ? $"the file table is cut short or broken at byte {fileLength}"
                        : $"the file table runs past InfoLength {InfoLength}", entryStart);
                }
                var name = files.NameBytes(at);
                // No pack writer makes a nameless entry; a table zeroed in place reads as nothing but those.
                if (name.IsEmpty)
                {
                    throw Corrupt("an entry of the file table has no name", entryStart);
                }
                if (!Utf8.IsValid(name))
                {
                    throw Corrupt($"the file table is cut short or broken at byte {fileContentPosition + at - start + VFSPackLayout.StringLengthSize + name.Length}", entryStart);
                }
                var fields = bytes.AsSpan(at + VFSPackLayout.StringLengthSize + name.Length);
                var size = BinaryPrimitives.ReadInt64LittleEndian(fields);
                var offset = BinaryPrimitives.ReadInt64LittleEndian(fields[8..]);
                if (size < 0 || offset < 0 || offset > dataSpace - size)
                {
                    throw Corrupt($"the data of \"{Decode(name)}\" ({size} bytes at offset {offset}) lies outside the file", entryStart + VFSPackLayout.StringLengthSize + name.Length);
                }
                if (!files.TryAdd(at))
                {
                    var text = Decode(name);
                    Log.Error($"[VFSPacker] {filePath} 文件名重复 {text},{text.Length},Size = {size}");
                    repeated = true;
                    throw Corrupt($"the file name \"{text}\" repeats in the file table", entryStart);
                }
                maxFileLength = Math.Max(maxFileLength, size);
                at = (int)entryEnd;
            }
        }
        catch (VFSPackCorruptException) when (!repeated)
        {
            // A half-read table would answer some names and silently miss others: drop it so every
            // read fails alike. A repeated name is the exception: the entries before it stay.
            _vfsFiles = null;
            throw;
        }
    }

    private static string Decode(ReadOnlySpan<byte> name) => VFSFileStream.NameEncoding.GetString(name);

    /// <summary>A stream on the pack's bytes: its own when open, else a read-only one on its file (the caller closes that).</summary>
    private (VFSFileStream Stream, bool Owned)? OpenSource()
    {
        if (vfsFileStream != null)
        {
            return (vfsFileStream, false);
        }
        if (filePath == null)
        {
            return null;
        }
        var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return (new VFSFileStream(file), true);
    }

    /// <summary>Where a merged file's bytes come from: the pack (for error messages), its source, and where its data area begins.</summary>
    private readonly record struct CopySource(VFSPacker Pack, VFSFileStream Stream, long Position);

    private VFSPackCorruptException Corrupt(string what, long offset, Exception? inner = null) =>
        new(Source, offset, $"Pack {Source}: {what}.", inner);

    // Packs are only ever read through their stream; a file the process may not write (a read-only
    // mount, an immutable file) is still a pack it can run.
    private static VFSFileStream OpenFile(string path)
    {
        try
        {
            return new VFSFileStream(path);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException && File.Exists(path))
        {
            return VFSFileStream.OpenRead(path);
        }
    }

    private static T ReadHeaderField<T>(string path, int offset, Func<VFSFileStream, T> read)
    {
        using var stream = VFSFileStream.OpenRead(path);
        try
        {
            stream.Seek(offset, SeekOrigin.Begin);
            return read(stream);
        }
        catch (EndOfStreamException e)
        {
            throw new VFSPackCorruptException(path, stream.Position, $"Pack {path}: the file is too short for a pack header.", e);
        }
    }
}
