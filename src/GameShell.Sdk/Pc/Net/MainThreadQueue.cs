namespace KXSDK;

/// <summary>Actions other threads hand to the main thread; the main thread takes them in batches.</summary>
internal sealed class MainThreadQueue
{
    private readonly List<Action> _actions = [];
    private volatile int _count;

    /// <summary>Callable from any thread.</summary>
    public void Add(Action action)
    {
        lock (_actions)
        {
            _actions.Add(action);
            _count = _actions.Count;
        }
    }

    /// <summary>Moves the queued actions to <paramref name="batch"/>; false when there were none.</summary>
    public bool MoveTo(List<Action> batch)
    {
        // Read without the lock: a miss only delays an action by one frame.
        if (_count == 0)
        {
            return false;
        }
        lock (_actions)
        {
            batch.AddRange(_actions);
            _actions.Clear();
            _count = 0;
        }
        return true;
    }
}
