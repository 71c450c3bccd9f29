using System.Text.Json.Nodes;
using GameShell.TestSupport;
using GameShell.Tools.Commands;
using GameShell.Tools.Services;
using KXSDK;
using Microsoft.Extensions.Hosting;

namespace GameShell.Tools.Tests;

/// <summary>The SDK's reports and requests against the stand-in services of the serve verb.</summary>
public sealed class SdkServicesTests : IDisposable
{
    private const string Salt = "00112233445566778899aabbccddeeff";
    private readonly TestEngine _test = new();
    private readonly SdkServices _services = new(new ServiceSettings
    {
        ReportSalt = Salt,
        RouterSignKey = "router-key",
        RemoteConfig = new JsonObject { ["login"] = new JsonObject { ["state"] = "0", ["time"] = "1", ["notice"] = "closed" } },
    });
    private readonly Microsoft.AspNetCore.Builder.WebApplication _app;
    private readonly string _base;

    public SdkServicesTests()
    {
        _app = ServeCommand.Build(_test.Root, 0, TextWriter.Null, _services);
        _app.Start();
        _base = LoopbackWebApp.BaseUrl(_app);
        KXGlobalData.Put(KXKey.KEY_kxgid, "g");
        KXGlobalData.Put(KXKey.KEY_projectId, "p");
        KXPCConfigUrl.LOG_RQ_URL = _base + SdkServices.Prefix + "/report";
    }

    public void Dispose()
    {
        KXPCSettings.ReportSigningSalt = "";
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _test.Dispose();
    }

    [Theory]
    [InlineData(Salt, 1, true)]
    [InlineData("ffeeddccbbaa99887766554433221100", -1, false)]
    public async Task The_reporting_service_accepts_only_reports_signed_with_the_shared_salt(string sdkSalt, int code, bool valid)
    {
        KXPCSettings.ReportSigningSalt = sdkSalt;
        int? answer = null;
        var param = new KXParam();
        param.put(KXKey.KEY_event, "e").put(KXKey.KEY_eventName, "n");
        KXLogManager.Instance.LogCustomEvent(param, (c, _, _) => answer = c);
        Assert.True(_test.RunUntil(() => answer != null, TimeSpan.FromSeconds(10), 0.01));

        Assert.Equal(code, answer);
        var report = Assert.Single(_services.Reports);
        Assert.Equal((valid, "p"), (report.SignatureValid, report.ProjectId));
        Assert.Equal("n", new KXParam(report.Data).get("eventName"));
        var page = await new HttpClient().GetStringAsync(_base + SdkServices.Prefix + "/reports");
        Assert.Contains("Reports received: 1", page);
        Assert.Contains(valid ? "valid" : "INVALID", page);
    }

    [Fact]
    public async Task The_configuration_and_router_answer_in_the_shapes_the_sdk_reads()
    {
        using var http = new HttpClient();
        var cfg = JsonNode.Parse(await http.GetStringAsync(_base + SdkServices.Prefix + "/cfg"))!;
        Assert.Equal("closed", (string?)cfg["login"]!["notice"]);

        var host = "main.example:80";
        var signed = _base + SdkServices.Prefix + "/router?host=" + host + "&sign=" + SdkServices.Md5Hex(host + "|router-key");
        var router = await http.GetStringAsync(signed);
        Assert.StartsWith("{\"kxbgp\":", router);
        Assert.Contains(_base["http://".Length..], router);
        var unsigned = await http.GetAsync(_base + SdkServices.Prefix + "/router?host=" + host + "&sign=0");
        Assert.Equal(403, (int)unsigned.StatusCode);
        Assert.StartsWith("{\"kxbgp\":", await http.GetStringAsync(_base + SdkServices.SpeedTestPath));
    }
}
