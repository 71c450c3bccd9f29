using GameShell.Platform.Scenes;

namespace GameShell.Tests.Driver;

/// <summary>Notes how many frame lines the driver had recorded when this default-order component ticked.</summary>
public sealed class OrderProbe : Component
{
    public List<int> FrameLinesSeen { get; } = [];

    protected override void Update() => FrameLinesSeen.Add(GameShell.Driver.timeRecorder.mFrameLines.Count);
}
