/*
 * Checks that PlatformMono keeps one engine object across scene unloads and hands messages from
 * any thread to its handler on the thread that runs the frame. CallEngine only queues a message;
 * TestEngine.Frame is what makes the handler run. The static platformMono field outlives a test,
 * so it is cleared both before and after each one.
 */
using GameShell.TestSupport;

namespace GameShell.Tests.Driver.Platform;

[Collection(ShellProcessCollection.Name)]
public sealed class PlatformMonoTests : IDisposable
{
    private readonly TestEngine _test = new();

    public PlatformMonoTests()
    {
        PlatformMono.platformMono = null;
    }

    public void Dispose()
    {
        PlatformMono.platformMono = null;
        _test.Dispose();
    }

    [Fact]
    public void Init_creates_one_object_that_survives_scene_changes()
    {
        PlatformMono.Init();
        // The second call must find the first object and add no other.
        PlatformMono.Init();
        _test.Engine.UnloadScene();

        var found = Assert.Single(_test.Engine.RootObjects, o => o.Name == "[PlatformMono]");
        Assert.Same(PlatformMono.platformMono, found);
        Assert.NotNull(found.GetComponent<PlatformMono>());
    }

    [Fact]
    public void Messages_from_worker_threads_are_all_handled_in_one_frame_each_threads_in_its_order()
    {
        PlatformMono.Init();
        var mono = PlatformMono.platformMono!.GetComponent<PlatformMono>()!;
        var handled = new List<(int Thread, int Index, int ManagedThread)>();
        // The handler fills a plain list without a lock, which holds only because it runs on the
        // frame's thread.
        mono.handler = m =>
        {
            var parts = m.Split(':');
            handled.Add((int.Parse(parts[0]), int.Parse(parts[1]), Environment.CurrentManagedThreadId));
        };
        const int Threads = 4, PerThread = 500;

        var workers = Enumerable.Range(0, Threads)
            .Select(t => new Thread(() =>
            {
                for (var i = 0; i < PerThread; i++)
                {
                    mono.CallEngine($"{t}:{i}");
                }
            }))
            .ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // All workers have been joined, so 2000 messages (4 times 500) are waiting and none may
        // have been handled yet.
        Assert.Empty(handled);

        _test.Frame();

        Assert.Equal(Threads * PerThread, handled.Count);
        Assert.All(handled, h => Assert.Equal(Environment.CurrentManagedThreadId, h.ManagedThread));
        // Order is checked per sender, since the way the threads interleave differs from run to
        // run.
        for (var t = 0; t < Threads; t++)
        {
            Assert.Equal(Enumerable.Range(0, PerThread), handled.Where(h => h.Thread == t).Select(h => h.Index));
        }

        // A later message must arrive alone: the count goes from 2000 to 2001, so the first
        // frame's messages are not delivered again.
        mono.CallEngine("9:0");
        _test.Frame();
        Assert.Equal((9, 0), (handled[^1].Thread, handled[^1].Index));
        Assert.Equal(Threads * PerThread + 1, handled.Count);
    }
}
