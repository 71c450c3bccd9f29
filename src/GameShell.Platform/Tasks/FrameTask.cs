using System.Collections;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.Tasks;

/// <summary>
/// A routine the engine resumes once per frame until it ends. It may yield null (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, another <see cref="FrameTask"/>,
/// or any enumerator, which runs nested: a waitable object that answers true from MoveNext while
/// unfinished holds the task until it is done.
/// </summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> _stack = new();

    internal FrameTask(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>The frame in which the task started; its first step already ran then.</summary>
    internal int StartFrame { get; init; }

    internal double WaitUntilGameTime { get; set; } = double.NegativeInfinity;

    internal double WaitUntilRealTime { get; set; } = double.NegativeInfinity;

    internal FrameTask? WaitingFor { get; set; }

    internal IEnumerator? Top => _stack.Count == 0 ? null : _stack.Peek();

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    /// <summary>Drops the finished top routine; true while an outer one remains.</summary>
    internal bool Pop()
    {
        _stack.Pop();
        return _stack.Count > 0;
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        WaitingFor = null;
    }
}
