using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace SocketIo.Server;

/// <summary>What the client sent when it connected.</summary>
public sealed class SocketIoHandshake
{
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    internal SocketIoHandshake(EngineContext engine, JsonElement? auth, DateTimeOffset issued)
    {
        Query = engine.Query;
        Headers = engine.Headers;
        RemoteAddress = engine.RemoteAddress;
        RemotePort = engine.RemotePort;
        Url = engine.Url;
        Secure = engine.Secure;
        Issued = issued;
        Auth = auth ?? EmptyObject;
    }

    /// <summary>The query string of the first request.</summary>
    public IQueryCollection Query { get; }

    /// <summary>The headers of the first request.</summary>
    public IHeaderDictionary Headers { get; }

    /// <summary>The remote address of the first request.</summary>
    public IPAddress? RemoteAddress { get; }

    public int RemotePort { get; }

    /// <summary>The path and query of the first request.</summary>
    public string Url { get; }

    /// <summary>Whether the first request came over TLS.</summary>
    public bool Secure { get; }

    /// <summary>When the socket connected to its namespace.</summary>
    public DateTimeOffset Issued { get; }

    /// <summary>The CONNECT packet's auth payload; an empty object when none was sent.</summary>
    public JsonElement Auth { get; }
}

/// <summary>Facts of the first HTTP request of a session, copied so they outlive it.</summary>
internal sealed class EngineContext
{
    public EngineContext(HttpContext ctx)
    {
        var q = new Dictionary<string, Microsoft.Extensions.Primitives.StringValues>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in ctx.Request.Query) q[kv.Key] = kv.Value;
        Query = new QueryCollection(q);
        var h = new HeaderDictionary();
        foreach (var kv in ctx.Request.Headers) h[kv.Key] = kv.Value;
        Headers = h;
        RemoteAddress = ctx.Connection.RemoteIpAddress;
        RemotePort = ctx.Connection.RemotePort;
        Url = ctx.Request.Path + ctx.Request.QueryString;
        Secure = ctx.Request.IsHttps;
    }

    public IQueryCollection Query { get; }
    public IHeaderDictionary Headers { get; }
    public IPAddress? RemoteAddress { get; }
    public int RemotePort { get; }
    public string Url { get; }
    public bool Secure { get; }
}
