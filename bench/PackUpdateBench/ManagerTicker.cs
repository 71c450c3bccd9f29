using GameShell;
using GameShell.Platform.Scenes;

namespace PackUpdateBench;

/// <summary>The driver's per-frame tick as far as downloads go.</summary>
public sealed class ManagerTicker : Component
{
    protected override void Update() => DownLoadManager.Instance.OnUpdate();
}
