namespace KXSDK;

/// <summary>A named repeating timer of <see cref="KXPCGlobalBehaviour"/>, read from its parameters.</summary>
public class TimerItem : KXParam
{
    // Periods below this act as this: a timer never fires more often.
    public const float MinInterval = 0.3f;

    public string? name;

    /// <summary>Period in seconds.</summary>
    public float interval = 1;

    /// <summary>True: measured on the game clock, which stops while the game is paused; false: on real time.</summary>
    public bool isStopOnPause;

    /// <summary>Clock value of the last firing.</summary>
    public float lastTime;

    public KXBack? listener;

    /// <summary>What the listener receives; holds the firing count.</summary>
    public KXParam backData = new();

    public int backCount;

    public TimerItem(KXParam? param, KXBack? back)
    {
        if (param != null)
        {
            name = param.get(KXPCDD.D("c0QJAl"));
            interval = param.get(KXPCDD.D("eiLjAxtuhiq"), 1f);
            isStopOnPause = param.get(KXPCDD.D("exbV4K8qVuLlhx+yAl"), false);
        }
        listener = back;
    }

    public bool IsAvail() => !string.IsNullOrEmpty(name);
}
