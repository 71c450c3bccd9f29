using System.Diagnostics;
using GameShell.Tools.Tests.Shipping;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// The app as a process whose rename or fsync of the update's files fails in the C library (a shim
/// put in front of it with LD_PRELOAD), as a broken disk makes them fail: it reaches the game on the
/// version it had, and once the fault is gone, on the new one without downloading again.
/// </summary>
[GameShell.TestSupport.RunsInParallel]
public sealed class FailingSyscallsTests : IDisposable
{
    // Fails rename() onto, or fsync() and fdatasync() of, a file whose name is in GS_FAULT_NAMES
    // (comma-separated; a trailing * matches a prefix), with EIO, when GS_FAULT_OP names the call.
    private const string ShimSource = """
        #define _GNU_SOURCE
        #include <dlfcn.h>
        #include <errno.h>
        #include <stdio.h>
        #include <stdlib.h>
        #include <string.h>
        #include <unistd.h>

        static int named(const char *path)
        {
            const char *names = getenv("GS_FAULT_NAMES");
            if (names == NULL || path == NULL) return 0;
            const char *base = strrchr(path, '/');
            base = base ? base + 1 : path;
            char list[1024];
            snprintf(list, sizeof list, "%s", names);
            char *save = NULL;
            for (char *name = strtok_r(list, ",", &save); name; name = strtok_r(NULL, ",", &save))
            {
                size_t n = strlen(name);
                if (n > 0 && name[n - 1] == '*' ? strncmp(base, name, n - 1) == 0 : strcmp(base, name) == 0) return 1;
            }
            return 0;
        }

        static int failing(const char *call)
        {
            const char *op = getenv("GS_FAULT_OP");
            return op != NULL && strcmp(op, call) == 0;
        }

        static int named_fd(int fd)
        {
            char link[64], path[4096];
            snprintf(link, sizeof link, "/proc/self/fd/%d", fd);
            ssize_t n = readlink(link, path, sizeof path - 1);
            if (n < 0) return 0;
            path[n] = 0;
            return named(path);
        }

        int rename(const char *from, const char *to)
        {
            static int (*real)(const char *, const char *);
            if (real == NULL) real = (int (*)(const char *, const char *))dlsym(RTLD_NEXT, "rename");
            if (failing("rename") && named(to)) { errno = EIO; return -1; }
            return real(from, to);
        }

        int fsync(int fd)
        {
            static int (*real)(int);
            if (real == NULL) real = (int (*)(int))dlsym(RTLD_NEXT, "fsync");
            if (failing("fsync") && named_fd(fd)) { errno = EIO; return -1; }
            return real(fd);
        }

        int fdatasync(int fd)
        {
            static int (*real)(int);
            if (real == NULL) real = (int (*)(int))dlsym(RTLD_NEXT, "fdatasync");
            if (failing("fsync") && named_fd(fd)) { errno = EIO; return -1; }
            return real(fd);
        }
        """;

    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // The rename that puts the new pack (file mode, after the merge) or the new patch (memory mode)
    // in place, and the flush of the merged pack (file mode) or of the downloaded patch (memory mode).
    [Theory]
    [InlineData("rename", "Dll,Dll_patch", "file")]
    [InlineData("rename", "Dll,Dll_patch", "memory")]
    [InlineData("fsync", "Dll_tem", "file")]
    [InlineData("fsync", "Dll_Patch_*", "memory")]
    public void The_app_reaches_the_game_on_its_old_version_while_the_disk_fails_and_on_the_new_one_after(string call, string names, string mode)
    {
        var shim = _rig.Tool.PathOf("fault-shim.so");
        var source = _rig.Tool.PathOf("fault-shim.c");
        File.WriteAllText(source, ShimSource);
        var (built, compiler) = ChildRun.Run("cc", ["-shared", "-fPIC", "-O1", "-o", shim, source, "-ldl"], _rig.Tool.Root);
        Assert.True(built == 0, compiler);
        _rig.Package(1);
        _rig.Publish(1);
        _rig.ServeCdn();
        var app = _rig.WriteAppBuild(_rig.AppConfig(UpdateType.Update));
        Assert.Equal(1, Run(app, mode, null, "first"));
        _rig.Publish(2);

        var faulty = new Dictionary<string, string?> { ["LD_PRELOAD"] = shim, ["GS_FAULT_OP"] = call, ["GS_FAULT_NAMES"] = names };
        Assert.Equal(1, Run(app, mode, faulty, "faulty"));
        var log = File.ReadAllText(_rig.Tool.PathOf("faulty.log"));
        Assert.Contains("Input/output error", log, StringComparison.Ordinal);
        var downloads = _rig.RequestsFor("/vfs/").Count;
        Assert.Equal(1, downloads);

        Assert.Equal(2, Run(app, mode, null, "after"));
        Assert.Equal(downloads, _rig.RequestsFor("/vfs/").Count);
    }

    // One headless run of the shell's own build; the version whose entry ran, after exit code 0.
    private int Run(string app, string mode, Dictionary<string, string?>? environment, string name)
    {
        var log = _rig.Tool.PathOf(name + ".log");
        var (code, output) = ChildRun.Run("dotnet",
            [Path.Combine(PlayerBuilds.ShellBuild, "GameShell.App.dll"), "--app", app, "--data", _rig.DataDir, "--headless",
                "--frames", "300", "--pack-mode", mode, "--log", log],
            _rig.Tool.Root, environment, TimeSpan.FromMinutes(2));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(code == 0, $"exit {code}: {output}\n{text}");
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        return text.Contains(StartupRig.EntryLine(2), StringComparison.Ordinal) ? 2
            : text.Contains(StartupRig.EntryLine(1), StringComparison.Ordinal) ? 1 : 0;
    }
}
