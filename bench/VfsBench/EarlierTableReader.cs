namespace GameShell.Bench;

/// <summary>
/// The pack reader's table loading as it was before the table was read in one piece: the pack's
/// buffered little-endian reader, one read call and one byte array per name, a dictionary capped at
/// 65,536 slots up front. Kept here only as the baseline the new loader is measured against.
/// </summary>
internal sealed class EarlierTableReader : IDisposable
{
    private readonly VFSFileStream _stream;
    private readonly string _path;
    private readonly uint _infoLength;
    private readonly uint _count;
    private readonly long _tablePosition;

    public EarlierTableReader(string path)
    {
        _path = path;
        _stream = new VFSFileStream(path);
        _stream.ReadUInt32();
        _stream.ReadByte();
        _infoLength = _stream.ReadUInt32();
        if (_stream.ReadByte() == 1)
        {
            var removes = _stream.ReadInt32();
            for (var i = 0; i < removes; i++)
            {
                _stream.ReadString();
            }
        }
        _stream.ReadInt64();
        _count = _stream.ReadUInt32();
        _tablePosition = _stream.Position;
    }

    public Dictionary<string, VFSFile>? Files { get; private set; }

    public byte[]? Read(string name)
    {
        if (Files == null)
        {
            LoadTable();
        }
        if (!Files!.TryGetValue(name, out var file))
        {
            return null;
        }
        var bytes = GC.AllocateUninitializedArray<byte>((int)file.Size);
        using var handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        RandomAccess.Read(handle, bytes, file.Offset + _infoLength);
        return bytes;
    }

    public void Dispose() => _stream.Dispose();

    private void LoadTable()
    {
        _stream.Seek(_tablePosition, SeekOrigin.Begin);
        var dataEnd = _stream.Stream.Length;
        var files = new Dictionary<string, VFSFile>((int)Math.Min(_count, 1 << 16), StringComparer.Ordinal);
        for (uint i = 0; i < _count; i++)
        {
            var file = new VFSFile { FileName = _stream.ReadString(), Size = _stream.ReadInt64(), Offset = _stream.ReadInt64() };
            if (_stream.Position > _infoLength || file.Size < 0 || file.Offset < 0 || file.Offset > dataEnd - _infoLength - file.Size)
            {
                throw new InvalidDataException("broken table");
            }
            if (files.ContainsKey(file.FileName))
            {
                throw new InvalidDataException("repeated name");
            }
            files.Add(file.FileName, file);
        }
        Files = files;
    }
}
