using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using SocketIo.Server.Transport;

namespace SocketIo.Server;

public static class SocketIoServiceCollectionExtensions
{
    /// <summary>Registers the <see cref="SocketIoServer"/> singleton with its options.</summary>
    public static IServiceCollection AddSocketIo(this IServiceCollection services, Action<SocketIoOptions>? configure = null)
    {
        services.AddOptions<SocketIoOptions>();
        if (configure is not null) services.Configure(configure);
        AddEventLoop(services);
        services.TryAddSingleton(sp => new SocketIoServer(
            sp.GetRequiredService<IOptions<SocketIoOptions>>().Value,
            sp.GetService<ILoggerFactory>()));
        return services;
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
