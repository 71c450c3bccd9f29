using System.Text;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// A little-endian reader over one pack source: a file (opened read-write and shared read-write,
/// created empty when missing, so a mounted pack and a version probe can be open at once) or a byte
/// array.
/// </summary>
public sealed class VFSFileStream : IDisposable
{
    // Strict decoding: two different broken names must not decode to the same replacement text.
    internal static readonly UTF8Encoding NameEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly BinaryReader _reader;

    // Fetched once: FileStream.SafeFileHandle syncs the OS file offset (a syscall) on every access.
    private readonly SafeFileHandle? _handle;
    private readonly byte[]? _bytes;

    /// <exception cref="IOException">The file cannot be opened or created.</exception>
    public VFSFileStream(string path)
        : this(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite))
    {
    }

    public VFSFileStream(byte[] bytes)
        : this(new MemoryStream(bytes, writable: false))
    {
        _bytes = bytes;
    }

    /// <summary>Opens an existing file for reading only, shared with readers, writers and renames.</summary>
    /// <exception cref="IOException">The file does not exist or cannot be read.</exception>
    public static VFSFileStream OpenRead(string path) =>
        new(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));

    internal VFSFileStream(Stream stream)
    {
        Stream = stream;
        _handle = (stream as FileStream)?.SafeFileHandle;
        _reader = new BinaryReader(stream, NameEncoding, leaveOpen: true);
    }

    public Stream Stream { get; }

    /// <summary>The file's handle; null for a byte array.</summary>
    internal SafeFileHandle? Handle => _handle;

    /// <summary>The whole source when it is a byte array; null for a file.</summary>
    internal byte[]? Bytes => _bytes;

    public long Position => Stream.Position;

    public long Seek(long offset, SeekOrigin origin) => Stream.Seek(offset, origin);

    /// <exception cref="EndOfStreamException">The data ends first (as for every Read* below).</exception>
    public byte ReadByte() => _reader.ReadByte();

    public ushort ReadUInt16() => _reader.ReadUInt16();

    public uint ReadUInt32() => _reader.ReadUInt32();

    public int ReadInt32() => _reader.ReadInt32();

    public long ReadInt64() => _reader.ReadInt64();

    /// <summary>Up to <paramref name="count"/> bytes; fewer when the data ends first.</summary>
    public byte[] ReadBytes(int count) => _reader.ReadBytes(count);

    /// <summary>A 16-bit byte count, then that many bytes of UTF-8.</summary>
    /// <exception cref="EndOfStreamException">The data ends inside the string.</exception>
    /// <exception cref="DecoderFallbackException">The bytes are not UTF-8.</exception>
    public string ReadString()
    {
        var length = _reader.ReadUInt16();
        var bytes = _reader.ReadBytes(length);
        if (bytes.Length < length)
        {
            throw new EndOfStreamException();
        }
        return NameEncoding.GetString(bytes);
    }

    /// <summary>
    /// Fills <paramref name="destination"/> from <paramref name="position"/> without moving
    /// <see cref="Position"/>; the count is lower only when the data ends first.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    internal int ReadAt(long position, Span<byte> destination)
    {
        if (_handle != null)
        {
            return ReadAt(_handle, position, destination);
        }
        if (_bytes != null)
        {
            var available = (int)Math.Clamp(_bytes.Length - position, 0, destination.Length);
            _bytes.AsSpan((int)Math.Min(position, _bytes.Length), available).CopyTo(destination);
            return available;
        }
        Stream.Seek(position, SeekOrigin.Begin);
        return Stream.ReadAtLeast(destination, destination.Length, throwOnEndOfStream: false);
    }

    /// <inheritdoc cref="ReadAt(long, Span{byte})"/>
    internal static int ReadAt(SafeFileHandle handle, long position, Span<byte> destination)
    {
        var done = 0;
        while (done < destination.Length)
        {
            var read = RandomAccess.Read(handle, destination[done..], position + done);
            if (read == 0)
            {
                break;
            }
            done += read;
        }
        return done;
    }

    public void Dispose()
    {
        _reader.Dispose();
        Stream.Dispose();
    }
}
