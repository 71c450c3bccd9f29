using GameShell.Platform.Scenes;

namespace GameShell.Tests.Download;

/// <summary>Stands in for the driver's per-frame tick: advances the live downloads each frame.</summary>
public sealed class DownloadTicker : Component
{
    protected override void Update() => DownLoadManager.Instance.OnUpdate();
}
