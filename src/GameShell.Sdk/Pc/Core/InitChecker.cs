namespace KXSDK;

/// <summary>Remembers the outcome of the initialisation and tells it to the "setCallbackInitState" callback.</summary>
public sealed class InitChecker
{
    private int _code = -99;
    private string? _msg = "";
    private string? _data = "";
    private KXBack? _callback;
    private bool _done;

    public bool IsDone => _done;

    /// <summary>Stores an initialisation outcome (a later one replaces it) and tells the registered callback.</summary>
    public void OnInitBack(int code, string? msg, string? dataStr)
    {
        _code = code;
        _msg = msg;
        _data = dataStr;
        _done = true;
        _callback?.Invoke(code, msg, dataStr);
    }

    /// <summary>Registers <paramref name="callback"/> for every outcome; answers it at once when the initialisation has finished.</summary>
    public void CheckInitState(KXBack? callback)
    {
        _callback = callback;
        if (_done)
        {
            callback?.Invoke(_code, _msg, _data);
        }
    }
}
