/*
 * Runs the loading scene against a loopback HTTP server and reads the notice a player sees while
 * the manifest download is being retried. Each test stores the server's root in the engine's
 * preferences before it runs the scene, so the driver fetches from there. RunUntil then advances
 * the scene until the notice or the log shows the awaited text. Answer turns a fault's name into
 * the server's response, and both tests share it.
 */
using System.Text;
using GameShell.TestSupport;
using GameShell.Tests.UI.Loading;
using Microsoft.AspNetCore.Http;

namespace GameShell.Tests.Driver;

/// <summary>The first loading view's notice while the manifest keeps failing, on the sample app's scene and a loopback CDN.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class RetryNoticeTests
{
    private const string Notice = LoadingScene.FirstViewPath + "/NoticePanel/Text";
    private const string ManifestPath = "/Android/config/ResVersionConfig.json";

    /// <summary>
    /// Status 511 and both web page rows expect the same sign-in words, because a network's login
    /// page can come with a plain success status.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // what the CDN does, the notice's words, the failure named in the start-up's state
        { "404", "服务器上没有找到所需的资源", "HTTP 404" },
        { "503", "服务器出错", "HTTP 503" },
        { "511", "当前网络需要登录认证，请先在浏览器中完成网络登录", DownloadFailure.SignInText },
        { "web page", "当前网络需要登录认证，请先在浏览器中完成网络登录", DownloadFailure.SignInText },
        { "web page as text", "当前网络需要登录认证，请先在浏览器中完成网络登录", DownloadFailure.SignInText },
        { "refused", "无法连接网络，请检查网络设置", "connection refused" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_manifest_that_keeps_failing_is_named_in_the_notice_with_the_retry_count(string fault, string words, string failure)
    {
        using var server = LoopbackHttpServer.Start();
        server.Handle(ManifestPath, c => Answer(c, fault));
        using var scene = new LoadingScene();
        // For "refused" the stored root points at an address that takes no connection, so the
        // handler registered above is not what answers.
        var root = fault == "refused" ? LoopbackHttpServer.RefusedUrl("/cdn") : server.BaseUrl;
        scene.Engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, root);
        var driver = scene.Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!;
        var notice = scene.Label(Notice);

        // Waits for the beginning of the text only, as the retry count behind it keeps changing.
        Assert.True(scene.RunUntil(() => notice.Value.StartsWith(words, StringComparison.Ordinal)), $"the notice reads \"{notice.Value}\"");

        // The first attempt is not a retry, so the third retry is the fourth attempt; hence the
        // lower bounds 3 here and 4 in the state below. Both patterns take a single digit, so a
        // count of 10 would fail. The words and the failure go into the patterns unescaped and
        // must stay free of regex signs.
        Assert.Matches("^" + words + "，正在重试（第[3-9]次）$", notice.Value);
        Assert.Matches($"^fetching the manifest config/ResVersionConfig.json from the CDN, attempt [4-9], .*{failure}", driver.Startup.Describe());
        Assert.Null(ConfigManager.Ins.ResVersionConfig);
    }

    [Fact]
    public void The_notice_goes_back_once_the_manifest_arrives()
    {
        using var server = LoopbackHttpServer.Start();
        // Counts requests, not only failures: numbers 1 to 4 are answered with 503 and the fifth
        // gets the manifest. The increment is interlocked because the server handles requests
        // outside the test's thread.
        var failures = 0;
        server.Handle(ManifestPath, c => Interlocked.Increment(ref failures) <= 4 ? Answer(c, "503") : Answer(c, "manifest"));
        server.Serve(ManifestPath + ".sig", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[64])));
        using var scene = new LoadingScene();
        scene.Engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, server.BaseUrl);
        var notice = scene.Label(Notice);

        Assert.True(scene.RunUntil(() => notice.Value.StartsWith("服务器出错", StringComparison.Ordinal)));
        // The sample app checks a signature, here one by no key: the manifest is refused, but it came.
        Assert.True(scene.RunUntil(() => scene.Log.Warnings.Any(l => l.StartsWith("下载远端版本配置错误 ", StringComparison.Ordinal))));
        Assert.Contains(scene.Log.Warnings, l => l.Contains("does not match", StringComparison.Ordinal));

        // Arrival alone ends the retry notice, even though the manifest was then refused.
        Assert.Equal("启动中", notice.Value);
    }

    private static Task Answer(HttpContext context, string fault)
    {
        switch (fault)
        {
            // The fault's name is itself the status code, so a new status needs only another label
            // here.
            case "404" or "503" or "511":
                context.Response.StatusCode = int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture);
                return Task.CompletedTask;
            case "manifest":
                return context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("""{"Packers":[],"Patchs":[]}""")).AsTask();
            default:
                // Both pages are sent with status 200 and the same body, which starts with a line
                // break. As text/plain, only the body gives the page away.
                context.Response.ContentType = fault == "web page" ? "text/html; charset=utf-8" : "text/plain";
                return context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("\n<!DOCTYPE html><html><body>Sign in</body></html>")).AsTask();
        }
    }
}
