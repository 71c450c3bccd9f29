namespace KXSDK;

/// <summary>Outcome codes of an acceleration exchange and the type texts that tell the levels apart.</summary>
public static class BgpCode
{
    public const int SUCC = 1;
    public const int FAIL = -1;

    /// <summary>Final: not retried on another level (401, 403, 404; router list used up).</summary>
    public const int CANCEL = -2;

    public static readonly string TYPE_MAIN_L0 = KXPCDD.D("§l0_main§");
    public static readonly string TYPE_BGP_L1 = KXPCDD.D("§l1_bgp§");
    public static readonly string TYPE_ROUTER_L2 = KXPCDD.D("§l2_router§");
    public static readonly string TYPE_ROUTER_DNS_L3 = KXPCDD.D("§l3_router_dns§");
    public static readonly string TYPE_RESERVE = KXPCDD.D("§reserve§");
    public static readonly string TYPE_RESERVE_SPEED = KXPCDD.D("§reserve_speed§");
    public static readonly string TYPE_LOG = KXPCDD.D("§log§");

    public static readonly string DATA_ERR = KXPCDD.D("§data_err§");
    public static readonly string EXCEPTION_ERR = KXPCDD.D("§exception_err§");
    public static readonly string SERVER_ERR = KXPCDD.D("§server_err§");
}
