using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace GameShell.TestSupport;

/// <summary>The set-up every in-process test server shares: Kestrel on 127.0.0.1 and a free port, no log output.</summary>
public static class LoopbackWebApp
{
    /// <param name="listen">More set-up of the one endpoint, such as TLS.</param>
    public static WebApplicationBuilder CreateBuilder(WebApplicationOptions? options = null, Action<ListenOptions>? listen = null)
    {
        var builder = WebApplication.CreateSlimBuilder(options ?? new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => listen?.Invoke(l)));
        return builder;
    }

    /// <summary>
    /// Serves the files below <paramref name="root"/> as a static CDN does, started; <paramref name="before"/>
    /// sees each request before the files are looked up, and may rewrite or answer it itself.
    /// </summary>
    public static WebApplication StartStaticFolder(string root, Func<HttpContext, RequestDelegate, Task>? before = null)
    {
        Directory.CreateDirectory(root);
        var app = CreateBuilder(new WebApplicationOptions { ContentRootPath = root }).Build();
        if (before != null)
        {
            app.Use(before);
        }
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    /// <summary>"http://127.0.0.1:PORT" (or "https://...") of a started <paramref name="app"/>, without a trailing slash.</summary>
    public static string BaseUrl(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
