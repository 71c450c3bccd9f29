using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace GameShell.TestSupport;

/// <summary>The set-up every in-process test server shares: Kestrel on 127.0.0.1 and a free port, no log output.</summary>
public static class LoopbackWebApp
{
    public static WebApplicationBuilder CreateBuilder(WebApplicationOptions? options = null)
    {
        var builder = WebApplication.CreateSlimBuilder(options ?? new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        return builder;
    }

    /// <summary>
    /// Serves the files below <paramref name="root"/> as a static CDN does, started; <paramref name="onRequest"/>
    /// sees (and may rewrite) each request before the files are looked up.
    /// </summary>
    public static WebApplication StartStaticFolder(string root, Action<HttpContext>? onRequest = null)
    {
        Directory.CreateDirectory(root);
        var app = CreateBuilder(new WebApplicationOptions { ContentRootPath = root }).Build();
        if (onRequest != null)
        {
            app.Use((context, next) =>
            {
                onRequest(context);
                return next(context);
            });
        }
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    /// <summary>"http://127.0.0.1:PORT" of a started <paramref name="app"/>, without a trailing slash.</summary>
    public static string BaseUrl(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
