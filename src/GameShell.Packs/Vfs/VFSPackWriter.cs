using System.Globalization;

namespace GameShell;

/// <summary>
/// Lays out and writes one pack file: names in ascending order, offsets back to back from 0 in
/// table order, <c>InfoLength</c> counted from the names' UTF-8 lengths. The pack tool writes through
/// it; the merge lays out its pack the same way on the tables' own bytes (<see cref="VFSMergePlan"/>),
/// so a merged pack and a fresh pack of the same files are the same bytes.
/// </summary>
public sealed class VFSPackWriter
{
    private readonly IReadOnlyList<string> _removeList;
    private readonly bool _withRemoveList;

    /// <param name="files">Names and sizes; offsets are assigned here.</param>
    /// <exception cref="ArgumentException">A name is empty, repeats or is longer than 65535 UTF-8 bytes, or a size is negative.</exception>
    /// <exception cref="InvalidDataException">The header and table would not fit in 32-bit <c>InfoLength</c>.</exception>
    public VFSPackWriter(uint version, VFSPackType packerType, IReadOnlyList<string>? removeList, IEnumerable<VFSFile> files)
    {
        Version = version;
        PackerType = packerType;
        _removeList = removeList ?? [];
        _withRemoveList = packerType != VFSPackType.Packer && _removeList.Count > 0;
        var sorted = files.Select(f => new VFSFile(f)).ToList();
        sorted.Sort((a, b) => NameOrder.Compare(a.FileName, b.FileName));

        long infoLength = VFSPackLayout.HeaderSize;
        if (_withRemoveList)
        {
            infoLength += VFSPackLayout.RemoveCountSize;
            foreach (var name in _removeList)
            {
                infoLength += VFSPackLayout.StringLengthSize + NameBytes(name);
            }
        }
        long dataLength = 0;
        for (var i = 0; i < sorted.Count; i++)
        {
            var file = sorted[i];
            if (i > 0 && sorted[i - 1].FileName == file.FileName)
            {
                throw new ArgumentException($"The file name \"{file.FileName}\" appears twice.", nameof(files));
            }
            if (file.FileName.Length == 0)
            {
                throw new ArgumentException("A file has an empty name, which no reader accepts.", nameof(files));
            }
            if (file.Size < 0)
            {
                throw new ArgumentException($"The file \"{file.FileName}\" has a negative size.", nameof(files));
            }
            file.Offset = dataLength;
            dataLength += file.Size;
            infoLength += VFSPackLayout.EntryFixedSize + NameBytes(file.FileName);
        }
        if (infoLength > uint.MaxValue)
        {
            throw new InvalidDataException($"The pack's header and file table take {infoLength} bytes, more than InfoLength can hold.");
        }
        Files = sorted;
        InfoLength = (uint)infoLength;
        DataLength = dataLength;
    }

    /// <summary>
    /// The order of names in a written pack: the current locale's comparison, then ordinal, so that
    /// names the locale deems equal still land in one fixed order.
    /// </summary>
    public static IComparer<string> NameOrder { get; } = Comparer<string>.Create((a, b) => CompareNames(a, b));

    /// <summary><see cref="NameOrder"/> on names held as characters anywhere.</summary>
    internal static int CompareNames(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        var byLocale = CultureInfo.CurrentCulture.CompareInfo.Compare(a, b, CompareOptions.None);
        return byLocale != 0 ? byLocale : a.SequenceCompareTo(b);
    }

    public uint Version { get; }

    public VFSPackType PackerType { get; }

    public uint InfoLength { get; }

    public long DataLength { get; }

    /// <summary>The table in written order, with the assigned offsets.</summary>
    public IReadOnlyList<VFSFile> Files { get; }

    /// <summary>
    /// Creates <paramref name="path"/> and writes the pack; <paramref name="writeData"/> writes each
    /// file's bytes, in table order. A failed write deletes the partial file.
    /// </summary>
    /// <param name="progress">Called after each file with (bytes written, total bytes) of the data area.</param>
    /// <exception cref="InvalidDataException"><paramref name="writeData"/> wrote another count of bytes than the entry's size.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public void Write(string path, Action<VFSFile, Stream> writeData, Action<long, long>? progress = null) => DeleteOnFailure(path, () =>
    {
        using var output = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 1 << 16);
        WriteHeader(output);
        long done = 0;
        foreach (var file in Files)
        {
            var start = output.Position;
            writeData(file, output);
            if (output.Position - start != file.Size)
            {
                throw new InvalidDataException(
                    $"\"{file.FileName}\" gave {output.Position - start} bytes where its entry says {file.Size}; {path} was not written.");
            }
            done += file.Size;
            progress?.Invoke(done, DataLength);
        }
        // On disk before the caller renames it over a pack: a crash must find old or new, whole.
        output.Flush(flushToDisk: true);
    });

    /// <summary>Copies exactly <paramref name="count"/> bytes through <paramref name="buffer"/>.</summary>
    /// <exception cref="EndOfStreamException">The source ends first.</exception>
    public static void CopyBytes(Stream source, Stream destination, long count, byte[] buffer)
    {
        while (count > 0)
        {
            var read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (read == 0)
            {
                throw new EndOfStreamException();
            }
            destination.Write(buffer, 0, read);
            count -= read;
        }
    }

    private static void DeleteOnFailure(string path, Action write)
    {
        try
        {
            write();
        }
        catch
        {
            File.Delete(path);
            throw;
        }
    }

    private void WriteHeader(Stream output)
    {
        using var writer = new BinaryWriter(output, VFSFileStream.NameEncoding, leaveOpen: true);
        writer.Write(Version);
        writer.Write((byte)PackerType);
        writer.Write(InfoLength);
        writer.Write((byte)(_withRemoveList ? VFSRemoveType.Remove : VFSRemoveType.None));
        if (_withRemoveList)
        {
            writer.Write(_removeList.Count);
            foreach (var name in _removeList)
            {
                WriteName(writer, name);
            }
        }
        writer.Write(DataLength);
        writer.Write((uint)Files.Count);
        foreach (var file in Files)
        {
            WriteName(writer, file.FileName);
            writer.Write(file.Size);
            writer.Write(file.Offset);
        }
    }

    private static void WriteName(BinaryWriter writer, string name)
    {
        var bytes = VFSFileStream.NameEncoding.GetBytes(name);
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }

    private static int NameBytes(string name)
    {
        var length = VFSFileStream.NameEncoding.GetByteCount(name);
        if (length > VFSPackLayout.MaxNameBytes)
        {
            throw new ArgumentException($"The name \"{name[..40]}...\" is {length} bytes of UTF-8; a pack name holds at most 65535.");
        }
        return length;
    }
}
