using System.Globalization;

namespace GameShell;

/// <summary>
/// Where the start-up stands, in words, and the downloads it waits on: a retry ends them before it
/// starts again, and a run that stops early says where it was.
/// </summary>
public sealed class StartupProgress
{
    private readonly List<DownLoadFile> _downloads = [];
    private VFSDownLoad? _job;

    /// <summary>The step the start-up is in, such as "downloading vfs/Dll_Packer_2".</summary>
    public string Stage { get; private set; } = "starting";

    /// <summary>True once the hot-update entry has been called.</summary>
    public bool ReachedGame { get; internal set; }

    /// <summary>Enters a step; the downloads of the one before are no longer described.</summary>
    public void Enter(string stage, params DownLoadFile[] downloads)
    {
        Stage = stage;
        _downloads.Clear();
        _downloads.AddRange(downloads);
        _job = null;
    }

    /// <summary>Enters the pack download step of <paramref name="job"/>.</summary>
    public void Enter(VFSDownLoad job)
    {
        Enter("downloading vfs/" + job.DownLoadFileName);
        _job = job;
    }

    /// <summary>Ends every download of the current step (a retry starts them afresh).</summary>
    public void EndAll()
    {
        foreach (var download in _downloads)
        {
            download.Dispose();
        }
        _job?.Dispose();
        Enter("starting");
    }

    /// <summary>The step, and for a download still running: which CDNs it tries, its attempt and why the last one failed.</summary>
    public string Describe()
    {
        var running = Running();
        if (running == null)
        {
            return Stage;
        }
        var cdns = string.IsNullOrEmpty(running.FallBackUrl) || running.FallBackUrl == running.Url ? "from the CDN" : "from both CDNs";
        var text = string.Format(CultureInfo.InvariantCulture, "{0} {1}, attempt {2}", Stage, cdns, running.tryTime + 1);
        return running.LastFailure == null ? text : text + ", " + running.LastFailure.Text;
    }

    /// <summary>The first download of the step that is still running; none when all are done.</summary>
    public DownLoadFile? Running()
    {
        foreach (var download in _job?.downLoadFiles ?? _downloads)
        {
            if (!download.IsDone)
            {
                return download;
            }
        }
        return null;
    }
}
