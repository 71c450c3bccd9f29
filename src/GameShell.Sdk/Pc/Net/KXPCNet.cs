/*
 * Sends an HTTP request and repeats it until it succeeds or a rule in OnAttemptDone ends it. Get
 * and Post start Request as a frame task; it checks the URL, builds the query, text body or form
 * once, and runs the first RequestOnceReal. Each attempt reports to OnAttemptDone, which either
 * calls the caller's back or starts Retry to wait and run the next attempt. URL, body, callback
 * and attempt index are fields shared by these steps, so one object must carry only one request at
 * a time.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using GameShell.Platform.Net;
using GameShell.Platform.Tasks;

namespace KXSDK;

/// <summary>
/// One logical HTTP request of the PC SDK (GET, POST of a text body, POST of a form with file parts),
/// run as frame tasks on the SDK's global component: up to one attempt per entry of
/// <see cref="retryDelay"/>, each with a transfer time-out and a watchdog, and exactly one answer.
/// </summary>
public class KXPCNet
{
    /// <summary>
    /// HTTP status of the last attempt as text, or "-1" when the watchdog ended it; absent when the
    /// URL was refused, as no attempt was made.
    /// </summary>
    public const string KEY_RESPONSE_CODE = "_kx_response_code";
    public const string KEY_RESPONSE_ERR = "_kx_response_err";
    /// <summary>
    /// Put in the result by a successful attempt only.
    /// </summary>
    public const string KEY_RESPONSE_DATA = "_kx_response_data";
    /// <summary>
    /// Request takes this entry out of the parameters, so it is not sent. A POST with any value but
    /// POST_TYPE_STRING, or with none, goes out as a form.
    /// </summary>
    public const string KEY_POST_TYPE = "_post_type_";
    public const string POST_TYPE_STRING = "string";
    /// <summary>
    /// Prefix of a key that marks a file part; its value names the form field. With
    /// "_post_form_bin_data_key1" = "avatar", the bytes are the object stored under "avatar", and
    /// the names come from "avatar#file_name" and "avatar#mime_type".
    /// </summary>
    public const string KEY_POST_FORM_BIN_DATA = "_post_form_bin_data_key";
    public const string SUFFIX_FILE_NAME = "#file_name";
    public const string SUFFIX_MIME_TYPE = "#mime_type";

    public const int DefaultTimeOut = 5;

    private const int RequestGet = 0;
    private const int RequestPost = 1;

    /// <summary>
    /// Seven attempts at most. The last entry is never waited for, because the seventh failure ends
    /// the request, so the waits add up to 1+1+2+2+3+3 = 12 seconds.
    /// </summary>
    private static readonly int[] s_defaultRetryDelay = [1, 1, 2, 2, 3, 3, 3];

    /// <summary>Seconds to wait after failed attempt i before attempt i + 1; its length is the most attempts. Null: 1, 1, 2, 2, 3, 3, 3; empty: one attempt.</summary>
    public int[]? retryDelay;

    /// <summary>Transfer time-out and watchdog time of every attempt, in seconds.</summary>
    public int requestTimeOut = DefaultTimeOut;

    public KXPCNetProgress? progressListener;

    public KXPCNetRetry? retryListener;

    /// <summary>
    /// Set once per request, so the logged cost includes failed attempts and the waits between
    /// them.
    /// </summary>
    private long startTs;
    private int requestType;
    private string url = "";
    private string? postType;
    private string postStr = "";
    private WebForm? postForm;
    private string tag = "";
    /// <summary>
    /// Zero-based index of the current attempt; Retry raises it only after the wait.
    /// </summary>
    private int requestIndex;
    private KXPCGlobalBehaviour? behaviour;
    private KXPCNetBackRaw? back;
    private WebRequest? _sending;

    /// <summary>An attempt's transfer is under way (its answer has not been taken in yet).</summary>
    internal bool IsTransferring => _sending != null;

    /// <summary>
    /// The raw and text overloads differ only in the callback type, so a bare null callback does
    /// not compile without a cast.
    /// </summary>
    public void Get(KXPCGlobalBehaviour behaviour, string? url, KXParam? param, KXPCNetBackRaw? back) =>
        behaviour.StartFrameTask(Request(behaviour, RequestGet, url, param, back));

    public void Post(KXPCGlobalBehaviour behaviour, string? url, KXParam? param, KXPCNetBackRaw? back) =>
        behaviour.StartFrameTask(Request(behaviour, RequestPost, url, param, back));

    public void Get(KXPCGlobalBehaviour behaviour, string? url, KXParam? param, KXPCNetBack? back) =>
        behaviour.StartFrameTask(Request(behaviour, RequestGet, url, param, back));

    public void Post(KXPCGlobalBehaviour behaviour, string? url, KXParam? param, KXPCNetBack? back) =>
        behaviour.StartFrameTask(Request(behaviour, RequestPost, url, param, back));

    /// <summary>The request routine with an answer of the body text ("" unless the code is 1).</summary>
    public IEnumerator Request(KXPCGlobalBehaviour behaviour, int requestType, string? url, KXParam? param, KXPCNetBack? back) =>
        Request(behaviour, requestType, url, param, back == null
            ? null
            : (code, msg, data) => back(code, msg, code == KXCode.SUCC ? data.get(KEY_RESPONSE_DATA) ?? "" : ""));

    /// <summary>
    /// Waiting on this routine covers the first attempt only; retries run as tasks of their own, so
    /// the outcome must be taken from back.
    /// </summary>
    public IEnumerator Request(KXPCGlobalBehaviour behaviour, int requestType, string? url, KXParam? param, KXPCNetBackRaw? back)
    {
        // Comes before any field is set, so a refused URL leaves the object's state as it was.
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            // A URL the transport cannot parse would end the attempt without any answer.
            KXPCLog.Log(KXPCDD.D("Y0+M4i+y4D3/Y0qwex5wAi/q4rUwca1wc08j1KQBYu8C4xo6GBm") + url);
            back?.Invoke(KXCode.FAIL, KXPCDD.D("Y0+M4i+y4D3/Y0qwex5wAi/q4rUwca1wc08j1KQBYu8C4xo6GBm") + url, new KXParam());
            yield break;
        }
        this.behaviour = behaviour;
        this.requestType = requestType;
        this.back = back;
        startTs = KXPCUtil.GetMilliseconds();
        // Leaves at least one entry, which OnAttemptDone relies on for its length check and index.
        // Null makes the field point to the shared default array, so its elements must not be
        // changed through this field.
        retryDelay = retryDelay == null ? s_defaultRetryDelay : retryDelay.Length == 0 ? [0] : retryDelay;
        param ??= new KXParam();
        postType = param.getDictionary().GetValueOrDefault(KEY_POST_TYPE);
        param.getDictionary().Remove(KEY_POST_TYPE);
        postForm = null;
        postStr = "";
        tag = KXPCLog.isLog || KXPCLog.IsDebugOn() ? TagOf(url) : "";
        if (requestType == RequestPost && postType == POST_TYPE_STRING)
        {
            // ToUrl with an empty URL yields the query behind its separator, and the trims take
            // that off: "?a=1&b=2" becomes "a=1&b=2".
            postStr = (ToUrl("", param) ?? "").Trim('?').Trim('&');
            KXPCLog.Log(KXPCDD.D("YK8y4D3y4rtgc0YZ1m") + KXPCLogMask.Mask(url) + KXPCDD.D("HD3BcuoLGBm") + KXPCLogMask.Mask(postStr));
        }
        else if (requestType == RequestPost)
        {
            postForm = BuildForm(param);
            KXPCLog.Log(KXPCDD.D("YK8y4D30catJGBm") + KXPCLogMask.Mask(url) + KXPCDD.D("HD3qhxt2cVzw") + KXPCLogMask.Mask(param));
        }
        else
        {
            // The parameters become part of the URL here, so a retry needs only the stored url.
            url = ToUrl(url, param)!;
            KXPCLog.Log(KXPCDD.D("Au+jGBm") + KXPCLogMask.Mask(url));
        }
        this.url = url;
        requestIndex = 0;
        yield return RequestOnceReal(0, requestType, postType, url, postStr, postForm, OnAttemptDone);
    }

    /// <summary>The frame task of one attempt; <paramref name="back"/> hears its outcome once.</summary>
    public IEnumerator RequestOnceReal(int index, int requestType, string? postType, string urlString, string postStr, WebForm? postForm, RequestBack? back)
    {
        // Each attempt builds its own request from the same URL and body; a missing form is posted
        // as an empty one.
        WebRequest request = requestType != RequestPost ? new WebRequest(urlString)
            : postType == POST_TYPE_STRING ? WebRequest.Post(urlString, postStr)
            : WebRequest.Post(urlString, postForm ?? new WebForm());
        using var owned = request;
        request.ResponseBody = new MemoryResponseBody();
        try
        {
            request.Timeout = requestTimeOut;
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // A time-out the transport refuses is only logged; the attempt goes on with the
            // transport's own setting, and the watchdog still uses requestTimeOut.
            KXPCLog.Error(KXPCDD.D("Yu+j1rt6Yx+6Yalw4K6JAE/74xlwAxtXca1Z1m") + ex.Message);
        }
        var timeOut = false;
        // The delay cannot be cancelled, so this also fires after an attempt that has finished;
        // the IsDone check then makes it do nothing.
        KXPCGlobalBehaviour.RunDelay(requestTimeOut, () =>
        {
            if (request.IsDone)
            {
                return;
            }
            KXPCLog.Log(KXPCDD.D("Y0+M4i+y4D3jei/61K8/4DqweiLUAxwZ1m") + index + KXPCDD.D("HD3/Y0qZ1m") + KXPCLogMask.Mask(urlString));
            request.Abort();
            // Set before back is called, so the polling loop below knows that this attempt has
            // been answered.
            timeOut = true;
            var message = KXPCDD.D("Y0+M4i+y4D3jei/61K8/4m");
            var data = new KXParam();
            data.put(KEY_RESPONSE_CODE, "-1").put(KEY_RESPONSE_ERR, message);
            back?.Invoke(KXCode.FAIL, message, data, back);
        });
        _sending = SendRequest(request);
        while (!request.IsDone)
        {
            yield return null;
        }
        _sending = null;
        // The watchdog has already reported this attempt. A second report would start a second
        // chain of retries or answer the caller twice.
        if (timeOut)
        {
            yield break;
        }
        var status = request.StatusCode.ToString(CultureInfo.InvariantCulture);
        var error = string.IsNullOrEmpty(request.Error) ? null : request.Error;
        var result = new KXParam();
        // Any status but 200 lands here, so a 204 counts as a failure too.
        if (IsRequestError(request))
        {
            result.put(KEY_RESPONSE_CODE, status).put(KEY_RESPONSE_ERR, error);
            var message = KXPCDD.D("Y0+M4i+y4D30hi6C1D2Wcuo6GBm") + status + KXPCDD.D("HD36YR1Z1m") + error + KXPCDD.D("Il");
            back?.Invoke(KXCode.FAIL, message, result, back);
            yield break;
        }
        // An answer without a body becomes "" and still counts as success.
        var body = ((MemoryResponseBody)request.ResponseBody).Data ?? [];
        result.put(KEY_RESPONSE_DATA, Encoding.UTF8.GetString(body)).put(KEY_RESPONSE_CODE, status).put(KEY_RESPONSE_ERR, error);
        back?.Invoke(KXCode.SUCC, "", result, back);
    }

    /// <summary><paramref name="url"/> with the parameters as query, after "?" or, when the URL has a query, "&amp;".</summary>
    public static string? ToUrl(string? url, KXParam? param)
    {
        if (url == null || param == null)
        {
            return url;
        }
        // Changes the caller's param: this entry is removed for good and stays out of the query.
        param.getDictionary().Remove(KXPCDD.D("xuJNxu6pc0+XxuJ6P+f"));
        var query = KXPCUtil.ToUrlQuery(param);
        if (query.Length == 0)
        {
            return url;
        }
        var start = KXPCDD.D("vq");
        return url + (url.Contains(start, StringComparison.Ordinal) ? KXPCDD.D("tw") : start) + query;
    }

    /// <summary>Starts the transfer; the request itself is the pending operation (done when <see cref="WebRequest.IsDone"/>).</summary>
    public static WebRequest SendRequest(WebRequest request)
    {
        request.Send();
        return request;
    }

    /// <summary>A network or HTTP error, or any status but 200.</summary>
    public static bool IsRequestError(WebRequest request) => !string.IsNullOrEmpty(request.Error) || request.StatusCode != 200;

    /// <summary>
    /// Runs once per attempt and ends in either one call of back or one new Retry. requestBack is
    /// the delegate the attempt reported to, handed on so that the next attempt reports here too.
    /// </summary>
    private void OnAttemptDone(int code, string? msg, KXParam data, RequestBack requestBack)
    {
        var attempts = requestIndex + 1;
        if (code == KXCode.SUCC)
        {
            var earlier = requestIndex > 0 ? KXPCDD.D("HD32ARo6YB30hi6CAilwhxojAi/q4r5Z1m") + requestIndex : "";
            KXPCLog.Log(KXPCDD.D("Y0+M4i+y4D3y4ibW1m") + tag + earlier + KXPCDD.D("HD3Wcabj1K/yGBm") + (KXPCUtil.GetMilliseconds() - startTs)
                + KXPCDD.D("HD3BcuoLGBm") + KXPCLogMask.Mask(data.get(KEY_RESPONSE_DATA)));
            back?.Invoke(code, msg, data);
            return;
        }
        KXPCLog.Log(KXPCDD.D("Y0+M4i+y4D30hi6C1m") + tag + ": " + msg + KXPCDD.D("HD324ro6cx3j1m") + attempts + "/" + retryDelay!.Length);
        // Tests for equality, so retryDelay must not be replaced by a shorter array while a
        // request is running.
        if (attempts == retryDelay.Length)
        {
            back?.Invoke(code, msg + KXPCDD.D("HD3pcX3Jcat61rt64rtgAx5C1KQj4K+JYroyGBm") + attempts, data);
            return;
        }
        var rc = data.get(KEY_RESPONSE_CODE, 0);
        // A server that answers with an error gets five attempts at most: with the default waits,
        // a steady 500 ends after 1+1+2+2 = 6 seconds of waiting. A watchdog failure (-1) is
        // outside the range and may use every attempt.
        if (rc >= 2 && rc <= 999 && requestIndex >= 4)
        {
            KXPCLog.Log(KXPCDD.D("Yu+X40+X1KQpYa46Y0+U1m") + rc + KXPCDD.D("HD3y4K8q1rt64rtLeiLR"));
            back?.Invoke(code, msg + KXPCDD.D("HD3yAxtuAx1weu+6Yr5wA0QgcK6pAXqwhxojAi/q4r5Z1m") + attempts, data);
            return;
        }
        // These statuses end the request at the first attempt that gets one.
        if (rc is 401 or 403 or 404 or 502)
        {
            KXPCLog.Log(KXPCDD.D("Yu+X40+X1KQpYa46Y0+U1m") + rc + KXPCDD.D("HD3pcalwY0+jY066Am"));
            back?.Invoke(code, msg + KXPCDD.D("HD3pcX3Jcat61rt64rtgAx5C1KQj4K+JYroyGBm") + attempts, data);
            return;
        }
        var delay = retryDelay[requestIndex];
        KXPCLog.Log(KXPCDD.D("Y0+jYRUwhiAjAx1wYu+WcuLUYyzw") + delay);
        // Called before the wait, and not for the failure that ends the request.
        retryListener?.Invoke(attempts, retryDelay.Length, rc, data.get(KEY_RESPONSE_ERR) ?? "");
        // This method is a plain callback and cannot wait, so the delay runs in a new frame task.
        behaviour!.StartFrameTask(Retry(delay, requestBack));
    }

    private IEnumerator Retry(int delay, RequestBack requestBack)
    {
        yield return new WaitForSeconds(delay);
        requestIndex++;
        yield return RequestOnceReal(requestIndex, requestType, postType, url, postStr, postForm, requestBack);
    }

    /// <summary>
    /// Sorts the parameters into file parts and text fields. Marker keys are collected and removed
    /// after the loop, so the retry reuses the finished form and not param.
    /// </summary>
    private WebForm BuildForm(KXParam param)
    {
        var form = new WebForm();
        var claimed = new List<string>();
        foreach (var (key, value) in param.getDictionary().ToList())
        {
            if (AddBinaryField(param, form, key, KEY_POST_FORM_BIN_DATA, claimed))
            {
                continue;
            }
            // Empty values are left out of the form.
            if (value.Length > 0)
            {
                form.AddField(key, value);
            }
        }
        foreach (var key in claimed)
        {
            param.getDictionary().Remove(key);
            param.getDictionaryObj().Remove(key);
        }
        return form;
    }

    /// <summary>Claims a key that marks a file part and adds the part when its bytes are there.</summary>
    private static bool AddBinaryField(KXParam param, WebForm form, string key, string prefix, List<string> claimed)
    {
        // The prefix is matched without regard to case. False hands the key back to BuildForm as a
        // text field.
        if (!key.ToLowerInvariant().StartsWith(prefix.ToLowerInvariant(), StringComparison.Ordinal))
        {
            return false;
        }
        claimed.Add(key);
        var field = param.getDictionary().GetValueOrDefault(key) ?? "";
        var bytes = param.getObj(field);
        if (bytes == null)
        {
            // Still returns true: the marker is not sent as text, and the request goes out without
            // this part.
            KXPCLog.LogAlways(KXPCDD.D("A08XcE30eiM61r32YRlweKQy1KL71Ko24KdC1KJ6PVzw") + key + KXPCDD.D("HD30ei+CATzw") + field);
            return true;
        }
        if (bytes is byte[] data)
        {
            var fileName = param.get(field + SUFFIX_FILE_NAME);
            var mimeType = param.get(field + SUFFIX_MIME_TYPE);
            if (string.IsNullOrEmpty(fileName) && string.IsNullOrEmpty(mimeType))
            {
                form.AddBinaryData(field, data);
            }
            else
            {
                // Reached when at least one of the two names is given; a missing file name is
                // passed as "" and a missing type as null.
                form.AddBinaryData(field, data, fileName ?? "", string.IsNullOrEmpty(mimeType) ? null : mimeType);
            }
            KXPCLog.Log(KXPCDD.D("A08XcE30eiM61r32YRlZ1m") + field + KXPCDD.D("HD3BPxo6Yyzw") + data.Length
                + KXPCDD.D("HD30eiM61KL2ciFZ1m") + fileName + KXPCDD.D("HD3jPx36GBm") + mimeType);
            return true;
        }
        // An object that is not a byte array is logged and skipped, and its marker is claimed all
        // the same.
        KXPCLog.LogAlways(KXPCDD.D("A08XcE30eiM61r32YRlwex5wc08j1KtL4K+yHD3SAxUZ1m") + key + KXPCDD.D("HD30ei+CATzw") + field
            + KXPCDD.D("HD3jPx36GBm") + bytes.GetType().Name);
        return true;
    }

    // The last piece of the path, or the one before it when the path ends with "/".
    private static string TagOf(string url)
    {
        var pieces = url.Split('?')[0].Split('/');
        if (pieces.Length < 2)
        {
            return "";
        }
        return pieces[^1].Length > 0 ? pieces[^1] : pieces[^2];
    }
}
