using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillfort.Testing;

/// <summary>A real HTTP server (the runtime's own) on 127.0.0.1 and a free port, with the routes a test maps.</summary>
public sealed class LoopbackWebServer : IDisposable, IAsyncDisposable
{
    LoopbackWebServer(WebApplication app)
    {
        App = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Starts a server with the routes (and middleware) <paramref name="map"/> adds; <paramref name="services"/> may add services first.</summary>
    public static LoopbackWebServer Start(Action<WebApplication> map, Action<WebApplicationBuilder>? services = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        services?.Invoke(builder);
        var app = builder.Build();
        map(app);
        app.StartAsync().GetAwaiter().GetResult();
        return new LoopbackWebServer(app);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
    }
}
