using System.Reflection;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using SocketIo.Server.Transport;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// Orleans' connections between silos on the node's own event loops, the ones that carry the
/// players' connections: a message from another node is read and handed to Orleans on the loop
/// thread, instead of waking the runtime's socket engine and then a pool thread first.
/// </summary>
public static class SiloSockets
{
    // Orleans finds its silo listener and connection factory as keyed services, by keys it keeps internal.
    public static object ListenerKey { get; } = Key("Orleans.Runtime.Messaging.SiloConnectionListener");

    public static object FactoryKey { get; } = Key("Orleans.Runtime.Messaging.SiloConnectionFactory");

    internal static void Use(ISiloBuilder silo, bool sendOnWriter)
    {
        silo.Services.AddSingleton(sp =>
        {
            // The read limit holds Orleans' largest message, which it checks itself.
            var m = sp.GetRequiredService<IOptions<SiloMessagingOptions>>().Value;
            return EventLoopSockets.Create(sp, (long)m.MaxMessageHeaderSize + m.MaxMessageBodySize, sendOnWriter: sendOnWriter);
        });
        silo.Services.AddKeyedSingleton<IConnectionListenerFactory>(ListenerKey, (sp, _) => sp.GetRequiredService<EventLoopSockets>());
        silo.Services.AddKeyedSingleton<IConnectionFactory>(FactoryKey, (sp, _) => sp.GetRequiredService<EventLoopSockets>());
    }

    private static object Key(string type)
        => typeof(Orleans.Runtime.Silo).Assembly.GetType(type)?.GetField("ServicesKey", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(null)
            ?? throw new InvalidOperationException($"This Orleans has no {type}.ServicesKey; set Cluster:SiloEventLoop=false.");
}
