/*
 * Runs a local web server over a CDN folder until it is interrupted. Run validates the options,
 * opens the optional start-up report store, has Build assemble the server, starts it, prints where
 * it listens and blocks until shutdown. In Build the order of registration matters: request
 * logging wraps the rest, then comes the optional throttle, and the static files are reached by
 * requests that no route has claimed. The store belongs to Run and is shared with the start-up
 * report service for as long as the server lives.
 */
using System.Net;
using GameShell.Tools.Cli;
using GameShell.Tools.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameShell.Tools.Commands;

/// <summary>Serves a CDN folder as static files on the loopback interface (or one address given), for local runs.</summary>
internal sealed class ServeCommand : ICommand
{
    public string Name => "serve";

    public string Summary => "serve a CDN folder on 127.0.0.1 (static files, Range requests)";

    public string Usage => """
        Usage: gameshell serve CDN_DIR [--port P] [--address IP] [--rate BYTES_PER_SECOND]
                               [--report-dir DIR] [--services [--services-settings FILE] [--db DIR]]

        Serves the files below CDN_DIR over HTTP on 127.0.0.1 only, with Range requests, ETag and
        Last-Modified, as a CDN would; files without an extension go out as
        application/octet-stream. Its index page (/) lists each platform's packs with their
        versions and patches, and the release reports "gameshell publish" wrote, served under
        /_reports/. Prints "serving CDN_DIR on http://127.0.0.1:PORT/" once it
        listens, then one line per request (method, path, Range, status, bytes). Runs until
        interrupted (Ctrl+C or SIGTERM).

        Options:
          --port P   the port (default 0: a free one, which the line above names)
          --address IP
                     listen on this address of the machine instead of 127.0.0.1, such as
                     one of a test network namespace the server runs in
          --rate BYTES_PER_SECOND
                     send each answer no faster than this, as a slow CDN link would (for
                     watching downloads; default: as fast as the machine goes)
          --report-dir DIR
                     the release reports to list (default: "reports" beside CDN_DIR, where
                     "gameshell publish" writes them)
          --services also serve local stand-ins for the SDK's services under /kxsvc:
                     /kxsvc/cfg (remote configuration), /kxsvc/report (event reports: the
                     parameters projectId, tid, ts, sign, data in this order, a tid, and the
                     signature are checked), /kxsvc/reports (a page listing the reports
                     received), /kxsvc/router (acceleration router, signature checked),
                     /kxsvc/bgplog (error log) and the speed test /kxbgp/speed; and the
                     start-up reports of the shell (AppConfig's StartupReportUrl): POST
                     /kxsvc/startup/reports takes records as JSON lines into an SQLite database
                     (each id kept once) and answers {"stored":[ids]}; /kxsvc/startup is their
                     dashboard, /kxsvc/startup/summary.json its figures. Prints the dashboard's
                     address. For development and small games; see "gameshell report"
          --services-settings FILE
                     JSON with "reportSalt", "routerSignKey", "remoteConfig" (the configuration
                     answered), "reserveHosts" (what the router answers; default: the host the
                     router was reached on), and optionally "failingMainHost" (a host name, such
                     as localhost: configuration and report requests reaching the server under
                     that name are answered 503, so the SDK goes through its routers to a
                     reserve host; reach the routers under another name, such as 127.0.0.1) with
                     "mainHostFailures" (how many such requests fail; default all of them).
                     Without it the salt and the key are empty, the configuration is {} and no
                     host fails
          --db DIR   the folder of the start-up report database (default: "startup-reports"
                     beside CDN_DIR); made when missing, kept across runs

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--port", "--address", "--rate", "--report-dir", "--services-settings", "--db"];

    public IReadOnlyCollection<string> FlagOptions { get; } = ["--services"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        // Made absolute here because PhysicalFileProvider in Build refuses a relative root.
        var root = Path.GetFullPath(args.Positionals("CDN_DIR")[0]);
        // Port 0 lets the system choose a free port; the number it chose is known only after the
        // start.
        var port = args.Optional("--port") is { } portText ? (int)CommandArgs.Number("--port", portText, 0, 65535) : 0;
        var rate = args.Optional("--rate") is { } text ? CommandArgs.Number("--rate", text, 1, long.MaxValue) : (long?)null;
        var listenOn = IPAddress.Loopback;
        // Without --address the first test fails and TryParse does not run, so listenOn keeps the
        // loopback address. A failed parse overwrites it, but then the exception ends the run.
        if (args.Optional("--address") is { } given && !IPAddress.TryParse(given, out listenOn))
        {
            throw new UsageException($"--address wants an IP address of this machine, such as 127.0.0.1, not '{given}'.");
        }
        // The ?? yields whichever of the two is present, so one of them without --services is
        // enough to be refused.
        if (!args.Flag("--services") && (args.Optional("--services-settings") ?? args.Optional("--db")) != null)
        {
            throw new UsageException("--services-settings and --db are options of --services.");
        }
        if (!Directory.Exists(root))
        {
            throw new ToolException($"{root} is not a folder.");
        }
        // Without a settings file the services run on the defaults of ServiceSettings; null means
        // they are not mapped at all.
        var services = args.Flag("--services")
            ? new SdkServices(args.Optional("--services-settings") is { } settings ? ServiceSettings.Load(settings) : new ServiceSettings())
            : null;
        // Kept absolute because Results.File looks a relative path up below the web root instead.
        // For a CDN folder /srv/cdn the default is /srv/reports.
        var reportDir = Path.GetFullPath(args.Optional("--report-dir") ?? ReleaseReport.DefaultFolder(root));
        // Declared before the server, so it is disposed after it and stays open while the server
        // shuts down. For /srv/cdn the default folder is /srv/startup-reports.
        using var startupReports = services == null ? null : StartupReportStore.Open(Path.GetFullPath(args.Optional("--db") ?? DefaultDbFolder(root)));
        using var app = Build(root, port, console.Out, services, rate, listenOn, reportDir, startupReports);
        try
        {
            app.Start();
        }
        catch (IOException e)
        {
            // Kestrel reports a port already in use as an IOException; it becomes a tool error
            // that names the address and port.
            throw new ToolException($"cannot listen on {listenOn}:{port}: {e.Message}");
        }
        // Can be read only after Start, when a requested port 0 has been replaced by the real one.
        // Build listens on a single endpoint, so the first address is the only one.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        console.Out.WriteLine($"serving {root} on {address.TrimEnd('/')}/");
        if (startupReports != null)
        {
            console.Out.WriteLine($"start-up dashboard: {address.TrimEnd('/')}{StartupReportService.DashboardPath} (records in {startupReports.Where})");
        }
        if (rate != null)
        {
            console.Out.WriteLine($"each answer is sent at {rate} bytes per second at most");
        }
        // Flushed before the thread blocks, so that a script reading the output through a pipe
        // gets the address right away.
        console.Out.Flush();
        app.WaitForShutdown();
        return CommandRunner.Success;
    }

    /// <summary>
    /// The server, not started, listening on <paramref name="address"/> (default 127.0.0.1); with
    /// <paramref name="bytesPerSecond"/> every answer is throttled to that rate. The index page
    /// lists the reports in <paramref name="reportDir"/> (default: "reports" beside the root). With
    /// <paramref name="startupReports"/> it takes start-up reports into that store and serves their dashboard.
    /// </summary>
    public static WebApplication Build(string root, int port, TextWriter requestLog, SdkServices? services = null, long? bytesPerSecond = null, IPAddress? address = null,
        string? reportDir = null, StartupReportStore? startupReports = null)
    {
        reportDir ??= ReleaseReport.DefaultFolder(root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        // Drops the framework's own log output, which would otherwise mix with the request lines
        // on the console.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address ?? IPAddress.Loopback, port));
        var app = builder.Build();
        // Requests run concurrently and share one writer; the lock keeps a line and its flush
        // together.
        var writeLock = new object();
        // Registered first, so it surrounds the handlers below, and it writes after next has
        // returned because the status and length are not settled before that.
        app.Use(async (context, next) =>
        {
            await next(context);
            var range = context.Request.Headers.Range.ToString();
            lock (writeLock)
            {
                // The byte count is the Content-Length header and not a measured amount, with "-"
                // when none is set. A partial download reads like "GET /a.bin Range: bytes=0-99 ->
                // 206 100 bytes".
                requestLog.WriteLine($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString}"
                    + (range.Length == 0 ? "" : $" Range: {range}")
                    + $" -> {context.Response.StatusCode} {context.Response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} bytes");
                requestLog.Flush();
            }
        });
        if (bytesPerSecond is { } rate)
        {
            // The body has to be swapped before next runs, or the handlers would write to the
            // unthrottled stream. Files sent by the static file handler pass through the wrapper
            // too, since StreamResponseBodyFeature copies them into its stream. A new
            // ThrottledStream is made per request, so two parallel downloads may each reach the
            // full rate.
            app.Use((context, next) =>
            {
                var body = context.Features.Get<IHttpResponseBodyFeature>()!;
                context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new ThrottledStream(body.Stream, rate), body));
                return next(context);
            });
        }
        services?.Map(app);
        if (startupReports != null)
        {
            new StartupReportService(startupReports).Map(app);
        }
        // The page is built anew for each request, so packs and reports published while the server
        // runs show up on a reload.
        app.MapGet("/", () => Results.Content(CdnIndexPage.Html(root, reportDir), "text/html; charset=utf-8"));
        app.MapGet(CdnIndexPage.ReportsPath + "/{name}", (string name) => ReportFile(reportDir, name));
        // A request already matched to a route passes by the static files, so "/" and the service
        // paths win over files of the same name. Without ServeUnknownFileTypes, files with no
        // known extension would be answered 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        return app;
    }

    /// <summary>The default folder of the start-up report database: "startup-reports" beside the CDN folder, so it is not uploaded with it.</summary>
    public static string DefaultDbFolder(string cdn) => Path.Combine(Path.GetDirectoryName(ReleaseReport.DefaultFolder(cdn))!, "startup-reports");

    // A report of the folder by its plain file name; read when asked, since a publish may write one while the server runs.
    private static IResult ReportFile(string reportDir, string name)
    {
        // Only these two extensions are served, and the match is case-sensitive: "12.html" gets a
        // type, while "12.txt" and "12.HTML" get null and end as 404.
        var type = Path.GetExtension(name) switch
        {
            ".html" => "text/html; charset=utf-8",
            ".json" => "application/json",
            _ => null,
        };
        var path = Path.Combine(reportDir, name);
        // A name with a folder part differs from its own GetFileName and is refused, as is one
        // starting with a dot. The disk is asked last, after the name has passed these tests.
        return type != null && name == Path.GetFileName(name) && !name.StartsWith('.') && File.Exists(path)
            ? Results.File(path, type)
            : Results.NotFound();
    }
}
