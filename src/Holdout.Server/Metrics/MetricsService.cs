using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Holdout.Server.Metrics;

/// <summary>
/// Serves the server's metrics in the Prometheus text format at /metrics, on loopback only: the figures
/// say how busy the server is and who is connected, which is for its operator and not for the network.
/// </summary>
internal sealed class MetricsService(ServerMetrics metrics, int port) : IDisposable
{
    private WebApplication? app;

    /// <summary>The port it listens on, once started.</summary>
    public int Port { get; private set; }

    public void Start()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(MetricsService).Assembly.GetName().Name });
        builder.Services.AddSingleton<Microsoft.Extensions.Logging.ILoggerFactory>(NullLoggerFactory.Instance);
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.AddServerHeader = false;
        });
        var web = builder.Build();
        web.Run(ServeAsync);
        try
        {
            web.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            web.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        app = web;
        Port = new Uri(web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
    }

    private async Task ServeAsync(HttpContext context)
    {
        if (context.Request.Path != "/metrics" || !HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await metrics.WriteAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    public void Dispose()
    {
        app?.StopAsync().GetAwaiter().GetResult();
        app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        app = null;
    }
}
