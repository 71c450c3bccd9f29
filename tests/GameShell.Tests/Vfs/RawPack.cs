using System.Text;

namespace GameShell.Tests.Vfs;

/// <summary>
/// Builds pack bytes field by field, independently of the product's writer, so tests can state
/// layouts (and broken ones, such as repeated names) directly.
/// </summary>
internal static class RawPack
{
    public record Entry(string Name, long Size, long Offset);

    /// <param name="gap">Bytes of zeros between the table and the data, counted in <c>InfoLength</c>.</param>
    public static byte[] Build(uint version, byte packerType, IReadOnlyList<string>? removeList, IReadOnlyList<Entry> entries, byte[] data, int gap = 0)
    {
        using var body = new MemoryStream();
        using var w = new BinaryWriter(body);
        if (removeList != null)
        {
            w.Write(removeList.Count);
            foreach (var name in removeList)
            {
                WriteName(w, name);
            }
        }
        w.Write((long)data.Length);
        w.Write((uint)entries.Count);
        foreach (var e in entries)
        {
            WriteName(w, e.Name);
            w.Write(e.Size);
            w.Write(e.Offset);
        }
        w.Write(new byte[gap]);
        w.Flush();
        var tail = body.ToArray();

        using var pack = new MemoryStream();
        using var p = new BinaryWriter(pack);
        p.Write(version);
        p.Write(packerType);
        p.Write((uint)(10 + tail.Length));
        p.Write((byte)(removeList != null ? 1 : 0));
        p.Write(tail);
        p.Write(data);
        p.Flush();
        return pack.ToArray();
    }

    /// <summary>A full pack of <paramref name="files"/> laid out back to back in the given order.</summary>
    public static byte[] Full(uint version, params (string Name, string Text)[] files) =>
        Build(version, 0, null, Layout(files, out var data), data);

    /// <summary>As <see cref="Full"/>, with <paramref name="gap"/> unused bytes after the table.</summary>
    public static byte[] FullWithGap(uint version, int gap, params (string Name, string Text)[] files) =>
        Build(version, 0, null, Layout(files, out var data), data, gap);

    public static byte[] Patch(uint version, IReadOnlyList<string>? removeList, params (string Name, string Text)[] files) =>
        Build(version, 1, removeList, Layout(files, out var data), data);

    private static List<Entry> Layout((string Name, string Text)[] files, out byte[] data)
    {
        var entries = new List<Entry>();
        using var bytes = new MemoryStream();
        foreach (var (name, text) in files)
        {
            var content = Encoding.UTF8.GetBytes(text);
            // The stream's length before the write is this file's offset: texts "ab" and "c" get 0
            // and 2.
            entries.Add(new Entry(name, content.Length, bytes.Length));
            bytes.Write(content);
        }
        data = bytes.ToArray();
        return entries;
    }

    private static void WriteName(BinaryWriter w, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }
}
