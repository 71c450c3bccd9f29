/*
 * Keeps one configuration answer and a state that decides how each ask is served. GetCfg replays
 * the stored answer, queues the asker or calls LoadCfg, which either answers with LocalConfig or
 * sends a GET built by BuildQuery. Both routes end in OnAnswer, which stores the answer, sets the
 * state and then runs the callbacks.
 */
namespace KXSDK;

/// <summary>
/// Fetches the game's remote configuration once per run, caches the answer and serves it to later
/// askers; askers during the fetch wait and are answered in order after the one that started it.
/// A failed fetch is answered but not kept: the next ask fetches again. Main thread only.
/// </summary>
public class KXCfgManager : KXAbsSingleton<KXCfgManager>
{
    public const int StateNone = 0;
    public const int StateLoading = 1;
    public const int StateLoaded = 2;
    public const int StateFailed = -10;

    /// <summary>Global-data flag that stops SDK requests; the configuration then answers locally.</summary>
    public const string KEY_DISABLE_REQUEST = "__d_kx_request__";

    public int state = StateNone;

    public int cfgCode = -1;

    public string? cfgMsg = "";

    public string? cfgData = "";

    /// <summary>
    /// Parsed form of cfgData; empty when the text was not JSON, which can be the case even in
    /// StateLoaded because the state follows the code alone.
    /// </summary>
    public KXParam cfgParam = new();

    public List<KXBack> waitingBacks = [];

    /// <summary>
    /// Only the call that starts a fetch has its extra sent; for a queued or cached ask it is
    /// ignored. StateNone and StateFailed both reach the default branch.
    /// </summary>
    public void GetCfg(KXBack? back, KXParam? extra)
    {
        switch (state)
        {
            case StateLoading:
                if (back != null)
                {
                    waitingBacks.Add(back);
                }
                break;
            case StateLoaded:
                back?.Invoke(cfgCode, cfgMsg, cfgData);
                break;
            default:
                LoadCfg(back, extra);
                break;
        }
    }

    public void LoadCfg(KXBack? back, KXParam? extra)
    {
        var suppress = KXGlobalData.Get(KEY_DISABLE_REQUEST, false);
        var overrideUrl = KXGlobalData.Get(KXInnerKey.KEY_kxcfgUrl);
        // An override URL beats the disable flag: with both set, the request still goes out, to
        // the override.
        if (suppress && string.IsNullOrEmpty(overrideUrl))
        {
            KXPCLog.Log(KXPCDD.D("ea2WA0YZ1rt6Yx+6Yaoy1KQXAE3Uexb2h0M6ADqwcK8Whiqwhu8pA06R1K6y1r+yAil"));
            OnAnswer(KXCode.SUCC, KXPCDD.D("cK8Whiqwhu8pA06RHD3XAxQ/AxbjYX3Uexb2h0M6Am"), LocalConfig, back);
            return;
        }
        var url = string.IsNullOrEmpty(overrideUrl) ? KXPCConfigUrl.KX_KXCFG_URL : overrideUrl;
        var query = BuildQuery(extra);
        // Set before the request starts, so asks made meanwhile are queued and an answer delivered
        // during the Get call is not overwritten by StateLoading.
        state = StateLoading;
        // One fixed answer text is swapped for LocalConfig; code and msg pass through unchanged.
        KXPCNetWrapper.Get(url, query, (code, msg, text) => OnAnswer(code, msg, text == KXPCDD.D("cR+Ccm") ? LocalConfig : text, back), null);
    }

    private static string LocalConfig => KXPCDD.D("Paj");

    /// <summary>
    /// Later puts win: extra replaces a global value under the same key, and a non-empty SDK build
    /// replaces both.
    /// </summary>
    private static KXParam BuildQuery(KXParam? extra)
    {
        var query = new KXParam();
        (string Global, string Query)[] keys =
        [
            (KXKey.KEY_kxgid, KXPCDD.D("Au6U")),
            (KXKey.KEY_kxpid, KXPCDD.D("YK6U")),
            (KXKey.KEY_appVersion, KXPCDD.D("hx3q+0+XYu67cw")),
            (KXKey.KEY_sdkVersion, KXPCDD.D("YuoS+0+XYu67cw")),
            (KXKey.KEY_deviceId, KXPCDD.D("AK+ueib6Eil")),
            (KXKey.KEY_deviceName, KXPCDD.D("AK+ueib6V0QJAl")),
            (KXKey.KEY_screen, KXPCDD.D("YubXAi+p")),
            (KXKey.KEY_operatorName, KXPCDD.D("ca36Y0Qjca1")),
            (KXKey.KEY_networkName, KXPCDD.D("c0+j4u8Xeq")),
            (KXKey.KEY_cid, KXPCDD.D("hu6U")),
            (KXKey.KEY_aid, KXPCDD.D("hi6U")),
            (KXKey.KEY_oid, KXPCDD.D("cu6U")),
            (KXKey.KEY_os, KXPCDD.D("ca5")),
            (KXKey.KEY_osId, KXPCDD.D("cabtAm")),
            (KXKey.KEY_deviceType, KXPCDD.D("AK+ueib6+r6qAl")),
            (KXKey.KEY_rid, KXPCDD.D("Y06U")),
            (KXKey.KEY_uid, KXPCDD.D("4i6U")),
            (KXKey.KEY_initDeviceId, KXPCDD.D("eiLg4do6406WAF6U")),
        ];
        foreach (var (global, key) in keys)
        {
            query.put(key, KXGlobalData.Get(global));
        }
        if (extra != null)
        {
            foreach (var (key, value) in extra.getDictionary())
            {
                query.put(key, value);
            }
        }
        var build = KXGlobalData.Get(KXKey.KEY_sdkBuild);
        if (!string.IsNullOrEmpty(build))
        {
            query.put(KXPCDD.D("YuoSlR+gcKl"), build);
        }
        return query;
    }

    /// <summary>
    /// The fields and state are stored before any callback runs, so a callback that calls GetCfg
    /// again gets the cached answer after a success and starts a new fetch after a failure.
    /// </summary>
    private void OnAnswer(int code, string? msg, string? dataStr, KXBack? back)
    {
        cfgData = dataStr;
        cfgMsg = msg;
        try
        {
            cfgParam = new KXParam(dataStr);
        }
        catch (GameShell.Platform.Json.JsonParseException ex)
        {
            // A broken answer must still reach every asker; only the parsed form is lost.
            KXPCLog.Error(KXPCDD.D("ea2WA0YwhiLy4u+X1K6y1KL74D3IFj8GGBm") + ex.Message);
            cfgParam = new KXParam();
        }
        state = KXCode.isSucc(code) ? StateLoaded : StateFailed;
        cfgCode = code;
        back?.Invoke(code, msg, dataStr);
        // The list is swapped out before the loop because a waiter may ask again and be queued;
        // adding to the list being enumerated would throw, and the new asker belongs to the next
        // fetch.
        var waiting = waitingBacks;
        waitingBacks = [];
        foreach (var waiter in waiting)
        {
            waiter(cfgCode, cfgMsg, cfgData);
        }
    }
}
