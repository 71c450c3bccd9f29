namespace KXSDK;

/// <summary>Transfer progress; declared for callers, not called by the request layer.</summary>
public delegate void KXPCNetProgress(int progress, long curSize, long totalSize);
