namespace GameShell;

/// <summary>
/// What a file download has received so far, for a reader that follows the file while it grows
/// (the update's digest). Set on the main thread; read from the reader's thread.
/// </summary>
internal sealed class ReceivedFile
{
    private readonly object _gate = new();
    private string _path;
    private int _generation;
    private long _available;
    private bool _complete;
    private long _length = -1;

    public ReceivedFile(string path, long available)
    {
        _path = path;
        _available = available;
    }

    /// <summary>Told of every change; called on the main thread.</summary>
    public Action? Changed { get; set; }

    /// <summary>
    /// The file's current path, its generation, how many of its first bytes are final, whether that
    /// is all of it, and the whole file's length as the current answer gives it (-1 when it gives none).
    /// </summary>
    public (string Path, int Generation, long Available, bool Complete, long Length) Now
    {
        get
        {
            lock (_gate)
            {
                return (_path, _generation, _available, _complete, _length);
            }
        }
    }

    /// <summary>An answer came that gives the whole file's length as <paramref name="length"/> (-1: it gives none).</summary>
    public void Answered(long length)
    {
        lock (_gate)
        {
            _length = length;
        }
    }

    /// <summary>The first <paramref name="available"/> bytes of the file are written and stay.</summary>
    public void Grew(long available)
    {
        lock (_gate)
        {
            if (available == _available)
            {
                return;
            }
            if (available < _available)
            {
                // Bytes once reported are gone: what was read of them no longer counts.
                _generation++;
            }
            _available = available;
        }
        Changed?.Invoke();
    }

    /// <summary>The file starts over (a whole answer replaced it, or it was deleted): nothing read of it counts.</summary>
    public void StartedOver()
    {
        lock (_gate)
        {
            _generation++;
            _available = 0;
        }
        Changed?.Invoke();
    }

    /// <summary>The download is complete: the file is at <paramref name="path"/>, <paramref name="length"/> bytes long.</summary>
    public void Completed(string path, long length)
    {
        lock (_gate)
        {
            _path = path;
            if (length < _available)
            {
                _generation++;
            }
            _available = length;
            _complete = true;
        }
        Changed?.Invoke();
    }
}
