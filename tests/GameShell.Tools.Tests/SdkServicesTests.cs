/*
 * Drives the SDK's reporting, configuration and routing code, and plain HTTP requests, against the
 * services of the serve verb. Serve() hosts them in this process and hands back the SdkServices
 * object, so a test can compare the HTTP answer with what the service recorded; ServeProcess runs
 * the real verb as a child process and reads its log. The SDK is reached through static members,
 * so the constructor and Dispose each install a new SdkRuntime. SDK answers arrive through
 * callbacks, and the tests run the TestEngine until one has come.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GameShell.TestSupport;
using GameShell.Tools.Cli;
using GameShell.Tools.Commands;
using GameShell.Tools.Services;
using KXSDK;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;

namespace GameShell.Tools.Tests;

/// <summary>The SDK's reports and requests against the stand-in services of the serve verb.</summary>
public sealed partial class SdkServicesTests : IDisposable
{
    private const string Salt = "00112233445566778899aabbccddeeff";
    private const string RouterKey = "router-key";
    private readonly TestEngine _test = new();
    /// <summary>
    /// The servers that Serve() started; Dispose stops them.
    /// </summary>
    private readonly List<WebApplication> _apps = [];

    public SdkServicesTests()
    {
        SdkRuntime.Install(new SdkRuntime());
        KXGlobalData.Put(KXKey.KEY_kxgid, "g");
        // The reports carry this project id, and the first test expects "p" back from the service.
        KXGlobalData.Put(KXKey.KEY_projectId, "p");
    }

    /// <summary>
    /// The SDK's runtime is replaced first, then the servers stop, and the engine goes last.
    /// Dispose is synchronous, so it blocks on each server's asynchronous shutdown.
    /// </summary>
    public void Dispose()
    {
        SdkRuntime.Install(new SdkRuntime());
        foreach (var app in _apps)
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        _test.Dispose();
    }

    /// <summary>
    /// The service keeps Salt in both rows and only the SDK's salt changes. The SDK's callback
    /// gives 1 for an accepted report and -1 for a refused one.
    /// </summary>
    [Theory]
    [InlineData(Salt, 1, true)]
    [InlineData("ffeeddccbbaa99887766554433221100", -1, false)]
    public async Task The_reporting_service_accepts_only_reports_signed_with_the_shared_salt(string sdkSalt, int code, bool valid)
    {
        var (services, baseUrl) = Serve(Settings());
        KXPCConfigUrl.LOG_RQ_URL = baseUrl + SdkServices.Prefix + "/report";
        KXPCSettings.ReportSigningSalt = sdkSalt;

        Assert.Equal(code, Report("n"));
        var report = Assert.Single(services.Reports);
        // A report with a bad signature is still recorded, with its project id, but not as
        // accepted.
        Assert.Equal((valid, valid, "p"), (report.SignatureValid, report.Accepted, report.ProjectId));
        Assert.NotEqual("", report.Tid);
        Assert.Equal("n", new KXParam(report.Data).get("eventName"));
        var page = await new HttpClient().GetStringAsync(baseUrl + SdkServices.Prefix + "/reports");
        Assert.Contains("Reports received: 1", page);
        Assert.Contains(valid ? "accepted" : "refused: bad signature", page);
    }

    /// <summary>
    /// Each row is a query and the refusal expected for it, empty when the report is accepted. The
    /// signature covers only the salt, ts and data, so a moved parameter, an extra one or an empty
    /// tid leaves it valid, and the check named in the row must be the one that refuses.
    /// </summary>
    public static TheoryData<string, string> ReportQueries => new()
    {
        { "projectId=p&tid=t&ts=5&sign={sign}&data={data}", "" },
        { "tid=t&projectId=p&ts=5&sign={sign}&data={data}", "parameters must be projectId, tid, ts, sign, data in this order, got tid, projectId, ts, sign, data" },
        { "projectId=p&tid=t&ts=5&sign={sign}", "parameters must be projectId, tid, ts, sign, data in this order, got projectId, tid, ts, sign" },
        { "projectId=p&tid=t&ts=5&sign={sign}&data={data}&extra=1", "parameters must be projectId, tid, ts, sign, data in this order, got projectId, tid, ts, sign, data, extra" },
        { "projectId=p&tid=&ts=5&sign={sign}&data={data}", "tid missing" },
        { "projectId=p&tid=t&ts=5&sign={badsign}&data={data}", "bad signature" },
        { "projectId=p&tid=t&ts=5&sign={sign}&data=%5B1%5D", "data is not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(ReportQueries))]
    public async Task The_reporting_service_checks_parameter_order_tid_data_and_signature(string query, string refusal)
    {
        var (services, baseUrl) = Serve(Settings());
        const string data = "{\"eventName\":\"n\"}";
        // The signature is the MD5 of the salt, the ts value "5" and the data as it reads before
        // URL escaping.
        var dataSign = SdkServices.Md5Hex(Salt + "5" + data);
        // The "not an object" case signs its own data, so only the data check can refuse it.
        var sign = query.Contains("%5B1%5D", StringComparison.Ordinal) ? SdkServices.Md5Hex(Salt + "5" + "[1]") : dataSign;
        // Replacing "{sign}" leaves "{badsign}" alone, because that text does not contain "{sign}"
        // with its opening brace.
        var url = baseUrl + SdkServices.Prefix + "/report?" + query
            .Replace("{sign}", sign, StringComparison.Ordinal)
            .Replace("{badsign}", SdkServices.Md5Hex("x"), StringComparison.Ordinal)
            .Replace("{data}", Uri.EscapeDataString(data), StringComparison.Ordinal);

        // GetStringAsync throws on an error status, so this also shows that a refusal comes with a
        // success status and is told only in the body.
        var answer = JsonNode.Parse(await new HttpClient().GetStringAsync(url))!;

        // The answer's "data" is a string that itself holds JSON, hence the second parse. In it 0
        // means accepted and 1 refused, unlike the codes the SDK gives its callback.
        var inner = JsonNode.Parse((string)answer["data"]!)!;
        Assert.Equal((refusal.Length == 0 ? 0 : 1, refusal.Length == 0 ? "ok" : refusal), ((int)inner["code"]!, (string?)inner["msg"]));
        Assert.Equal(refusal, Assert.Single(services.Reports).Refusal);
    }

    [Fact]
    public async Task The_configuration_and_router_answer_in_the_shapes_the_sdk_reads()
    {
        var settings = Settings(new JsonObject { ["login"] = new JsonObject { ["state"] = "0", ["time"] = "1", ["notice"] = "closed" } });
        var (_, baseUrl) = Serve(settings);
        using var http = new HttpClient();
        var cfg = JsonNode.Parse(await http.GetStringAsync(baseUrl + SdkServices.Prefix + "/cfg"))!;
        Assert.Equal("closed", (string?)cfg["login"]!["notice"]);

        var host = "main.example:80";
        // The router's signature is the MD5 of the host, a "|" and the router key.
        var signed = baseUrl + SdkServices.Prefix + "/router?host=" + host + "&sign=" + SdkServices.Md5Hex(host + "|" + RouterKey);
        var router = await http.GetStringAsync(signed);
        Assert.StartsWith("{\"kxbgp\":", router);
        Assert.Contains(baseUrl["http://".Length..], router);
        var unsigned = await http.GetAsync(baseUrl + SdkServices.Prefix + "/router?host=" + host + "&sign=0");
        Assert.Equal(403, (int)unsigned.StatusCode);
        // The speed test needs no signature, and its path is joined to the base address without
        // the services' prefix.
        Assert.StartsWith("{\"kxbgp\":", await http.GetStringAsync(baseUrl + SdkServices.SpeedTestPath));
    }

    /// <summary>
    /// Null sets no limit, so all six requests are refused; 2 refuses the first two and lets the
    /// other four through.
    /// </summary>
    [Theory]
    [InlineData(null, 6)]
    [InlineData(2, 2)]
    public async Task The_failing_main_host_refuses_configuration_and_reports_up_to_its_limit(int? failures, int refused)
    {
        var (services, baseUrl) = Serve(new ServiceSettings { ReportSalt = Salt, FailingMainHost = "localhost", MainHostFailures = failures });
        // Both names lead to the same server. The host name in the request is what makes it the
        // failing main host.
        var main = baseUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + SdkServices.Prefix;
        using var http = new HttpClient();
        var statuses = new List<int>();
        // Three rounds of two requests make six. The paths alternate, so a limit of 2 is used up
        // by one configuration request and one report, which shows that they share one count.
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((int)(await http.GetAsync(main + "/cfg")).StatusCode);
            statuses.Add((int)(await http.GetAsync(main + "/report")).StatusCode);
        }

        Assert.Equal(refused, statuses.Count(s => s == 503));
        // The refusals must come first. With six of them nothing is left to check, and Assert.All
        // passes on an empty sequence.
        Assert.All(statuses.Skip(refused), s => Assert.Equal(200, s));
        Assert.Equal(refused, services.MainHostRefusals);
        // The same server asked by its address still answers, so the failure belongs to the name
        // and not to the service.
        Assert.Equal(200, (int)(await http.GetAsync(baseUrl + SdkServices.Prefix + "/cfg")).StatusCode);
    }

    [Fact]
    public async Task The_sdk_reaches_the_serve_verbs_services_through_its_routers_speed_test_and_a_reserve_host_when_the_main_host_fails()
    {
        var file = Path.Combine(_test.Root, "services.json");
        // With two dollar signs only double braces insert values, so the JSON keeps its single
        // ones. No mainHostFailures is given, so the main host's refusals have no limit.
        File.WriteAllText(file, $$"""{"reportSalt":"{{Salt}}","routerSignKey":"{{RouterKey}}","remoteConfig":{"k":"v"},"failingMainHost":"localhost"}""");
        using var serve = new ServeProcess(_test.Root, file);
        var reserve = new Uri(serve.BaseUrl).Authority;
        var main = "localhost:" + new Uri(serve.BaseUrl).Port;
        KXPCSettings.Apply(new KXParam(new JsonObject
        {
            ["cfgUrl"] = "http://" + main + SdkServices.Prefix + "/cfg",
            ["reportUrl"] = "http://" + main + SdkServices.Prefix + "/report",
            ["reportSalt"] = Salt,
            ["routerSignKey"] = RouterKey,
            ["routers"] = serve.BaseUrl + SdkServices.Prefix + "/router",
            ["bgpLogUrl"] = serve.BaseUrl + SdkServices.Prefix + "/bgplog",
        }.ToJsonString()));
        KXPCNetWrapper.UseBGP();

        (int Code, string? Data)? cfg = null;
        KXCfgManager.Instance.GetCfg((code, _, data) => cfg = (code, data), null);
        Assert.True(_test.RunUntil(() => cfg != null, TimeSpan.FromSeconds(20), 0.05), "no configuration answer");

        Assert.Equal((1, "{\"k\":\"v\"}"), cfg);
        // The main host was asked three times, and refused each time, before the answer came from
        // the reserve host.
        Assert.Equal(3, serve.Refused("/kxsvc/cfg"));
        // A proxy made only now already maps the main host to the reserve one, so the choice is
        // kept outside the single proxy.
        Assert.Equal(reserve, BgpClient.NewProxy("").GetValidHost(main));
        // The main host is the reporting service's, so the log ids carry the reporting offset.
        using var http = new HttpClient();
        var page = "";
        // The log entries have no callback to wait for, so the page is polled up to 100 times, 50
        // ms apart, until it shows four ids.
        for (var i = 0; i < 100 && LogIds(page).Length < 4; i++)
        {
            await Task.Delay(50);
            page = await http.GetStringAsync(serve.BaseUrl + SdkServices.Prefix + "/reports");
        }
        Assert.Equal(["11130", "11137", "11138", "11139"], LogIds(page));

        // The reserve host is cached now: the report goes there at once, and the service accepts it.
        Assert.Equal(1, Report("n"));
        page = await http.GetStringAsync(serve.BaseUrl + SdkServices.Prefix + "/reports");
        Assert.Contains("Reports received: 1", page);
        Assert.Contains("accepted", page);
        // No report was tried on the main host first, or the verb would have logged a 503 for it.
        Assert.Equal(0, serve.Refused("/kxsvc/report"));
        // Still four: a report sent straight to the cached host adds no log entries.
        Assert.Equal(4, LogIds(page).Length);
    }

    [Theory]
    [InlineData("\"mainHostFailures\":-1")]
    [InlineData("\"mainHostFailures\":\"x\"")]
    public void Settings_refuse_a_failure_count_that_is_not_a_whole_number(string member)
    {
        var file = Path.Combine(_test.Root, "services.json");
        // The other members are the same in both rows, and the error must name mainHostFailures as
        // the one at fault.
        File.WriteAllText(file, "{\"reportSalt\":\"s\",\"failingMainHost\":\"localhost\"," + member + "}");

        var error = Assert.Throws<ToolException>(() => ServiceSettings.Load(file));

        Assert.Contains("\"mainHostFailures\" must be a whole number", error.Message);
    }

    private static ServiceSettings Settings(JsonObject? remoteConfig = null) =>
        new() { ReportSalt = Salt, RouterSignKey = RouterKey, RemoteConfig = remoteConfig ?? [] };

    /// <summary>
    /// Port 0 lets the system pick a free port, so the base address can be read only once the
    /// server has started.
    /// </summary>
    private (SdkServices Services, string BaseUrl) Serve(ServiceSettings settings)
    {
        var services = new SdkServices(settings);
        var app = ServeCommand.Build(_test.Root, 0, TextWriter.Null, services);
        app.Start();
        _apps.Add(app);
        return (services, LoopbackWebApp.BaseUrl(app));
    }

    /// <summary>Sends one custom event named <paramref name="eventName"/> and waits for its answer code.</summary>
    private int Report(string eventName)
    {
        // Null means that no answer has come yet, which keeps a missing answer apart from any
        // code.
        int? answer = null;
        var param = new KXParam();
        param.put(KXKey.KEY_event, "e").put(KXKey.KEY_eventName, eventName);
        KXLogManager.Instance.LogCustomEvent(param, (c, _, _) => answer = c);
        Assert.True(_test.RunUntil(() => answer != null, TimeSpan.FromSeconds(10), 0.01), "no report answer");
        return answer!.Value;
    }

    /// <summary>
    /// The ids come in page order with duplicates kept, so comparing the array also checks order
    /// and count.
    /// </summary>
    private static string[] LogIds(string page) => LogId().Matches(page).Select(m => m.Groups[1].Value).ToArray();

    /// <summary>
    /// Matches logId as the first parameter, right after the code tag, or as a later one after an
    /// HTML-escaped "&amp;".
    /// </summary>
    [GeneratedRegex(@"(?:<code>|&amp;)logId=(\d+)")]
    private static partial Regex LogId();

    /// <summary>`gameshell serve --services` as its own process, on a free port, stopped when disposed.</summary>
    private sealed class ServeProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// A concurrent queue, because the output handler adds lines on another thread while a test
        /// counts them.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        /// <summary>
        /// Returns only when the server has printed its address, so BaseUrl can be used at once.
        /// </summary>
        public ServeProcess(string root, string settingsFile)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "GameShell.Tools.dll"), "serve", root, "--services", "--services-settings", settingsFile })
            {
                start.ArgumentList.Add(arg);
            }
            var listening = new TaskCompletionSource<string>();
            _process = Process.Start(start)!;
            // The handler is attached before reading begins, so it misses no line.
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null)
                {
                    // Null data marks the end of the output. If the address was already found, as
                    // when Dispose kills the process, TrySetException does nothing instead of
                    // throwing.
                    listening.TrySetException(new InvalidOperationException("gameshell serve ended: " + string.Join("\n", _lines)));
                    return;
                }
                _lines.Enqueue(e.Data);
                if (ServingLine().Match(e.Data) is { Success: true } serving)
                {
                    listening.TrySetResult(serving.Groups[1].Value);
                }
            };
            _process.BeginOutputReadLine();
            // If the process ends early, Wait throws at once with the output collected so far; it
            // returns false only after the full 30 seconds.
            Assert.True(listening.Task.Wait(TimeSpan.FromSeconds(30)), "gameshell serve did not start listening");
            BaseUrl = listening.Task.Result;
        }

        /// <summary>"http://127.0.0.1:PORT", as the verb printed it.</summary>
        public string BaseUrl { get; }

        /// <summary>Requests to <paramref name="path"/> that the verb logged as answered 503.</summary>
        public int Refused(string path) => _lines.Count(l => l.StartsWith("GET " + path, StringComparison.Ordinal) && l.Contains(" -> 503 ", StringComparison.Ordinal));

        public void Dispose()
        {
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, so this does.
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>
    /// Tied to the exact line that the verb prints. The closing slash stays outside the group, so
    /// paths can be added to the address.
    /// </summary>
    [GeneratedRegex(@"^serving .* on (http://127\.0\.0\.1:\d+)/$")]
    private static partial Regex ServingLine();
}
