/*
 * Publishes two versions, serves the folder with an nginx process and checks a start-up by nginx's
 * own access log. StartNginx picks a port, writes the configuration, starts the process and
 * returns the base address once a connection succeeds; the rig then uses that address as its CDN.
 * Configuration, logs and temporary files lie in a folder of the rig, so Dispose must end the
 * process before it disposes of the rig.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// The published CDN folder is plain static files: Debian's nginx, run as a child process on
/// loopback with a configuration of its own, serves a whole start-up.
/// </summary>
public sealed class NginxCdnTests : IDisposable
{
    private const string NginxPath = "/usr/sbin/nginx";

    private readonly StartupRig _rig = new();
    private Process? _nginx;

    public void Dispose()
    {
        // The pattern is false for null too, so a test that failed before starting nginx skips the
        // kill. Kill does not wait for the end, hence WaitForExit.
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill();
            _nginx.WaitForExit();
        }
        _nginx?.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void A_first_start_takes_the_manifest_signature_and_pack_from_nginx()
    {
        Assert.True(File.Exists(NginxPath), "nginx is missing: ./test.sh installs it (apt-get install nginx)");
        // No version is packaged with the app, so the start has nothing to patch and must fetch
        // the full pack of version 2, not the patch from 1 to 2.
        _rig.Publish(1);
        _rig.Publish(2);
        var url = StartNginx(_rig.Cdn);
        _rig.Start(_rig.AppConfig(UpdateType.Update, url));

        Assert.Equal(2, _rig.RunStartup());

        var access = File.ReadAllLines(_rig.Tool.PathOf("nginx/access.log"));
        // The spaces around 200 match the status as a field of its own, not digits inside an
        // address or a size.
        Assert.Contains(access, l => l.Contains("GET /Android/config/ResVersionConfig.json?v=", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        Assert.Contains(access, l => l.Contains("GET /Android/config/ResVersionConfig.json.sig?v=", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        Assert.Contains(access, l => l.Contains("GET /Android/vfs/Dll_Packer_2_", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        Assert.Equal(2u, VFSManager.ReadFileVersion(_rig.LocalPack));
    }

    private string StartNginx(string root)
    {
        var prefix = _rig.Tool.PathOf("nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        int port;
        // Port 0 makes the system choose a free port. The listener is closed at the end of the
        // block, as nginx could not bind the port while it is held.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var temp = Path.Combine(prefix, "tmp");
        // With the daemon and master process off, nginx stays the one process started here, so
        // HasExited and Kill act on the server itself. The temp paths replace built-in defaults
        // that may need other rights.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{temp}};
                proxy_temp_path {{temp}};
                fastcgi_temp_path {{temp}};
                uwsgi_temp_path {{temp}};
                scgi_temp_path {{temp}};
                types { application/json json; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(root)}};
                }
            }
            """);
        _nginx = Process.Start(new ProcessStartInfo(NginxPath, ["-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(_nginx.HasExited, "nginx stopped: " + _nginx.StandardError.ReadToEnd() + ReadIfThere(Path.Combine(prefix, "error.log")));
            try
            {
                using var client = new TcpClient();
                // Connecting throws SocketException until nginx listens, so the first success
                // shows that the port is served.
                client.Connect(IPAddress.Loopback, port);
                return $"http://127.0.0.1:{port}";
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen within 10 seconds: " + ReadIfThere(Path.Combine(prefix, "error.log")));
    }

    private static string ReadIfThere(string path) => File.Exists(path) ? File.ReadAllText(path) : "";
}
