using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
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

    /// <summary>"http://127.0.0.1:PORT" (or "https://...") of a started <paramref name="app"/>, without a trailing slash.</summary>
    public static string BaseUrl(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
