using GameShell.Platform.Scenes;

namespace GameShell.DownloadHold;

/// <summary>The driver's per-frame tick as far as downloads go.</summary>
public sealed class DownloadTicker : Component
{
    protected override void Update() => DownLoadManager.Instance.OnUpdate();
}
