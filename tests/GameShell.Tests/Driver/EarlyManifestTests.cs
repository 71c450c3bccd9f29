using System.Text;
using GameShell.Platform.Net;
using GameShell.TestSupport;
using Microsoft.AspNetCore.Http;

namespace GameShell.Tests.Driver;

/// <summary>The manifest request sent while the start is prepared, and what the manifest step makes of it, on a loopback CDN.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class EarlyManifestTests
{
    private const string ManifestPath = "/Android/config/ResVersionConfig.json";

    public static TheoryData<string, int, int, string> Cases => new()
    {
        // what happens to the early request; requests to CDN "a" and to "b"; whose manifest is stored
        { "answered before the step", 1, 0, "a" },
        { "answered while the step waits", 1, 0, "a" },
        { "the step asks another CDN", 1, 1, "b" },
        { "failed before the step", 2, 0, "a" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_manifest_step_takes_the_early_request_only_when_it_is_its_own_and_has_not_failed(string what, int toA, int toB, string stored)
    {
        using var server = LoopbackHttpServer.Start();
        var gate = new TaskCompletionSource();
        if (what != "answered while the step waits")
        {
            gate.SetResult();
        }
        var answers = 0;
        server.Handle("/a" + ManifestPath, async c =>
        {
            await gate.Task;
            await Answer(c, what == "failed before the step" && Interlocked.Increment(ref answers) == 1 ? null : "a");
        });
        server.Handle("/b" + ManifestPath, c => Answer(c, "b"));
        var app = """{"UpdateType":1,"CDN":"http://cdn.test/cdn","CDN2":"http://cdn.test/cdn2"}""";
        using var scene = DriverScene.Load(new Dictionary<string, object?> { ["AppConfig"] = Config.ConfigTests.Base64(app) });
        // Stored in the data folder's preferences, as the hot-update code or an earlier --cdn left it.
        scene.Engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, server.UrlFor("/a"));
        while (TransferSignal.Wait(TimeSpan.Zero))
        {
        }

        ShellRuntime.Current.EarlyManifest = EarlyManifest.Send(
            GameShell.Config.ToObjectByBase64String<AppConfig>(Config.ConfigTests.Base64(app)), "", null, scene.Engine.Paths.PersistentDataPath, 1_700_000_000);
        Assert.True(gate.Task.IsCompleted
            ? TransferSignal.Wait(TimeSpan.FromSeconds(20))
            : SpinWait.SpinUntil(() => server.RequestsTo("/a" + ManifestPath).Count == 1, TimeSpan.FromSeconds(20)), "the early request did not get through");
        if (what == "the step asks another CDN")
        {
            scene.Engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, server.UrlFor("/b"));
        }
        Assert.True(scene.RunUntil(() => scene.Log.Infos.Any(l => l.StartsWith("下载远端版本配置 ", StringComparison.Ordinal))));
        gate.TrySetResult();
        Assert.True(scene.RunUntil(() => ConfigManager.Ins.ResVersionConfig != null), "no manifest was stored");

        Assert.Equal(stored, ConfigManager.Ins.ResVersionConfig!.CheckVersion);
        Assert.Equal(toA, server.RequestsTo("/a" + ManifestPath).Count);
        Assert.Equal(toB, server.RequestsTo("/b" + ManifestPath).Count);
        // The step's own download never failed: a failed early request is not one of its attempts.
        Assert.DoesNotContain(scene.Log.Infos.Concat(scene.Log.Warnings), l => l.Contains("503", StringComparison.Ordinal));
        Assert.Empty(scene.Errors);
    }

    // A manifest that names the CDN it came from, or (none) a server error.
    private static Task Answer(HttpContext context, string? cdn)
    {
        if (cdn == null)
        {
            context.Response.StatusCode = 503;
            return Task.CompletedTask;
        }
        return context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes($$"""{"Packers":[],"Patchs":[],"CheckVersion":"{{cdn}}"}""")).AsTask();
    }
}
