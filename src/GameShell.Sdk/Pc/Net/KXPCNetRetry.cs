namespace KXSDK;

/// <summary>Told before every retry: attempts made so far, the most there can be, the failed status and its error text.</summary>
public delegate void KXPCNetRetry(int curRetryTimes, int totalRetryTimes, long errResponseCode, string errMsg);
