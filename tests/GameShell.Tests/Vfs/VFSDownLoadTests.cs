/*
 * Checks what VFSDownLoad plans to fetch, the figures it reports and the disk room it asks for,
 * and when VFSAgent mounts a local pack instead of returning a job. The tests write small packs
 * under a TestEngine's paths, and the version found there steers the plan. InitDownLoad makes the
 * plan, Send starts it and FinishDownLoad mounts the result. Paths, mounted packs and downloads
 * are reached through statics and singletons, so the constructor sets the paths and Dispose resets
 * the process.
 */
using GameShell.TestSupport;

namespace GameShell.Tests.Vfs;

/// <summary>Planning and the job's own figures; whole updates against a CDN are in the tool's start-up tests.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class VFSDownLoadTests : IDisposable
{
    private const string Root = "http://127.0.0.1:9/cdn/Android";
    /// <summary>
    /// Differs from Root only in its folder, so an assertion can tell the fallback URL from the
    /// main one.
    /// </summary>
    private const string Back = "http://127.0.0.1:9/cdn2/Android";
    private const string Digest = "0123456789abcdef0123456789abcdef";

    private readonly TestEngine _test = new();
    private readonly LogCapture _log = new();

    public VFSDownLoadTests()
    {
        VFSDefine.DataPaths = _test.Engine.Paths;
    }

    public void Dispose()
    {
        _log.Dispose();
        TestProcess.Reset();
        _test.Dispose();
    }

    /// <summary>
    /// The pack on offer is version 12 throughout. The patch's name holds the versions it leads
    /// from and to, so it serves only a local pack at version 10.
    /// </summary>
    private static ResVersionConfig Manifest(int splitCount, long size = 1000, bool withPatch = false) => new()
    {
        Packers = [new PackResConfig { PackName = "Dll", Name = "Dll_Packer_12", Version = 12, SplitCount = splitCount, Size = size, MD5 = Digest }],
        Patchs = withPatch ? [new ResConfig { Name = "Dll_Patch_10_12", Size = 90, MD5 = "fedcba9876543210fedcba9876543210" }] : [],
    };

    // A "Dll" pack holds code lists naming its one assembly, as the start-up's check asks of it.
    private static void LocalPack(uint version, string name = "Dll")
    {
        // A pack of any other name is written without files, since the tests using one look only
        // at its version.
        var files = name != VFSPackerNames.Dll ? [] : new Dictionary<string, byte[]>
        {
            [DriverDefine.PatchAotDllsName] = ZLibData.Compress(DllListFile.Write([])),
            [DriverDefine.UpdateDllListsName] = ZLibData.Compress(DllListFile.Write(["Game.dll"])),
            ["Game.dll"] = [1],
        };
        // The declared sizes and the written bytes come from the same dictionary, so the table
        // matches the data.
        var writer = new VFSPackWriter(version, VFSPackType.Packer, null, files.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }));
        writer.Write(VFSDefine.GetLocalPath(name), (file, output) => output.Write(files[file.FileName]));
    }

    /// <summary>
    /// A split count of 0 or 1 gives one unsplit file. Three parts of 1000 bytes count as 333 each
    /// by whole division, so the job's total is 999. A patch that fits replaces the full pack
    /// whatever the split count, as at local version 10; at version 11 the patch from 10 does not
    /// fit and the full pack is planned.
    /// </summary>
    public static TheoryData<int, int?, bool, string[], long[]> Plans => new()
    {
        // split count, local version (none: no local pack), patch on offer, remote names, expected sizes
        { 0, null, false, ["Dll_Packer_12_" + Digest], [1000] },
        { 3, null, false, new[] { 0, 1, 2 }.Select(i => $"Dll_Packer_12_Split_{i}_{Digest}").ToArray(), [333, 333, 333] },
        { 3, 10, true, ["Dll_Patch_10_12_fedcba9876543210fedcba9876543210"], [90] },
        { 1, 11, true, ["Dll_Packer_12_" + Digest], [1000] },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_plan_is_the_patch_from_the_local_version_or_the_full_pack_in_its_parts(int splitCount, int? local, bool withPatch, string[] names, long[] sizes)
    {
        if (local != null)
        {
            LocalPack((uint)local.Value);
        }
        var job = new VFSDownLoad("Dll", Manifest(splitCount, withPatch: withPatch));

        job.InitDownLoad(Root, Back);

        Assert.True(job.IsNeedUpdate);
        Assert.Equal(names.Select(n => Root + "/vfs/" + n), job.downLoadFiles.Select(d => d.Url));
        Assert.Equal(names.Select(n => Back + "/vfs/" + n), job.downLoadFiles.Select(d => d.FallBackUrl));
        Assert.Equal(sizes, job.downLoadFiles.Select(d => d.DownLoadSize));
        Assert.All(job.downLoadFiles, d => Assert.Equal((2, -1), (d.Timeout, d.TryTime)));
        Assert.Equal(sizes.Sum(), job.DownLoadSize);
        Assert.Equal(names.Length, job.TotalDownloadCount);
        Assert.Equal(0, job.CurrentDownloadCount);
        Assert.False(job.IsDone);
        Assert.Empty(job.Error);
        // Disposing ends the job though nothing was sent: it then counts as done with full
        // progress, so a caller polling it does not wait forever.
        job.Dispose();
        Assert.True(job.IsDone);
        Assert.Equal(1f, job.Process);
    }

    [Theory]
    [InlineData("", "[VFSDownLoad] Url is null")]
    [InlineData(null, "[VFSDownLoad] Url is null")]
    public void Without_a_CDN_root_nothing_is_planned_and_finishing_mounts_nothing(string? url, string line)
    {
        var job = new VFSDownLoad("Dll", Manifest(0));

        job.InitDownLoad(url, Back);
        job.Send();

        Assert.Equal(line, Assert.Single(_log.Infos, l => l.StartsWith("[VFSDownLoad]", StringComparison.Ordinal)));
        // With no downloads the job is done at once and without an error, so a loop waiting on it
        // ends.
        Assert.Equal((0, true, 1f, ""), (job.TotalDownloadCount, job.IsDone, job.Process, job.Error));
        job.FinishDownLoad();
        // No local pack was written either, so nothing is mounted and the version reads -1.
        Assert.Equal(-1, VFSManager.Instance.ReadVersion("Dll"));
    }

    [Fact]
    public void A_local_pack_at_the_manifest_version_needs_no_job_and_is_mounted_with_its_patch()
    {
        LocalPack(12);
        // Only the patch holds a.txt, so reading it back shows that the patch was mounted too.
        // Size 5 is the length of the bytes written for it.
        var patch = new VFSPackWriter(12, VFSPackType.Pathch, null, [new VFSFile { FileName = "a.txt", Size = 5 }]);
        patch.Write(VFSDefine.GetLocalPathchPath("Dll"), (_, output) => output.Write("patch"u8));

        var job = new VFSAgent("Dll", Manifest(0)).CreateDownLoadOrInit();

        // Null means there is nothing to download; by then the agent has already mounted the pack.
        Assert.Null(job);
        Assert.Equal(12, VFSManager.Instance.ReadVersion("Dll"));
        // In memory mode the patch lies in front of the pack.
        Assert.Equal("patch"u8.ToArray(), VFSManager.Instance.Read("Dll", "a.txt"));
        Assert.Empty(DownLoadManager.Instance.downLoads);
    }

    [Fact]
    public void A_game_pack_brought_up_by_the_agent_is_the_floor_for_later_manifests()
    {
        static ResVersionConfig Offering(int version) => new()
        {
            Packers = [new PackResConfig { PackName = "Res", Name = $"Res_Packer_{version}", Version = version, Size = 1000, MD5 = Digest }],
        };
        LocalPack(12, "Res");
        Assert.Null(new VFSAgent("Res", Offering(12)).CreateDownLoadOrInit());
        // Bringing the pack up at the manifest's version also records that version as the newest
        // seen.
        Assert.Equal(12, VFSNewestVersion.Read("Res"));

        // Version 11 is below the recorded 12, so the agent returns no job, logs a warning and
        // leaves version 12 in use.
        var job = new VFSAgent("Res", Offering(11)).CreateDownLoadOrInit();

        Assert.Null(job);
        Assert.Empty(DownLoadManager.Instance.downLoads);
        Assert.Contains("offers Res version 11, older than version 12", Assert.Single(_log.Warnings));
        Assert.Equal(12, VFSManager.Instance.ReadVersion("Res"));
    }

    [Fact]
    public void A_manifest_without_an_entry_for_the_pack_plans_nothing_and_finishing_keeps_the_local_pack()
    {
        LocalPack(10);
        // The manifest lists only another pack, so the plan stays empty. Send and FinishDownLoad
        // must still work, and the local version 10 is mounted.
        var job = new VFSDownLoad("Dll", new ResVersionConfig { Packers = [new PackResConfig { PackName = "Lua", Name = "Lua_Packer_3", Version = 3 }] });

        job.InitDownLoad(Root, Back);
        job.Send();
        job.FinishDownLoad();

        Assert.Empty(job.downLoadFiles);
        Assert.Contains("no entry for Dll", Assert.Single(_log.Errors));
        Assert.Equal(10, VFSManager.Instance.ReadVersion("Dll"));
    }

    [Theory]
    [InlineData(true, false, 1000)]
    [InlineData(false, false, 1000)]
    [InlineData(true, true, 90)]
    // File mode merges the patch into a new pack beside the old one: patch + old pack + patch.
    [InlineData(false, true, 90 + 500 + 90)]
    public void The_room_asked_of_the_disk_covers_the_downloads_and_a_file_mode_merge(bool memoryMode, bool patch, long needed)
    {
        LocalPack(10);
        // Sets the old pack's file to exactly 500 bytes, so that its share of the sum is known: 90
        // + 500 + 90 = 680. Its version must stay readable, as the patch is chosen by it.
        using (var stream = File.OpenWrite(VFSDefine.GetLocalPath("Dll")))
        {
            stream.SetLength(500);
        }
        VFSManager.Instance.IsUseByte = memoryMode;
        var manifest = Manifest(0, withPatch: patch);
        if (!patch)
        {
            manifest.Patchs = [];
        }
        var job = new VFSDownLoad("Dll", manifest);
        job.InitDownLoad(Root, Back);

        // The figure rests on the plan, so InitDownLoad has to run first.
        Assert.Equal(needed, job.SpaceNeeded());
        job.Dispose();
    }

    [Fact]
    public void Without_room_nothing_is_sent_and_the_error_names_both_figures()
    {
        // The function is static and shared by the whole process, so it is put back in the finally
        // block; otherwise later tests would see 999 bytes free.
        var freeSpace = VFSDownLoad.FreeSpace;
        // One byte short of the 1000 needed, the tightest case that must fail.
        VFSDownLoad.FreeSpace = _ => 999;
        try
        {
            var job = new VFSDownLoad("Dll", Manifest(0));
            job.InitDownLoad(Root, Back);

            job.Send();

            Assert.Contains("1000 bytes needed, 999 bytes free", Assert.Single(_log.Errors));
            // The job counts as done although it failed, so callers must read the error as well as
            // IsDone.
            Assert.True(job.IsDone);
            Assert.All(job.downLoadFiles, d => Assert.Null(d.webRequest));
        }
        finally
        {
            VFSDownLoad.FreeSpace = freeSpace;
        }
    }

    [Fact]
    public void The_default_free_space_figure_is_the_real_disks()
    {
        var free = VFSDownLoad.FreeSpace(VFSDefine.VFSRootPath);

        // Free space changes while the test runs, so only bounds are checked: at least one byte,
        // and no more than the total size of the drive at "/".
        Assert.InRange(free, 1, new DriveInfo("/").TotalSize);
    }
}
