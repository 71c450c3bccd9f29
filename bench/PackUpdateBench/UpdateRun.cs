using System.Collections;
using System.Diagnostics;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Scenes;

namespace PackUpdateBench;

/// <summary>
/// A headless app that takes one pack update from a CDN: download, digest, mounted. The pack is a
/// resource pack ("Res"): its files are filler, which a "Dll" pack without code lists may not be.
/// Its frame loop runs unpaced, so a finished transfer is seen within about a millisecond.
/// </summary>
internal sealed class UpdateRun
{
    private readonly FrameLoop _loop;
    private readonly string _root;
    private readonly ResVersionConfig _manifest;

    public UpdateRun(string work, string root, ResVersionConfig manifest)
    {
        var engine = new Engine(new EngineOptions
        {
            Paths = new DataPaths(Path.Combine(work, "data"), Path.Combine(work, "streaming")),
            ResourcesDirectory = work,
        });
        new GameObject(engine, "Downloads").AddComponent<ManagerTicker>();
        _loop = new FrameLoop(engine, new HeadlessHost(paced: false));
        VFSDefine.DataPaths = engine.Paths;
        _root = root;
        _manifest = manifest;
    }

    /// <summary>Seconds into the last update at which all its bytes had arrived.</summary>
    public double ArrivedAt { get; private set; }

    /// <summary>One update from no local pack to the new pack mounted; seconds taken.</summary>
    public double Once(bool memoryMode)
    {
        VFSManager.Instance.RemoveAll();
        if (Directory.Exists(VFSDefine.VFSRootPath))
        {
            foreach (var file in Directory.GetFiles(VFSDefine.VFSRootPath))
            {
                File.Delete(file);
            }
        }
        VFSManager.Instance.IsUseByte = memoryMode;
        var watch = Stopwatch.StartNew();
        var job = new VFSDownLoad("Res", _manifest);
        job.InitDownLoad(_root, null);
        job.Send();
        IEnumerator waiting = job;
        ArrivedAt = 0;
        while (waiting.MoveNext())
        {
            if (ArrivedAt == 0 && job.IsDone)
            {
                ArrivedAt = watch.Elapsed.TotalSeconds;
            }
            _loop.RunFrame();
            Thread.Sleep(1);
        }
        if (ArrivedAt == 0)
        {
            ArrivedAt = watch.Elapsed.TotalSeconds;
        }
        job.FinishDownLoad();
        var seconds = watch.Elapsed.TotalSeconds;
        var version = VFSManager.Instance.ReadVersion("Res");
        if (version != _manifest.Packers![0].Version)
        {
            throw new InvalidOperationException($"the update did not mount: version {version}");
        }
        return seconds;
    }
}
