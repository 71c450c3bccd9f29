using GameShell.Platform;
using GameShell.Platform.Scenes;

namespace GameShell;

/// <summary>
/// The inbox for messages the native side sends into the game: queued from any thread, handed to
/// <see cref="PlatformHelper.CallBackEngine"/> on the main thread, all of them each frame, oldest first.
/// </summary>
public sealed class PlatformMono : Component
{
    public const string ObjectName = "[PlatformMono]";

    public static GameObject? platformMono;

    private readonly object mLock = new();
    private readonly Queue<string> callQueue = new();

    // Where drained messages go; tests watch the drain here.
    internal Action<string> handler = param => PlatformHelper.Ins.CallBackEngine(param);

    /// <summary>Creates the "[PlatformMono]" object in the running engine, once; it survives scene changes.</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static void Init()
    {
        var engine = Engine.Current;
        if (platformMono is { IsDestroyed: false } && platformMono.Engine == engine)
        {
            return;
        }
        var created = new GameObject(engine, ObjectName);
        created.AddComponent<PlatformMono>();
        created.MarkKeepAcrossScenes();
        platformMono = created;
    }

    /// <summary>Queues a message; safe from any thread.</summary>
    public void CallEngine(string param)
    {
        lock (mLock)
        {
            callQueue.Enqueue(param);
        }
    }

    protected override void Update()
    {
        // An unlocked peek: a message that lands just after it is handled on the next frame.
        if (callQueue.Count == 0)
        {
            return;
        }
        lock (mLock)
        {
            while (callQueue.Count > 0)
            {
                handler(callQueue.Dequeue());
            }
        }
    }
}
