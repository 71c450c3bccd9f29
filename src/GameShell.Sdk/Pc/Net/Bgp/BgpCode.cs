namespace KXSDK;

/// <summary>Outcome codes of an acceleration exchange and the type texts that tell the levels apart.</summary>
public static class BgpCode
{
    public const int SUCC = 1;
    public const int FAIL = -1;

    /// <summary>Final: not retried on another level (401, 403, 404; router list used up).</summary>
    public const int CANCEL = -2;

    public static readonly string TYPE_MAIN_L0 = KXPCDD.D("cT3kciQgcw");
    public static readonly string TYPE_BGP_L1 = KXPCDD.D("cTQkh04q");
    public static readonly string TYPE_ROUTER_L2 = KXPCDD.D("cTtkY08/4K+X");
    public static readonly string TYPE_ROUTER_DNS_L3 = KXPCDD.D("cTbkY08/4K+XxuopYq");
    public static readonly string TYPE_RESERVE = KXPCDD.D("Y0+yAxtuAl");
    public static readonly string TYPE_RESERVE_SPEED = KXPCDD.D("Y0+yAxtuA+8yYK+6Am");
    public static readonly string TYPE_LOG = KXPCDD.D("cK8R");

    public static readonly string DATA_ERR = KXPCDD.D("AKQjh+86YR1");
    public static readonly string EXCEPTION_ERR = KXPCDD.D("Ax2WAx3jei8pxu+XYw");
    public static readonly string SERVER_ERR = KXPCDD.D("Yu+X40+Xxu+XYw");
}
