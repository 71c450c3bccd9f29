/*
 * Checks how the engine carries string messages to components: `SendMessage` only queues, and the
 * next `Frame` looks up the object and method by name and calls it on the thread that runs the
 * frame. Each test builds its own `TestEngine`, puts a `Receiver` on named objects, sends, steps a
 * frame and then reads what the receiver recorded. What cannot be delivered shows up as a logged
 * warning, and what a receiver throws shows up through `UnhandledException`.
 */
using GameShell.Platform.Scenes;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests.Scenes;

[Collection(EngineProcessCollection.Name)]
public class EngineMessageTests
{
    [Fact]
    public void Messages_from_other_threads_reach_the_named_object_in_order_during_the_next_frame()
    {
        using var test = new TestEngine();
        var receiver = new GameObject(test.Engine, "Receiver").AddComponent<Receiver>();
        var other = new GameObject(test.Engine, "Other").AddComponent<Receiver>();
        // Each text carries its sender and its index, such as "2:17", so order can be checked per
        // thread while the interleaving of the four threads stays free.
        var senders = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                test.Engine.SendMessage("Receiver", nameof(Receiver.OnMessage), $"{t}:{i}");
            }
        })).ToList();
        senders.ForEach(s => s.Start());
        // Joining first means all 200 sends are finished, so the empty list below proves that
        // sending does not deliver by itself.
        senders.ForEach(s => s.Join());
        Assert.Empty(receiver.Received);

        var mainThread = Environment.CurrentManagedThreadId;
        test.Frame();

        Assert.Equal(200, receiver.Received.Count);
        Assert.All(receiver.Threads, id => Assert.Equal(mainThread, id));
        for (var t = 0; t < 4; t++)
        {
            var fromThread = receiver.Received.Where(m => m.StartsWith($"{t}:")).ToList();
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{t}:{i}"), fromThread);
        }
        Assert.Empty(other.Received);
    }

    [Fact]
    public void A_message_sent_during_delivery_waits_for_the_next_frame()
    {
        using var test = new TestEngine();
        var receiver = new GameObject(test.Engine, "R").AddComponent<Receiver>();
        // Only "first" triggers another send; answering every message would queue a new one in
        // each frame.
        receiver.OnReceive = m =>
        {
            if (m == "first")
            {
                test.Engine.SendMessage("R", nameof(Receiver.OnMessage), "second");
            }
        };
        test.Engine.SendMessage("R", nameof(Receiver.OnMessage), "first");
        test.Frame();
        // "second" was queued while this frame was delivering, so finding it here would mean that
        // the queue is drained until empty.
        Assert.Equal(["first"], receiver.Received);
        test.Frame();
        Assert.Equal(["first", "second"], receiver.Received);
    }

    [Fact]
    public void Undeliverable_messages_are_logged_and_dropped_and_receiver_errors_are_reported()
    {
        using var test = new TestEngine();
        using var log = new LogCapture();
        var inactive = new GameObject(test.Engine, "Sleeping");
        inactive.AddComponent<Receiver>();
        inactive.SetActive(false);
        var failing = new GameObject(test.Engine, "Failing").AddComponent<Receiver>();
        failing.OnReceive = _ => throw new InvalidOperationException("boom");
        var reported = new List<Exception>();
        test.Engine.UnhandledException += (_, ex) => reported.Add(ex);

        // The order of these sends matters, because the warnings are checked by index: no such
        // object, inactive object, no such method. The fourth send does reach its method, which
        // throws, so it adds to `reported` and not to the warnings.
        test.Engine.SendMessage("Nobody", "OnMessage", "x");
        test.Engine.SendMessage("Sleeping", "OnMessage", "x");
        test.Engine.SendMessage("Failing", "NoSuchMethod", "x");
        test.Engine.SendMessage("Failing", "OnMessage", "x");
        test.Frame();

        Assert.Equal(3, log.Warnings.Count);
        Assert.Contains("\"Nobody\"", log.Warnings[0]);
        Assert.Contains("\"Sleeping\"", log.Warnings[1]);
        Assert.Contains("NoSuchMethod(string)", log.Warnings[2]);
        Assert.IsType<InvalidOperationException>(Assert.Single(reported));
    }

    private sealed class Receiver : Component
    {
        public List<string> Received { get; } = [];

        public List<int> Threads { get; } = [];

        public Action<string>? OnReceive { get; set; }

        /// <summary>
        /// Records before calling `OnReceive`, so a message is kept even when the callback throws.
        /// The last test names this method by a literal string, so a rename has to be made there
        /// too.
        /// </summary>
        public void OnMessage(string message)
        {
            Received.Add(message);
            Threads.Add(Environment.CurrentManagedThreadId);
            OnReceive?.Invoke(message);
        }
    }
}
