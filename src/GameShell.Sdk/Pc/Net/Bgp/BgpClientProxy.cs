using System.Globalization;

namespace KXSDK;

/// <summary>
/// One accelerated request: level 0 on the main (or cached) host, level 1 on the acceleration
/// host, level 2 on a speed-tested reserve host from the routers. Every step that fails, and the
/// router steps that succeed, are reported to the error-log endpoint under one trace id.
/// </summary>
public sealed partial class BgpClientProxy
{
    /// <summary>
    /// These codes are the keys of errMsgs and also the log ids sent in reports, where
    /// tranLogIdToRQLogId may add 10000.
    /// </summary>
    public static int Err_L0_api_res = 1130;
    public static int Err_routerList_res = 1131;
    public static int Err_routerList_null = 1132;
    public static int Err_router_check1 = 1133;
    public static int Err_routerList_check = 1134;
    public static int Err_router_api_res = 1135;
    public static int Err_routerList_all_res = 1136;
    public static int Succ_routerList = 1137;
    public static int Succ_router_check = 1138;
    public static int Succ_router_api_res = 1139;
    public static int Err_last_routerList_null = 1140;

    /// <summary>Routers asked for hosts that have none of their own; empty by default.</summary>
    public static List<string> GLOBAL_ROURERS = [];

    /// <summary>The error-log endpoint; empty means <see cref="KXPCConfigUrl.BGP_LOG_URL"/>.</summary>
    public static string LOG_URL = "";

    /// <summary>The reporting service's URL, so that its own failures get their own log ids.</summary>
    public static string RQ_URL = "";

    /// <summary>A lifetime announced as negative by a speed test becomes this.</summary>
    public const long DefaultReserveValidTime = 7200;

    private readonly BgpAdapter _impl;
    private readonly string _msgPrefix;
    private IBgpRequest? requestImpl;
    // 1 once a speed test has passed for this request; set by compare-and-swap, so when outcomes
    // arrive on several threads exactly one pass wins.
    private int _isBackReserve;
    /// <summary>
    /// Lifetime announced by the last passed speed test, used by SaveCacheValidHost when it is
    /// above zero; -1 means none is known.
    /// </summary>
    private long reserveValidTime = -1;
    private string _traceId = "";
    private string _mainHost = "";
    private long _requestStartTime;
    /// <summary>
    /// Fields of the failed level 0 report, copied into later reports; null until level 0 has
    /// failed.
    /// </summary>
    private Dictionary<string, string>? l0ErrMap;

    public BgpClientProxy(string msgPrefix, BgpAdapter adapter)
    {
        _msgPrefix = msgPrefix;
        _impl = adapter;
        FillErrMsgs(msgPrefix);
    }

    /// <summary>Registers what is known about a main host (its acceleration host and routers); replaces an earlier entry.</summary>
    public static void PutHostInfo(HostInfo info) => HostInfos[info.mainHost] = info;

    public static void ClearHostInfos() => HostInfos.Clear();

    private static Dictionary<int, string> ErrMsgs => SdkRuntime.Current.BgpErrMsgs;

    private static Dictionary<string, HostInfo> HostInfos => SdkRuntime.Current.BgpHostInfos;

    /// <summary>The configuration points of a new process.</summary>
    internal static void UseDefaults()
    {
        GLOBAL_ROURERS = [];
        LOG_URL = "";
        RQ_URL = "";
    }

    /// <summary>The message of an event code; "" for an unknown code.</summary>
    public static string GetErrMsg(int code) => ErrMsgs.TryGetValue(code, out var msg) ? msg : "";

    /// <summary>Runs the level chain for <paramref name="param"/>; <paramref name="back"/> is called exactly once.</summary>
    public void Request(BgpParam? param, BgpBack back, IBgpRequest? iBgpRequest)
    {
        _requestStartTime = _impl.GetCurTimeMS();
        _traceId = NewTraceId();
        requestImpl = iBgpRequest;
        if (param == null)
        {
            back(BgpCode.FAIL, _msgPrefix + BgpTexts.ParamNull, new BgpResponse());
            return;
        }
        if (string.IsNullOrEmpty(param.url))
        {
            back(BgpCode.FAIL, _msgPrefix + BgpTexts.UrlEmpty, new BgpResponse());
            return;
        }
        _mainHost = _impl.GetHost(param.url);
        var hostInfo = HostInfos.TryGetValue(_mainHost, out var known) ? known : new HostInfo { mainHost = _mainHost };
        var curUrl = param.isL0UseCache ? ReplaceHost(param.url, GetValidHost(_mainHost)) : param.url;
        RequestL0(0, curUrl, param, hostInfo, _traceId, back);
    }

    /// <summary>
    /// Tries the main or cached host. A failure with a network moves on to level 1; without one,
    /// the same URL is tried again after retryDelayTime, up to noNetRetryCount more times, so a
    /// count of 2 allows three tries. The tries in between are not reported.
    /// </summary>
    private void RequestL0(int count, string curUrl, BgpParam param, HostInfo hostInfo, string traceId, BgpBack back)
    {
        DoRequest(curUrl, BgpCode.TYPE_MAIN_L0, param, (code, msg, l0Response) =>
        {
            var response = l0Response!;
            if (IsFinishReq(code, response))
            {
                back(code, msg, response);
                return;
            }
            if (_impl.HasNet())
            {
                LogReqErr(Err_L0_api_res, response.requestUrl, traceId, response);
                // The host may have come from the cache, so its entry is dropped before the next
                // level runs. The order matters: a speed test further on may set a new lifetime,
                // which this call would reset to -1.
                RemoveCacheHost(_impl.GetHost(response.rawUrl));
                RequestL1(param, hostInfo, traceId, (laterCode, laterMsg, laterResponse) =>
                {
                    if (laterCode == BgpCode.SUCC)
                    {
                        back(laterCode, laterMsg, laterResponse);
                    }
                    else
                    {
                        // When the later levels fail too, the caller gets their code but level 0's
                        // message and response, which describe the failure of the original
                        // request.
                        back(laterCode, msg, response);
                    }
                });
            }
            else if (count < param.noNetRetryCount)
            {
                _impl.ExecDelay(_ => RequestL0(count + 1, curUrl, param, hostInfo, traceId, back), param.retryDelayTime);
            }
            else
            {
                LogReqErr(Err_L0_api_res, response.requestUrl, traceId, response);
                back(code, msg, response);
            }
        }, requestImpl);
    }

    /// <summary>
    /// Level 1 is skipped when the parameter turns it off or the main host has no acceleration
    /// host; the request then goes straight to level 2.
    /// </summary>
    private void RequestL1(BgpParam param, HostInfo hostInfo, string traceId, BgpBack back)
    {
        if (!param.isUseL1Bgp || string.IsNullOrEmpty(hostInfo.bgpHost))
        {
            RequestL2(param, hostInfo, traceId, back);
            return;
        }
        DoRequest(ReplaceHost(param.url!, hostInfo.bgpHost), BgpCode.TYPE_BGP_L1, param, (code, msg, response) =>
        {
            if (IsFinishReq(code, response!))
            {
                back(code, msg, response);
            }
            else
            {
                RequestL2(param, hostInfo, traceId, back);
            }
        }, requestImpl);
    }

    /// <summary>
    /// The main host's own routers take precedence, and the global list is used when it has none;
    /// the two lists are not merged.
    /// </summary>
    private void RequestL2(BgpParam param, HostInfo hostInfo, string traceId, BgpBack back)
    {
        if (!param.isUseL2RouterReq)
        {
            back(BgpCode.FAIL, _msgPrefix + BgpTexts.L2Off, new BgpResponse());
        }
        else if (hostInfo.routerUrls.Count > 0)
        {
            RequestRouterAt(0, hostInfo.mainHost, hostInfo.routerUrls, param, traceId, back);
        }
        else if (GLOBAL_ROURERS.Count > 0)
        {
            RequestRouterAt(0, hostInfo.mainHost, GLOBAL_ROURERS, param, traceId, back);
        }
        else
        {
            back(BgpCode.FAIL, _msgPrefix + BgpTexts.NoRouter, new BgpResponse());
        }
    }

    private void RequestRouterAt(int index, string mainHost, List<string>? routers, BgpParam param, string traceId, BgpBack back)
    {
        // The end of the list is checked before the empty-answer marker, so a used-up walk ends
        // with CANCEL and a blocked one with FAIL.
        if (routers == null || index >= routers.Count)
        {
            back(BgpCode.CANCEL, _msgPrefix + BgpTexts.RoutersUsedUp, new BgpResponse());
            return;
        }
        var walk = new RouterWalk(index, routers[index], mainHost, routers, param, traceId, back);
        if (checkLastBackIsNull(mainHost))
        {
            FailOnRecentEmptyAnswer(walk);
            return;
        }
        // The walk's first request to this router; AskRouter calls itself once more with repeated
        // set to true if it fails.
        AskRouter(walk, repeated: false);
    }

    /// <summary>A router answered with no host lately: level 2 is skipped for this main host.</summary>
    private void FailOnRecentEmptyAnswer(RouterWalk walk)
    {
        // No exchange took place, so the response is made up here, with -1 as its status and the
        // skipped router as its request URL.
        var blocked = new BgpResponse
        {
            httpCode = -1,
            msg = _msgPrefix + BgpTexts.LastRouterNull,
            time = 0,
            rawUrl = walk.Param.url ?? "",
            requestUrl = walk.RouterUrl,
        };
        LogReqErr(Err_last_routerList_null, walk.RouterUrl, walk.TraceId, blocked);
        walk.Back(BgpCode.FAIL, blocked.msg, blocked);
    }

    /// <summary>Asks the walk's router; a failed first request is reported and repeated once, a failed repeat moves on to the next router.</summary>
    private void AskRouter(RouterWalk walk, bool repeated) => DoRequestRouter(walk.RouterUrl, walk.MainHost, (ok, hosts, response) =>
    {
        if (ok)
        {
            OnRouterHosts(walk, hosts, response);
            return;
        }
        // The two codes tell the attempts apart: 1131 for the first failure at a router, 1136 for
        // the failed repeat.
        LogReqErr(repeated ? Err_routerList_all_res : Err_routerList_res, walk.RouterUrl, walk.TraceId, response);
        if (repeated)
        {
            NextRouter(walk);
        }
        else
        {
            AskRouter(walk, repeated: true);
        }
    });

    /// <summary>An empty list marks the main host and moves on; hosts are speed-tested, and the request goes to the first that passes.</summary>
    private void OnRouterHosts(RouterWalk walk, List<string> hosts, BgpResponse response)
    {
        LogReqErr(Succ_routerList, walk.RouterUrl, walk.TraceId, response);
        if (hosts.Count == 0)
        {
            // RequestRouterAt reads this marker before it asks a router, so once it is stored and
            // a further router is left, the walk ends there with FailOnRecentEmptyAnswer.
            saveRouterBackNull(walk.MainHost);
            LogReqErr(Err_routerList_null, walk.RouterUrl, walk.TraceId, response);
            NextRouter(walk);
            return;
        }
        DoTestReserveSpeed(hosts, walk.TraceId, (passed, host, testUrl, testResponse) =>
        {
            if (!passed)
            {
                // Every reserve host failed its test: the walk ends here, without the next router.
                LogReqErr(Err_routerList_check, testUrl, walk.TraceId, testResponse);
                walk.Back(BgpCode.FAIL, _msgPrefix + BgpTexts.SpeedTestAllFailed, testResponse);
                return;
            }
            RequestOnReserve(walk, host);
        });
    }

    /// <summary>The caller's request on the reserve host; its outcome, reported either way, is the chain's.</summary>
    private void RequestOnReserve(RouterWalk walk, string host)
    {
        var reserveUrl = ReplaceHost(walk.Param.url!, host);
        DoRequest(reserveUrl, BgpCode.TYPE_RESERVE, walk.Param, (code, msg, response) =>
        {
            // The call also has a side effect: on success it stores the reserve host as the main
            // host's valid host, so the next request can start there. CANCEL counts as finished as
            // well and is reported with the success code.
            var finished = IsFinishReq(code, response!);
            LogReqErr(finished ? Succ_router_api_res : Err_router_api_res, reserveUrl, walk.TraceId, response!);
            walk.Back(code, msg, response);
        }, requestImpl);
    }

    private void NextRouter(RouterWalk walk) =>
        RequestRouterAt(walk.Index + 1, walk.MainHost, walk.Routers, walk.Param, walk.TraceId, walk.Back);

    /// <summary>Where the router walk stands: the router at <paramref name="Index"/> and what the walk carries from router to router.</summary>
    private sealed record RouterWalk(int Index, string RouterUrl, string MainHost, List<string> Routers, BgpParam Param, string TraceId, BgpBack Back);

    /// <summary>
    /// Asks one router for the reserve hosts of a main host and hands back success, the list and
    /// the response. Success with an empty list means the router knows no host, which the caller
    /// treats differently from a failed request.
    /// </summary>
    private void DoRequestRouter(string routerUrl, string mainHost, Action<bool, List<string>, BgpResponse> back)
    {
        var routerParam = new BgpParam { method = BgpParam.GET, url = routerUrl };
        routerParam.extParams[BgpTexts.RouterHostKey] = mainHost;
        // The signature is the MD5 of main host, separator and sign key, so the host sent above
        // must be the very text that is hashed here. Common parameters are added afterwards and
        // cannot replace either value.
        routerParam.extParams[BgpTexts.RouterSignKey] = _impl.Md5(mainHost + BgpTexts.SignSeparator + _impl.GetSignKey());
        AddCommonParams(routerParam.extParams);
        DoRequest(routerUrl, BgpCode.TYPE_ROUTER_L2, routerParam, (code, _, response) =>
        {
            if (code != BgpCode.SUCC || string.IsNullOrEmpty(response!.data) || !response.data.StartsWith(BgpTexts.AnswerMarker, StringComparison.Ordinal))
            {
                if (code == BgpCode.SUCC)
                {
                    KXPCLog.LogAlways(_msgPrefix + BgpTexts.RouterBodyBad + response!.data);
                }
                back(false, [], response!);
                return;
            }
            // A body that cannot be read fails the router request, like one without the marker: it
            // must not pass for an empty host list, which would block the router level for hours.
            var json = new BgpJsonImpl<string>(response.data);
            // Three outcomes: an unreadable body gives null and fails the request, a readable body
            // without the list key gives an empty list, and otherwise the key's list is used.
            var hosts = !json.IsRead ? null : json.HasKey(BgpTexts.RouterListKey) ? json.GetList(BgpTexts.RouterListKey) : [];
            if (hosts == null)
            {
                KXPCLog.LogAlways(_msgPrefix + BgpTexts.RouterBodyBad + response.data);
                back(false, [], response);
                return;
            }
            back(true, hosts, response);
        }, new RequestDefault());
    }

    /// <summary>
    /// Starts a test request for each host and reports the first pass, or a failure once the last
    /// outcome is in and none has passed. The list must not be empty, because the callback is
    /// reached from a test's outcome alone; OnRouterHosts handles an empty list before calling.
    /// Tests still open after a pass are not stopped, and their outcomes are still reported to the
    /// log.
    /// </summary>
    private void DoTestReserveSpeed(List<string> hosts, string traceId, Action<bool, string, string, BgpResponse> reserveBack)
    {
        // Cleared for each round, since a flag left at 1 would keep any host of this round from
        // winning.
        Volatile.Write(ref _isBackReserve, 0);
        var count = 0;
        foreach (var host in hosts)
        {
            var testUrl = BgpTexts.SpeedTestScheme + host + BgpTexts.SpeedTestPath;
            var testParam = new BgpParam { method = BgpParam.GET, url = testUrl };
            AddCommonParams(testParam.extParams);
            DoRequest(testUrl, BgpCode.TYPE_RESERVE_SPEED, testParam, (code, _, response) =>
            {
                // Counted before the outcome is judged, so that the last test to finish can be
                // recognised. With three hosts that fail, the third sees 3 == hosts.Count and
                // reports the failure.
                var finished = Interlocked.Increment(ref count);
                var passed = code == BgpCode.SUCC && !string.IsNullOrEmpty(response!.data)
                    && response.data.StartsWith(BgpTexts.AnswerMarker, StringComparison.Ordinal);
                LogReqErr(passed ? Succ_router_check : Err_router_check1, testUrl, traceId, response!);
                if (passed && Interlocked.CompareExchange(ref _isBackReserve, 1, 0) == 0)
                {
                    var json = new BgpJsonImpl<string>(response!.data);
                    if (json.HasKey(BgpTexts.LifetimeKey))
                    {
                        var lifetime = json.GetLong(BgpTexts.LifetimeKey);
                        // A negative lifetime becomes 7200, while 0 stays 0 and is then ignored by
                        // SaveCacheValidHost, which takes positive values. It must be set before
                        // reserveBack, because that call may lead to the save that uses it.
                        reserveValidTime = lifetime < 0 ? DefaultReserveValidTime : lifetime;
                    }
                    reserveBack(true, host, testUrl, response);
                }
                else if (finished == hosts.Count && Volatile.Read(ref _isBackReserve) == 0)
                {
                    reserveBack(false, host, testUrl, response!);
                }
            }, new RequestDefault());
        }
    }

    /// <summary>
    /// Runs one exchange through the given request implementation and completes its response before
    /// passing it on: the callback gets a response that is not null, with the elapsed milliseconds
    /// and both URLs filled in. Callers rely on this when they use response! without a check.
    /// </summary>
    private void DoRequest(string curUrl, string type, BgpParam param, BgpBack bgpBack, IBgpRequest? request)
    {
        void Run(object? _)
        {
            if (request == null)
            {
                bgpBack(BgpCode.FAIL, _msgPrefix + BgpTexts.NoRequestImpl, new BgpResponse());
                return;
            }
            var start = _impl.GetCurTimeMS();
            request.DoRequest(curUrl, type, param, (code, msg, response) =>
            {
                response ??= new BgpResponse();
                response.time = _impl.GetCurTimeMS() - start;
                if (string.IsNullOrEmpty(response.requestUrl))
                {
                    response.requestUrl = curUrl;
                }
                if (string.IsNullOrEmpty(response.rawUrl))
                {
                    // rawUrl stands for the URL the caller asked for and requestUrl for the one
                    // sent; IsFinishReq compares their hosts, so swapping them would cache the
                    // pair the wrong way round.
                    response.rawUrl = param.url ?? "";
                }
                bgpBack(code, msg, response);
            });
        }
        if (param.isNeedAsyncRequest)
        {
            // Whether this leaves the current thread is up to the adapter; BgpAdapterImpl runs the
            // action inline.
            _impl.ExecuteAsyncTask(Run);
        }
        else
        {
            Run(null);
        }
    }

    /// <summary>
    /// Tells whether the chain stops here. SUCC and CANCEL both stop it, but SUCC alone updates the
    /// host cache: a request for host a answered by host b stores b under a, and one answered by a
    /// itself stores nothing.
    /// </summary>
    private bool IsFinishReq(int code, BgpResponse response)
    {
        if (code == BgpCode.SUCC)
        {
            SaveCacheValidHost(_impl.GetHost(response.rawUrl), _impl.GetHost(response.requestUrl));
        }
        return code == BgpCode.SUCC || code == BgpCode.CANCEL;
    }

    /// <summary>
    /// Adds the global values that are present, skipping empty ones; TryAdd leaves parameters
    /// already set by the caller untouched.
    /// </summary>
    private void AddCommonParams(Dictionary<string, string> map)
    {
        foreach (var key in BgpTexts.CommonParamKeys)
        {
            var value = _impl.GetKxInfoValue(key);
            if (!string.IsNullOrEmpty(value))
            {
                map.TryAdd(key, value);
            }
        }
    }

    /// <summary>
    /// Swaps the first occurrence of the URL's host text and keeps scheme, path and query. With
    /// BgpAdapterImpl that text includes a non-default port, so "a:8443/x" with new host "b"
    /// becomes "b/x" after the scheme. An empty new host, such as GetValidHost's answer for no
    /// entry, returns the URL unchanged.
    /// </summary>
    private string ReplaceHost(string url, string? host)
    {
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(url))
        {
            return url;
        }
        var oldHost = _impl.GetHost(url);
        var at = oldHost.Length == 0 ? -1 : url.IndexOf(oldHost, StringComparison.Ordinal);
        // A host text that cannot be found as written gives -1, and the URL is returned as it is;
        // a real match lies above 0 because the scheme comes first.
        return at > 0 ? url[..at] + host + url[(at + oldHost.Length)..] : url;
    }

    /// <summary>
    /// The clock's milliseconds come first, so ids from different moments differ in their leading
    /// digits, and the random part separates requests made in the same millisecond.
    /// </summary>
    private string NewTraceId() =>
        _impl.GetCurTimeMS().ToString(CultureInfo.InvariantCulture) + StringUtil.GetRandomString(17);

    private static void FillErrMsgs(string prefix)
    {
        ErrMsgs.Clear();
        ErrMsgs[Err_L0_api_res] = prefix + KXPCDD.D("ciQgcB3zcabj1rt6Yx+6YalwA0QgcK+U");
        ErrMsgs[Err_routerList_res] = prefix + KXPCDD.D("Y08/4K+X1rt6Yx+6YalwA0QgcK+U");
        ErrMsgs[Err_routerList_null] = prefix + KXPCDD.D("Y08/4K+X1rt64r+Xc0+U1KL71rt6Yu+X40FweK8y4m");
        ErrMsgs[Err_router_check1] = prefix + KXPCDD.D("Y0+yAxtuAE3zcabj1rbqAi+U1ro6YalwA0QgcK+U");
        ErrMsgs[Err_routerList_check] = prefix + KXPCDD.D("hiMC1rt6Yu+X40FweK8y4D3yYK+6AD3jAxbjYX30hi6CAil");
        ErrMsgs[Err_router_api_res] = prefix + KXPCDD.D("Y0+yAxtuAE3zcabj1rt6Yx+6YalwA0QgcK+U");
        ErrMsgs[Err_routerList_all_res] = prefix + KXPCDD.D("Y0+qAiQjAilwY08/4K+X1rt6Yx+6YalwA0QgcK+U");
        ErrMsgs[Succ_routerList] = prefix + KXPCDD.D("Y08/4K+X1KQpYa46Y0+U");
        ErrMsgs[Succ_router_check] = prefix + KXPCDD.D("Y0+yAxtuAE3zcabj1rbqAi+U1ro6YalwYKQyYu+U");
        ErrMsgs[Succ_router_api_res] = prefix + KXPCDD.D("Y0+yAxtuAE3zcabj1rt6Yx+6YalwYa+Whu+6AK+U");
        ErrMsgs[Err_last_routerList_null] = prefix + KXPCDD.D("Y08/4K+X1K22AD3pcX3XAxb6YRA61K27Yalw4u6jeK6p1T5weK8/YR5");
    }
}
