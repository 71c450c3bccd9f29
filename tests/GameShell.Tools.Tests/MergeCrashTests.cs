/*
 * Packs two versions and a patch between them, then kills a child process halfway through merging
 * the patch into the first. The old pack must be unchanged and readable, and a second merge over
 * the leftovers must give exactly the bytes of the new version. StartHeldMerge and WaitForLine
 * work as a pair: the child writes a line to standard error when it holds, and that line tells the
 * test when to kill.
 */
using System.Diagnostics;
using System.Globalization;

namespace GameShell.Tools.Tests;

/// <summary>Kills a process in the middle of a real merge and looks at what is left.</summary>
[GameShell.TestSupport.RunsInParallel]
public sealed class MergeCrashTests : IDisposable
{
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    [Fact]
    public void Killed_merge_leaves_the_old_pack_whole_and_the_next_merge_succeeds()
    {
        var files = Enumerable.Range(0, 10).Select(i => ($"f{i}", ToolRun.Noise(200_000, i))).ToArray();
        // Same names, but numbers 100 to 109 in place of 0 to 9, so every file's content changes
        // and the patch has to carry all ten.
        var changed = Enumerable.Range(0, 10).Select(i => ($"f{i}", ToolRun.Noise(200_000, 100 + i))).ToArray();
        var pack = _tool.PathOf("Dll");
        var v2 = _tool.PathOf("Dll_2");
        var patch = _tool.PathOf("patch");
        _tool.Ok("pack", _tool.Folder("v1", files), "-o", pack, "--version", "1");
        _tool.Ok("pack", _tool.Folder("v2", changed), "-o", v2, "--version", "2");
        _tool.Ok("patch", pack, v2, "-o", patch);
        var before = File.ReadAllBytes(pack);

        using (var child = StartHeldMerge(pack, patch, percent: 50))
        {
            var sawHold = WaitForLine(child, "holding at 50%", TimeSpan.FromSeconds(60));
            // The kill comes before the assert so that a missed hold leaves no child behind, and
            // the wait makes sure it has let go of the files before they are read.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.True(sawHold, "the merge never reached its hold point");
        }

        Assert.Equal(before, File.ReadAllBytes(pack));
        // Shows that the merge was really under way; otherwise an unchanged pack could just mean
        // it had not begun. Length throws if the file is missing.
        Assert.True(new FileInfo(pack + "_tem").Length > 0, "the kill should have left a partly written new pack");
        using (var old = new VFSPacker(pack))
        {
            Assert.Equal(1u, old.Version);
            foreach (var (name, bytes) in files)
            {
                Assert.Equal(bytes, old.Read(name));
            }
        }

        // The partly written _tem file still lies there, and the merge has to cope with it.
        _tool.Ok("merge", pack, patch);

        Assert.Equal(File.ReadAllBytes(v2), File.ReadAllBytes(pack));
        Assert.False(File.Exists(pack + "_tem"));
    }

    /// <summary>Starts GameShell.MergeHold, which runs the merge and stops inside it at the given percentage.</summary>
    private static Process StartHeldMerge(string pack, string patch, int percent)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameShell.MergeHold.dll"));
        start.ArgumentList.Add(pack);
        start.ArgumentList.Add(patch);
        start.ArgumentList.Add(percent.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }

    /// <summary>
    /// Returns true once the exact line arrives on standard error. Null data marks the end of the
    /// stream, so a child that exits early gives false at once, not after the whole limit. The end
    /// also follows a line already seen, hence TrySetResult, as SetResult would throw the second
    /// time.
    /// </summary>
    private static bool WaitForLine(Process process, string line, TimeSpan limit)
    {
        var seen = new TaskCompletionSource<bool>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                seen.TrySetResult(false);
            }
            else if (e.Data == line)
            {
                seen.TrySetResult(true);
            }
        };
        process.BeginErrorReadLine();
        // Result is read only after Wait succeeds; after a timeout it would block.
        return seen.Task.Wait(limit) && seen.Task.Result;
    }
}
