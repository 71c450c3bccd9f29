using GameShell.Tools.Commands;
using GameShell.Tools.Services;
using KXSDK;
using Microsoft.AspNetCore.Builder;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// HelloGame as published, with the stand-in services refusing the SDK's main service host: the
/// game's login reaches the services through the acceleration client, and the host it settled on
/// is kept in the data folder for the next start.
/// </summary>
public sealed class HelloGameAccelerationTests : IDisposable
{
    private static readonly string s_helloGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "HelloGame.dll");

    private readonly StartupRig _rig = new();
    private readonly RequestLog _requests = new();
    private WebApplication? _server;

    public void Dispose()
    {
        _server?.StopAsync().GetAwaiter().GetResult();
        (_server as IDisposable)?.Dispose();
        _rig.Dispose();
        SdkRuntime.Install(new SdkRuntime());
    }

    [Fact]
    public async Task The_game_logs_the_reserve_host_it_reached_and_the_next_start_goes_there_without_asking_the_routers()
    {
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", s_helloGame, "--version", "2", "--key", _rig.KeyPath);
        var settings = new ServiceSettings { ReportSalt = new string('a', 32), RouterSignKey = "router-key", FailingMainHost = "localhost" };
        _server = ServeCommand.Build(_rig.Cdn, 0, _requests, new SdkServices(settings));
        await _server.StartAsync();
        var url = new Uri(TestSupport.LoopbackWebApp.BaseUrl(_server));
        var reserve = url.Authority;
        var main = "http://localhost:" + url.Port + SdkServices.Prefix;
        WriteSdkSettings(main, url.GetLeftPart(UriPartial.Authority) + SdkServices.Prefix, settings);

        Start(url);
        Assert.Contains("HelloGame: acceleration client ready: " + reserve, _rig.Log.Infos);
        Assert.Contains(RequestLines(), l => l.StartsWith("GET " + SdkServices.Prefix + "/router?", StringComparison.Ordinal));

        _requests.Clear();
        SdkRuntime.Install(new SdkRuntime());
        Start(url);

        Assert.Contains("HelloGame: acceleration client ready: " + reserve, _rig.Log.Infos);
        Assert.DoesNotContain(RequestLines(), l => l.Contains("/router?", StringComparison.Ordinal) || l.Contains(" -> 503 ", StringComparison.Ordinal));
    }

    private void Start(Uri cdn)
    {
        _rig.Start(_rig.AppConfig(UpdateType.Update, cdn.GetLeftPart(UriPartial.Authority)));
        Assert.True(_rig.RunUntil(() => _rig.Log.Infos.Any(l => l.StartsWith("HelloGame: acceleration client ready: ", StringComparison.Ordinal)), 6000),
            string.Join("\n", _rig.Failures.Concat(_rig.Log.Errors)));
    }

    private string[] RequestLines() => _requests.Lines();

    // What ./run.sh writes for the sample: the services under the refused name, routers and logs on the reserve.
    private void WriteSdkSettings(string main, string reserve, ServiceSettings settings)
    {
        var path = Path.Combine(_rig.Tool.PathOf("app/StreamingAssets"), "sdk-services.json");
        File.WriteAllText(path, $$"""
            {"cfgUrl":"{{main}}/cfg","reportUrl":"{{main}}/report","reportSalt":"{{settings.ReportSalt}}",
             "routerSignKey":"{{settings.RouterSignKey}}","routers":"{{reserve}}/router","bgpLogUrl":"{{reserve}}/bgplog"}
            """);
    }

    /// <summary>
    /// The server's request lines, written from its threads while the test reads and clears them:
    /// a plain StringWriter read beside a write threw from StringBuilder.ToString.
    /// </summary>
    private sealed class RequestLog : TextWriter
    {
        private readonly List<string> _lines = [];

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            lock (_lines)
            {
                _lines.Add(value ?? "");
            }
        }

        public override void Write(char value) => throw new NotSupportedException("the server writes whole lines");

        public string[] Lines()
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }

        public void Clear()
        {
            lock (_lines)
            {
                _lines.Clear();
            }
        }
    }
}
