/*
 * Tests the pack format on both sides: VFSPackWriter producing it, and VFSPacker reading, merging
 * and reloading it. RawPack builds the expected bytes separately from the writer, so whole files
 * can be compared byte for byte. A pack opened on a path holds a stream and can be merged into or
 * reloaded, while one opened on bytes has no file behind it. The merge tests switch the copy
 * method through the static FileRangeCopy.UseFor, which Dispose resets for the next test.
 */
using System.Text;
using GameShell.TestSupport;

namespace GameShell.Tests.Vfs;

[Collection(ShellProcessCollection.Name)]
public sealed class VFSPackerTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // UseFor is static, so a forced copy method would otherwise stay in force for later tests.
        FileRangeCopy.Reset();
        _temp.Dispose();
    }

    [Fact]
    public void Empty_pack_is_22_bytes_and_reads_nothing()
    {
        var path = _temp.PathOf("empty");
        // With no files there is nothing for the callback to write. The 22 bytes are 10 of fixed
        // header, 8 of DataLength and 4 of Count; without a remove list there is no remove count
        // either.
        new VFSPackWriter(3, VFSPackType.Packer, null, []).Write(path, (_, _) => { });

        Assert.Equal(RawPack.Full(3), File.ReadAllBytes(path));
        Assert.Equal(22, new FileInfo(path).Length);
        using var pack = new VFSPacker(path);
        Assert.Equal(22u, pack.InfoLength);
        Assert.Equal(0u, pack.Count);
        Assert.Null(pack.Read("a"));
    }

    [Fact]
    public void Two_files_give_the_documented_layout()
    {
        // Given as b, a but laid out as a, b: the writer sorts by name. The empty b still gets an
        // entry, with the offset where the data ends.
        var path = WriteWithProductWriter("ab", 5, ("b", ""), ("a", "xyz"));

        // Rows in order: the fixed header with version 5 and InfoLength 60, then DataLength 3 and
        // Count 2, then one 19-byte entry per file (name length, name, Size, Offset), then the
        // data. InfoLength is 22 + 2 * 19 = 60, and offsets count from there.
        var expected = new byte[]
        {
            5, 0, 0, 0, 0, 60, 0, 0, 0, 0,
            3, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0,
            1, 0, (byte)'a', 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            1, 0, (byte)'b', 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0,
            (byte)'x', (byte)'y', (byte)'z',
        };
        Assert.Equal(expected, File.ReadAllBytes(path));
        using var pack = new VFSPacker(path);
        Assert.Equal(60u, pack.InfoLength);
        Assert.Equal(3L, pack.DataLength);
        Assert.Equal("xyz"u8.ToArray(), pack.Read("a"));
        // An empty file reads as an empty array; null is kept for a name the pack does not have.
        Assert.Equal(Array.Empty<byte>(), pack.Read("b"));
        Assert.Equal(0, pack.vfsFiles!["a"].Offset);
        Assert.Equal(3, pack.vfsFiles!["b"].Offset);
    }

    [Theory]
    [InlineData("é", 2)]
    [InlineData("资源/文件.txt", 17)]
    [InlineData("😀", 4)]
    public void Name_length_counts_utf8_bytes(string name, int utf8Bytes)
    {
        var path = WriteWithProductWriter("u", 1, (name, "data"));

        var bytes = File.ReadAllBytes(path);
        // The first entry starts at 22 with its name length, counted in bytes and not in
        // characters: the four Chinese characters take 3 bytes each and the five ASCII ones 1
        // each, 17 in all. The other 18 bytes of an entry are 2 for this length and 8 each for
        // Size and Offset.
        Assert.Equal(utf8Bytes, BitConverter.ToUInt16(bytes, 22));
        Assert.Equal(Encoding.UTF8.GetBytes(name), bytes[24..(24 + utf8Bytes)]);
        using var pack = new VFSPacker(path);
        Assert.Equal((uint)(22 + utf8Bytes + 18), pack.InfoLength);
        Assert.Equal("data"u8.ToArray(), pack.Read(name));
    }

    [Fact]
    public void Table_is_loaded_on_first_read_and_kept()
    {
        using var pack = new VFSPacker(RawPack.Full(1, ("a", "1"), ("b", "22")));
        // The table is still null while Count is already known, because the count is part of the
        // header.
        Assert.Null(pack.vfsFiles);
        Assert.Equal(2u, pack.Count);

        Assert.Equal("22"u8.ToArray(), pack.Read("b"));
        var table = pack.vfsFiles;
        Assert.NotNull(table);
        Assert.Equal(2L, pack.maxFileLength);
        Assert.Null(pack.Read("c"));
        // A miss must not trigger another parse: it is the same table object as before.
        // maxFileLength, the length of the longest file, is filled in by the same load.
        Assert.Same(table, pack.vfsFiles);
    }

    [Fact]
    public void Released_pack_reads_from_its_file()
    {
        var path = _temp.PathOf("rel");
        File.WriteAllBytes(path, RawPack.Full(1, ("a", "alpha"), ("b", "beta")));
        var pack = new VFSPacker(path);
        Assert.Equal("beta"u8.ToArray(), pack.Read("b"));

        pack.Dispose();
        // Disposing twice is allowed. Dispose closes the stream, but the pack remembers its path
        // and later reads open the file again.
        pack.Dispose();

        Assert.Null(pack.vfsFileStream);
        Assert.Equal("alpha"u8.ToArray(), pack.Read("a"));
        Assert.Equal("beta"u8.ToArray(), pack.Read("b"));
    }

    [Fact]
    public void Released_pack_without_a_file_has_nothing_to_read()
    {
        var pack = new VFSPacker(RawPack.Full(1, ("a", "alpha")));
        // This pack was built from bytes, so after release there is no path to go back to and the
        // read gives null instead of throwing.
        pack.Dispose();
        Assert.Null(pack.Read("a"));
    }

    [Theory]
    [InlineData("", "empty name")]
    [InlineData("x", "appears twice")]
    public void The_writer_refuses_a_table_no_reader_accepts(string second, string reason)
    {
        // The constructor itself throws, before any output file is touched. An empty or repeated
        // name is also what VFSPacker rejects when it loads a table.
        var error = Assert.Throws<ArgumentException>(() =>
            new VFSPackWriter(1, VFSPackType.Packer, null, [new VFSFile { FileName = "x", Size = 1 }, new VFSFile { FileName = second, Size = 1 }]));

        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Repeated_name_logs_once_and_keeps_the_entries_before_it()
    {
        var path = _temp.PathOf("dup");
        // x comes twice, at data offsets 0 and 2, with y between the two and z after them.
        File.WriteAllBytes(path, RawPack.Build(1, 0, null,
            [new("x", 1, 0), new("y", 1, 1), new("x", 1, 2), new("z", 1, 3)], "1234"u8.ToArray()));
        using var log = new LogCapture();
        using var pack = new VFSPacker(path);

        // Unlike other table faults, this one is thrown only once. The entries before the repeat
        // stay usable, so x still gives "1" from its first entry, while z behind the repeat reads
        // as null. The later reads log nothing more.
        var error = Assert.Throws<VFSPackCorruptException>(() => pack.Read("x"));

        Assert.Contains(path, error.Message);
        Assert.Equal([$"[VFSPacker] {path} 文件名重复 x,1,Size = 1"], log.Errors);
        Assert.Equal("1"u8.ToArray(), pack.Read("x"));
        Assert.Equal("2"u8.ToArray(), pack.Read("y"));
        Assert.Null(pack.Read("z"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Static_probes_read_version_and_type()
    {
        var path = _temp.PathOf("p");
        // The version is above int.MaxValue, so a probe that went through a signed number would
        // not give it back unchanged.
        File.WriteAllBytes(path, RawPack.Patch(0xFFFFFFF0, ["gone"], ("n", "new")));

        Assert.Equal(0xFFFFFFF0u, VFSPacker.ReadVersion(path));
        Assert.Equal(VFSPackType.Pathch, VFSPacker.ReadPackerType(path));
        using var pack = new VFSPacker(path);
        Assert.Equal(VFSRemoveType.Remove, pack.isRemove);
        Assert.Equal(["gone"], pack.removeList!);
        Assert.Equal("new"u8.ToArray(), pack.Read("n"));
    }

    [Fact]
    public void Merge_replaces_removes_and_adds()
    {
        var basePath = _temp.PathOf("Dll");
        File.WriteAllBytes(basePath, RawPack.Full(1, ("a", "old-a"), ("b", "bee"), ("d", "dee")));
        var patchPath = _temp.PathOf("Dll_patch");
        // One change of each kind: b is removed, c is added and a is replaced, while d is carried
        // over from the base untouched.
        File.WriteAllBytes(patchPath, RawPack.Patch(2, ["b"], ("c", "sea"), ("a", "new-a")));
        using var pack = new VFSPacker(basePath);
        using var patch = new VFSPacker(patchPath);
        using var log = new LogCapture();

        Assert.True(pack.Merge(patch));

        Assert.Equal(RawPack.Full(2, ("a", "new-a"), ("c", "sea"), ("d", "dee")), File.ReadAllBytes(basePath));
        // The merge must leave no "_tem" file beside the base.
        Assert.False(File.Exists(basePath + "_tem"));
        Assert.Equal([$"[Merge] Path {basePath} , form Path = {patchPath} , Version = 2"], log.Infos);
        // The same object goes on working on the merged file: the stream is open, and version,
        // type and count are the new ones. The type stays Packer although the patch is of type
        // Pathch.
        Assert.NotNull(pack.vfsFileStream);
        Assert.Equal((2u, VFSPackType.Packer, 3u), (pack.Version, pack.PackerType, pack.Count));
        Assert.Equal("new-a"u8.ToArray(), pack.Read("a"));
        Assert.Null(pack.Read("b"));
        Assert.Equal("sea"u8.ToArray(), pack.Read("c"));
        // A second pack opened on the path, while the first still holds its stream, shows that the
        // result is on disk and not just in the first one's memory.
        using var reopened = new VFSPacker(basePath);
        Assert.Equal("dee"u8.ToArray(), reopened.Read("d"));
    }

    [Fact]
    public void Merge_keeps_a_file_the_patch_both_removes_and_carries()
    {
        var basePath = _temp.PathOf("Dll");
        File.WriteAllBytes(basePath, RawPack.Full(1, ("a", "old"), ("b", "keep")));
        using var pack = new VFSPacker(basePath);
        // The remove list applies to the base's files and not to the patch's own, so a ends up
        // with the patch's content instead of disappearing.
        using var patch = new VFSPacker(RawPack.Patch(2, ["a"], ("a", "new")));

        Assert.True(pack.Merge(patch));

        Assert.Equal(RawPack.Full(2, ("a", "new"), ("b", "keep")), File.ReadAllBytes(basePath));
    }

    // Names the locale orders otherwise than their code points (case, accents, punctuation, digits),
    // spread over both packs: the merge lays them out as the pack writer lays out the same files.
    [Fact]
    public void Merge_writes_the_same_bytes_as_the_pack_writer_for_the_merged_files()
    {
        // The patch drops z, replaces B and adds ab, 9 and ä, so six base files become eight. The
        // expected pack lists them in a different order on purpose, since the writer sorts them
        // itself.
        var basePath = _temp.PathOf("Dll");
        WritePack(basePath, 1, VFSPackType.Packer, null, ("b", "1"), ("B", "2"), ("a-c", "3"), ("Äa", "4"), ("z", "5"), ("10", "6"));
        var patchPath = _temp.PathOf("patch");
        WritePack(patchPath, 2, VFSPackType.Pathch, ["z"], ("ab", "7"), ("9", "8"), ("B", "9"), ("ä", "10"));
        var expectedPath = _temp.PathOf("expected");
        WritePack(expectedPath, 2, VFSPackType.Packer, null, ("b", "1"), ("B", "9"), ("a-c", "3"), ("Äa", "4"), ("10", "6"), ("ab", "7"), ("9", "8"), ("ä", "10"));
        using var pack = new VFSPacker(basePath);
        using var patch = new VFSPacker(patchPath);

        Assert.True(pack.Merge(patch));

        Assert.Equal(File.ReadAllBytes(expectedPath), File.ReadAllBytes(basePath));
        Assert.Equal("9"u8.ToArray(), pack.Read("B"));
    }

    // The kernel's range copy and the buffered copy the merge falls back to must write the same pack.
    public static TheoryData<bool> CopyPaths => new() { true, false };

    [Theory]
    [MemberData(nameof(CopyPaths))]
    public void Merge_copies_files_larger_than_its_buffer_and_runs_broken_by_patch_files(bool kernelCopy)
    {
        // Forces one copy method for every call, so both are exercised wherever the test runs.
        FileRangeCopy.UseFor = _ => kernelCopy;
        // Over 1 MiB each, so files span several copy chunks; b sits between a and c in the base
        // and comes from the patch, so the base's back-to-back range is split around it.
        var (a, b, c, newB) = (Text(1_500_000, 1), Text(700_000, 2), Text(2_300_000, 3), Text(1_100_000, 4));
        var basePath = _temp.PathOf("Dll");
        File.WriteAllBytes(basePath, RawPack.Full(1, ("a", a), ("b", b), ("c", c), ("d", "")));
        var patchPath = _temp.PathOf("patch");
        File.WriteAllBytes(patchPath, RawPack.Patch(2, null, ("b", newB)));
        using var pack = new VFSPacker(basePath);
        using var patch = new VFSPacker(patchPath);
        var calls = new List<(long Done, long Total)>();

        // The progress callback gets the data bytes written so far and the total, here 1,500,000 +
        // 1,100,000 + 2,300,000 = 4,900,000.
        Assert.True(pack.Merge(patch, (done, total) => calls.Add((done, total))));

        Assert.Equal(RawPack.Full(2, ("a", a), ("b", newB), ("c", c), ("d", "")), File.ReadAllBytes(basePath));
        // Sorting by Done must change nothing, so progress never goes backwards; equal values in a
        // row are allowed. The last call has to report the full total.
        Assert.Equal(calls.OrderBy(p => p.Done), calls);
        Assert.Equal((pack.DataLength, pack.DataLength), calls[^1]);
    }

    [Theory]
    [MemberData(nameof(CopyPaths))]
    public void Merge_from_a_pack_cut_short_after_its_table_was_read_names_the_file_and_writes_nothing(bool kernelCopy)
    {
        FileRangeCopy.UseFor = _ => kernelCopy;
        var basePath = _temp.PathOf("Dll");
        File.WriteAllBytes(basePath, RawPack.Full(1, ("a", "alpha"), ("b", "beta"), ("c", "gamma")));
        using var pack = new VFSPacker(basePath);
        // Loads the table while the file is still whole. The cut that follows is then met only
        // during the copy, not by the table check.
        Assert.Equal("alpha"u8.ToArray(), pack.Read("a"));
        // The share mode lets this writer open the file while the pack keeps its own stream on it.
        using (var file = new FileStream(basePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // Into b's bytes: a and b then form one range to copy, and the error must still name b.
            file.SetLength(file.Length - "gamma".Length - 2);
        }
        // Taken after the cut: 7 of 14 data bytes are left, so a (0 to 5) is whole and b (5 to 9)
        // breaks off. The failed merge must leave exactly these bytes in place.
        var cut = File.ReadAllBytes(basePath);
        using var patch = new VFSPacker(RawPack.Patch(2, null, ("d", "new")));

        var error = Assert.Throws<VFSPackCorruptException>(() => pack.Merge(patch));

        Assert.Contains(basePath, error.Message);
        Assert.Contains("\"b\" ends early", error.Message);
        Assert.Equal(cut, File.ReadAllBytes(basePath));
        Assert.False(File.Exists(basePath + "_tem"));
    }

    [Fact]
    public void Merge_into_a_pack_on_bytes_or_released_changes_nothing()
    {
        var patchPath = _temp.PathOf("patch");
        var patchBytes = RawPack.Patch(2, null, ("a", "new"));
        File.WriteAllBytes(patchPath, patchBytes);
        var basePath = _temp.PathOf("base");
        var baseBytes = RawPack.Full(1, ("a", "old"));
        File.WriteAllBytes(basePath, baseBytes);
        using var patch = new VFSPacker(patchPath);
        using var onBytes = new VFSPacker(baseBytes);
        var released = new VFSPacker(basePath);
        released.Dispose();

        // A merge rewrites the base's file through its open stream. A pack on bytes has no file
        // and a released one has no stream, so both return false, and neither the base file nor
        // the patch file is touched.
        Assert.False(onBytes.Merge(patch));
        Assert.False(released.Merge(patch));

        Assert.Equal("old"u8.ToArray(), onBytes.Read("a"));
        Assert.Equal(1u, onBytes.Version);
        Assert.Equal(baseBytes, File.ReadAllBytes(basePath));
        Assert.Equal(patchBytes, File.ReadAllBytes(patchPath));
    }

    [Fact]
    public void Reload_takes_the_new_file_in_place_and_rereads_the_table()
    {
        var basePath = _temp.PathOf("Dll");
        File.WriteAllBytes(basePath, RawPack.Full(1, ("a", "one")));
        var newPath = _temp.PathOf("download");
        var newBytes = RawPack.Full(2, ("a", "two"), ("b", "bee"));
        File.WriteAllBytes(newPath, newBytes);
        using var pack = new VFSPacker(basePath);
        // Loads the old table first; without a fresh load after Reload, the reads below would
        // still use the old entries and b would be missing.
        Assert.Equal("one"u8.ToArray(), pack.Read("a"));

        pack.Reload(newPath);

        // The download is moved, not copied: it is gone from its own path and its bytes lie at the
        // base path.
        Assert.False(File.Exists(newPath));
        Assert.Equal(newBytes, File.ReadAllBytes(basePath));
        Assert.Equal(2u, pack.Version);
        Assert.Equal("two"u8.ToArray(), pack.Read("a"));
        Assert.Equal("bee"u8.ToArray(), pack.Read("b"));
    }

    [Fact]
    public void Reload_with_a_broken_file_keeps_the_old_pack()
    {
        var basePath = _temp.PathOf("Dll");
        var oldBytes = RawPack.Full(1, ("a", "one"));
        File.WriteAllBytes(basePath, oldBytes);
        var newPath = _temp.PathOf("download");
        // The whole pack has 44 bytes, 41 of them header and table, so 30 bytes end inside the
        // table.
        File.WriteAllBytes(newPath, RawPack.Full(2, ("a", "two"))[..30]);
        using var pack = new VFSPacker(basePath);

        var error = Assert.Throws<VFSPackCorruptException>(() => pack.Reload(newPath));

        // The error names the download and not the base, since the new file is checked before it
        // takes the old one's place. The old pack then still reads.
        Assert.Contains(newPath, error.Message);
        Assert.Equal(oldBytes, File.ReadAllBytes(basePath));
        Assert.Equal("one"u8.ToArray(), pack.Read("a"));
    }

    // Names that share long prefixes, differ only in length, run past any short-name buffer, or are
    // not ASCII: each must find its own entry, and near misses must find none.
    public static TheoryData<bool> Sources => new() { true, false };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Every_name_of_a_large_table_reads_its_own_bytes_and_near_misses_read_none(bool onFile)
    {
        // The six extra names bring the table to 3006 entries; 400 of the Chinese character alone
        // make a name of 1200 UTF-8 bytes.
        var names = Enumerable.Range(0, 3000).Select(i => $"dir{i % 7}/file{i:D5}.bytes")
            .Concat(["a", "ab", "abc", new string('长', 400), new string('x', 2000), "😀/é"]).ToList();
        var files = names.Select((n, i) => (n, $"#{i}")).ToArray();
        var bytes = RawPack.Full(1, files);
        var path = _temp.PathOf("large");
        File.WriteAllBytes(path, bytes);
        using var pack = onFile ? new VFSPacker(path) : new VFSPacker(bytes);

        foreach (var (name, text) in files)
        {
            Assert.Equal(Encoding.UTF8.GetBytes(text), pack.Read(name));
        }
        // Keys come back in the order the files were given, which is not sorted: dir6 is followed
        // by dir0 again. The longest content is "#3005" or its like, so maxFileLength is 5.
        Assert.Equal(names, pack.vfsFiles!.Keys);
        Assert.Equal(names.Count, pack.vfsFiles.Count);
        Assert.Equal(files.Max(f => f.Item2.Length), pack.maxFileLength);
        foreach (var miss in new[] { "", "abcd", "b", "dir0/file00000.byte", "dir0/file00000.bytes ", new string('x', 1999), "\ud800", "A" })
        {
            Assert.Null(pack.Read(miss));
            Assert.False(pack.vfsFiles.ContainsKey(miss));
        }
    }

    private string WriteWithProductWriter(string fileName, uint version, params (string Name, string Text)[] files)
    {
        var path = _temp.PathOf(fileName);
        var contents = files.ToDictionary(f => f.Name, f => Encoding.UTF8.GetBytes(f.Text));
        // Size has to match what the callback writes later, so both come from the same encoded
        // bytes. The callback looks its content up by name because the writer sorts the files.
        var writer = new VFSPackWriter(version, VFSPackType.Packer, null,
            contents.Select(c => new VFSFile { FileName = c.Key, Size = c.Value.Length }));
        writer.Write(path, (file, output) => output.Write(contents[file.FileName]));
        return path;
    }

    /// <summary>
    /// The seed makes the text repeatable. Only letters a to z are used, so each character is one
    /// byte and the length is also the file size.
    /// </summary>
    private static string Text(int length, int seed)
    {
        var random = new Random(seed);
        return string.Create(length, random, (chars, r) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)('a' + r.Next(26));
            }
        });
    }

    /// <summary>
    /// Like WriteWithProductWriter, but with a free choice of type and remove list, for building
    /// patches. Sizes are UTF-8 byte counts, matching the bytes that the callback encodes again on
    /// writing.
    /// </summary>
    private static void WritePack(string path, uint version, VFSPackType type, IReadOnlyList<string>? removeList, params (string Name, string Text)[] files) =>
        new VFSPackWriter(version, type, removeList, files.Select(f => new VFSFile { FileName = f.Name, Size = Encoding.UTF8.GetByteCount(f.Text) }))
            .Write(path, (file, output) => output.Write(Encoding.UTF8.GetBytes(files.First(f => f.Name == file.FileName).Text)));
}
