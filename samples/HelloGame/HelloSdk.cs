using System.Globalization;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Input;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using KXSDK;
using SDK = KXSDK.KXSDK;

namespace HelloGame;

/// <summary>
/// Starts the in-process SDK with the sample's platform adapter and the acceleration client on,
/// logs in, reports login, server, role and a custom event per finished round, and offers L
/// (login), O (logout) and P (pay). Service endpoints and secrets come from "sdk-services.json" in
/// the packaged data folder, which ./run.sh writes for its local stand-in services; without it the
/// SDK runs with no services.
/// </summary>
public sealed class HelloSdk : Component
{
    public const string SettingsFile = "sdk-services.json";

    /// <summary>The login state as the screen shows it.</summary>
    public string Status { get; private set; } = "SDK: starting";

    public string? Uid { get; private set; }

    /// <summary>How far the start of the SDK is: 0.5 once initialised, 1 once the first login was answered (or init failed).</summary>
    public float LoginProgress { get; private set; }

    private string _cfgUrl = "";

    protected override void Start()
    {
        KXSDKPC.RegisterAdapter(PlatformAdapterHello.RegisteredName, () => new PlatformAdapterHello());
        var settingsPath = Path.Combine(Engine.Paths.StreamingAssetsPath, SettingsFile);
        if (File.Exists(settingsPath))
        {
            var settings = new KXParam(File.ReadAllText(settingsPath));
            KXPCSettings.Apply(settings);
            _cfgUrl = settings.get("cfgUrl") ?? "";
        }
        var init = new KXParam();
        init.put("platformAdapter", "PlatformAdapterHello");
        init.put(KXKey.KEY_kxgid, "hello-gid");
        init.put(KXKey.KEY_kxpid, "hello-pid");
        init.put(KXKey.KEY_projectId, "hello-project");
        init.put(KXKey.KEY_appVersion, "1.0");
        // Service hosts are reached through the acceleration client: cached host, routers, reserve hosts.
        init.put(KXInnerKey.KEY_bgpEnable, "true");
        KXSDKPC.init(init, (code, msg, _) =>
        {
            Log.Info($"HelloGame: SDK init {code} {msg}");
            if (!KXCode.isSucc(code))
            {
                Status = "SDK: init failed: " + msg;
                LoginProgress = 1;
                return;
            }
            LoginProgress = 0.5f;
            ReportFallback();
            SDK.invoke("setCallbackLoginState", new KXParam(), OnLoginState);
            Login();
        });
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(KeyCode.L) && Uid == null)
        {
            Login();
        }
        else if (input.GetKeyDown(KeyCode.O) && Uid != null)
        {
            SDK.invoke("logout", new KXParam(), null);
        }
        else if (input.GetKeyDown(KeyCode.P) && Uid != null)
        {
            Status = "SDK: paying...";
            SDK.invoke("pay", (KXParam)new KXParam().put("price", "6"), (code, msg, _) =>
                Status = string.Create(CultureInfo.InvariantCulture, $"SDK: pay {KXCode.getTag(code)} ({msg}) as {Uid}"));
        }
    }

    /// <summary>Reports the end of a round as a custom event.</summary>
    public void ReportRound(int score)
    {
        var param = new KXParam();
        param.put(KXKey.KEY_event, "round");
        param.put(KXKey.KEY_eventName, "round_over");
        param.put(KXKey.KEY_eventValue, score.ToString(CultureInfo.InvariantCulture));
        SDK.invoke("logCustomEvent", param, (code, msg, _) => Log.Info($"HelloGame: custom event reported: {code} {msg}"));
    }

    // A start that runs the last good version because a newer one kept crashing tells the team, once the event log is up.
    private static void ReportFallback()
    {
        if (VFSManager.Instance.LastGood.Fallback is not { } fallback)
        {
            return;
        }
        var param = new KXParam();
        param.put(KXKey.KEY_event, "shell_fallback");
        param.put(KXKey.KEY_eventName, string.Create(CultureInfo.InvariantCulture, $"{fallback.BadVersion}->{fallback.GoodVersion}"));
        param.put(KXKey.KEY_eventValue, fallback.Reason ?? "");
        SDK.invoke("logCustomEvent", param, (code, msg, _) => Log.Info($"HelloGame: shell_fallback reported: {code} {msg}"));
    }

    private void Login()
    {
        Status = "SDK: logging in (L)";
        SDK.invoke("login", new KXParam(), null);
    }

    private void OnLoginState(int code, string? msg, string? dataStr)
    {
        Log.Info($"HelloGame: login state {code} {msg}");
        if (LoginProgress < 1)
        {
            LoginProgress = 1;
            LogServiceHost();
        }
        if (code == 1)
        {
            Uid = new KXParam(dataStr).get(KXKey.KEY_uid);
            Status = $"SDK: logged in as {Uid}   O: logout   P: pay";
            Report("logLoginFinish", new KXParam().put(KXKey.KEY_uid, Uid));
            Report("logSelectServer", new KXParam().put(KXKey.KEY_serverId, "1").put(KXKey.KEY_serverName, "Hello server"));
            Report("logCreateRole", new KXParam().put(KXKey.KEY_roleId, "r1").put(KXKey.KEY_roleName, "Catcher").put(KXKey.KEY_roleLevel, "1"));
        }
        else if (code == 5)
        {
            Uid = null;
            Status = "SDK: logged out   L: login";
        }
        else
        {
            Status = $"SDK: login failed ({code} {msg})   L: login";
        }
    }

    // The login asked the remote configuration first, through the acceleration client: the host
    // that carried it is the cached one when the main host had to be replaced.
    private void LogServiceHost()
    {
        if (!Uri.TryCreate(_cfgUrl, UriKind.Absolute, out var cfg))
        {
            return;
        }
        var host = BgpClient.NewProxy(null).GetValidHost(cfg.Authority);
        Log.Info("HelloGame: acceleration client ready: " + (host.Length > 0 ? host : cfg.Authority));
    }

    private static void Report(string api, KXEntity param) =>
        SDK.invoke(api, (KXParam)param, (code, msg, _) => Log.Info($"HelloGame: {api} reported: {code} {msg}"));
}
