using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace SocketIo.Server;

public static class SocketIoServiceCollectionExtensions
{
    /// <summary>Registers the <see cref="SocketIoServer"/> singleton with its options.</summary>
    public static IServiceCollection AddSocketIo(this IServiceCollection services, Action<SocketIoOptions>? configure = null)
    {
        services.AddOptions<SocketIoOptions>();
        if (configure is not null) services.Configure(configure);
        services.TryAddSingleton(sp => new SocketIoServer(
            sp.GetRequiredService<IOptions<SocketIoOptions>>().Value,
            sp.GetService<ILoggerFactory>()));
        return services;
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
