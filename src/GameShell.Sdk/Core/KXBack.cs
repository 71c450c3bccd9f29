namespace KXSDK;

/// <summary>An SDK callback: the answer's code, message and the JSON text of its data (absent when there is none).</summary>
public delegate void KXBack(int code, string? msg, string? dataStr);
