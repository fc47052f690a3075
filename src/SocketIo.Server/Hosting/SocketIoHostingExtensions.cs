using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using SocketIo.Server.Listeners;

namespace SocketIo.Server;

public static class SocketIoServiceCollectionExtensions
{
    /// <summary>Registers the <see cref="SocketIoServer"/> singleton with its options.</summary>
    public static IServiceCollection AddSocketIo(this IServiceCollection services, Action<SocketIoOptions>? configure = null)
    {
        services.AddOptions<SocketIoOptions>();
        if (configure is not null) services.Configure(configure);
        AddEventLoop(services);
        AddLimits(services);
        services.TryAddSingleton(sp => new SocketIoServer(
            sp.GetRequiredService<IOptions<SocketIoOptions>>().Value,
            sp.GetService<ILoggerFactory>()));
        return services;
    }

    /// <summary>
    /// The connection limits of <see cref="SocketIoOptions.Limits"/>, kept on every TCP endpoint of
    /// the host: the event loops take them, and the endpoints they do not serve go to Kestrel's
    /// socket transport behind an accept loop of ours. A middleware first in the pipeline marks the
    /// request head of each connection as read; Kestrel's own deadline for the heads of later
    /// requests is capped by the handshake time-out.
    /// </summary>
    private static void AddLimits(IServiceCollection services)
    {
        services.TryAddSingleton<ConnectionGate>();
        services.AddOptions<EventLoopTransportOptions>();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IConnectionListenerFactory, GatedSocketTransportFactory>());
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IStartupFilter, RequestHeadMark>());
        services.AddOptions<KestrelServerOptions>().PostConfigure<IOptions<SocketIoOptions>>((k, io) =>
        {
            var head = io.Value.Limits.HandshakeTimeout;
            if (head > TimeSpan.Zero && k.Limits.RequestHeadersTimeout > head) k.Limits.RequestHeadersTimeout = head;
        });
    }

    /// <summary>
    /// On Linux the host's TCP endpoints are served by the event-loop transport unless
    /// <see cref="EventLoopTransportOptions.Enabled"/> is turned off; Kestrel's socket transport
    /// serves everything else.
    /// </summary>
    internal static void AddEventLoop(IServiceCollection services)
    {
        if (!EventLoopTransportFactory.IsSupported) return;
        services.AddOptions<EventLoopTransportOptions>();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IConnectionListenerFactory, EventLoopTransportFactory>());
    }
}

/// <summary>Ends a connection's handshake deadline once a request of it reaches the pipeline.</summary>
internal sealed class RequestHeadMark : IStartupFilter
{
    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(static (ctx, nextMiddleware) =>
        {
            ctx.Features.Get<ConnectionLease>()?.RequestStarted();
            return nextMiddleware(ctx);
        });
        next(app);
    };
}

public static class SocketIoEndpointExtensions
{
    public const string DefaultPath = "/socket.io/";

    /// <summary>Serves the registered server on a path, "/socket.io/" by default.</summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, string path = DefaultPath)
        => endpoints.MapSocketIo(path, endpoints.ServiceProvider.GetRequiredService<SocketIoServer>());

    /// <summary>Serves a new server with its own options on a path; returns it through <paramref name="server"/>.</summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, string path,
        SocketIoOptions options, out SocketIoServer server)
    {
        server = new SocketIoServer(options, endpoints.ServiceProvider.GetService<ILoggerFactory>());
        return endpoints.MapSocketIo(path, server);
    }

    /// <summary>Serves the given server on a path.</summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, string path, SocketIoServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        string pattern = "/" + path.Trim('/');
        var lifetime = endpoints.ServiceProvider.GetService<IHostApplicationLifetime>();
        lifetime?.ApplicationStopping.Register(server.Close);
        return endpoints.Map(pattern, server.HandleRequestAsync).WithDisplayName("Socket.IO " + pattern);
    }
}

public static class SocketIoWebHostExtensions
{
    /// <summary>
    /// Serves TCP endpoints with the event-loop transport on Linux (x64, arm64): one thread for each
    /// CPU reads, handles and answers its connections with no hop to the thread pool. Elsewhere,
    /// and for other endpoints, Kestrel's socket transport stays. AddSocketIo does this too; this
    /// sets the transport's options (<c>o.Enabled = false</c> keeps Kestrel's socket transport).
    /// Call it after UseKestrel.
    /// </summary>
    public static IWebHostBuilder UseSocketIoEventLoop(this IWebHostBuilder builder, Action<EventLoopTransportOptions>? configure = null)
        => builder.ConfigureServices(services =>
        {
            SocketIoServiceCollectionExtensions.AddEventLoop(services);
            if (configure is not null) services.Configure(configure);
        });
}
