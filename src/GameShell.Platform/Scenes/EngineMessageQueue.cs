/*
 * Carries string messages from other threads to public methods of components. Enqueue appends
 * under a lock; Deliver swaps the filled list for an empty one under the same lock, then calls the
 * receivers with the lock released. Receivers are found by object name and by reflection on the
 * method name, and a message without a receiver is logged and dropped.
 */
using System.Collections.Concurrent;
using System.Reflection;
using GameShell.Platform.Logging;

namespace GameShell.Platform.Scenes;

/// <summary>
/// Messages from outside the main thread (the Java side of an Android build, native callbacks) to
/// a named scene object. The lock is held only to append or to take the batch; delivery runs on
/// the main thread during <see cref="Engine.Step"/>.
/// </summary>
internal sealed class EngineMessageQueue(Engine engine)
{
    /// <summary>
    /// Failed lookups are cached as null too, so reflection runs about once per type and method
    /// name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();

    private readonly object _gate = new();
    private List<(string ObjectName, string MethodName, string Argument)> _pending = [];
    /// <summary>
    /// The empty list for the next swap, so the two lists take turns and keep their capacity. Only
    /// Deliver touches this field.
    /// </summary>
    private List<(string ObjectName, string MethodName, string Argument)> _spare = [];
    /// <summary>
    /// Volatile because Deliver reads it without the lock, which keeps frames without messages
    /// cheap. A message that arrives just after that read waits for the next Deliver.
    /// </summary>
    private volatile bool _hasPending;

    public void Enqueue(string objectName, string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(argument);
        lock (_gate)
        {
            _pending.Add((objectName, methodName, argument));
            _hasPending = true;
        }
    }

    /// <summary>Delivers every message queued so far, oldest first.</summary>
    public void Deliver()
    {
        if (!_hasPending)
        {
            return;
        }
        List<(string ObjectName, string MethodName, string Argument)> batch;
        lock (_gate)
        {
            // After the swap, messages queued by receivers go into the other list and are
            // delivered by the next call, not this one.
            batch = _pending;
            _pending = _spare;
            _hasPending = false;
        }
        foreach (var message in batch)
        {
            DeliverOne(message.ObjectName, message.MethodName, message.Argument);
        }
        // Must be emptied before it becomes the spare, or old messages would be delivered again
        // after a later swap.
        batch.Clear();
        _spare = batch;
    }

    private void DeliverOne(string objectName, string methodName, string argument)
    {
        var target = engine.FindByName(objectName);
        if (target == null)
        {
            Log.Warning($"Message {methodName} dropped: no active object named \"{objectName}\".");
            return;
        }
        var delivered = false;
        // Every matching component on the object receives the message. The copy lets a receiver
        // add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            var method = s_receivers.GetOrAdd((component.GetType(), methodName), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]));
            if (method == null || component.IsDestroyed)
            {
                continue;
            }
            // Set before the call, so a receiver that throws still counts as found and no drop
            // warning follows.
            delivered = true;
            try
            {
                method.Invoke(component, [argument]);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the receiver threw; the inner exception is the one worth
                // reporting.
                engine.ReportException($"{objectName}.{methodName}", ex.InnerException ?? ex);
            }
        }
        if (!delivered)
        {
            Log.Warning($"Message {methodName} dropped: no component on \"{objectName}\" has a public {methodName}(string).");
        }
    }
}
