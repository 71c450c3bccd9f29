using System.Globalization;
using GameShell;
using GameShell.DownloadHold;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Scenes;

// Usage: GameShell.DownloadHold URL PATH BYTES FOLDER
// Downloads URL into PATH as the app does, with its data folders below FOLDER (the test's own, as
// nothing runs to clean up after a kill) and, once BYTES have arrived, waits to be killed: the test
// ends the process in the middle of the download.
var held = long.Parse(args[2], NumberStyles.None, CultureInfo.InvariantCulture);
var work = args[3];
var engine = new Engine(new EngineOptions
{
    Paths = new DataPaths(Path.Combine(work, "data"), Path.Combine(work, "streaming")),
    ResourcesDirectory = work,
});
new GameObject(engine, "Downloads").AddComponent<DownloadTicker>();
var loop = new FrameLoop(engine, new HeadlessHost(paced: false));
var download = new DownLoadFile(args[0], args[1]);
download.SendWebRequest();
var until = DateTime.UtcNow.AddSeconds(60);
while (DateTime.UtcNow < until)
{
    loop.RunFrame();
    if ((long)download.DownloadedBytes >= held)
    {
        // One more frame, as a running app would have, then hold.
        loop.RunFrame();
        Console.Error.WriteLine($"holding at {download.DownloadedBytes}");
        Console.Error.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
    Thread.Sleep(1);
}
Console.Error.WriteLine("the download never reached its hold point");
return 1;
