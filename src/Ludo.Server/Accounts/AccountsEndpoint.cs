using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Accounts;

/// <summary>
/// "POST /api/accounts": a new account for a player, answered with its user id and token. Limited
/// per address, generously: a school or a café behind one address makes well over a hundred a
/// minute at the start of a break.
/// </summary>
public static class AccountsEndpoint
{
    public const string Path = "/api/accounts";
    private const string Policy = "accounts";
    private const int MaxBody = 4096;

    /// <summary>New accounts one address may make: a burst of this many, refilled at this many a minute.</summary>
    public const int PerAddressPerMinute = 120;

    public static void AddAccountLimits(this IServiceCollection services) => services.AddRateLimiter(o =>
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.AddPolicy(Policy, ctx => PerAddress(ctx, PerAddressPerMinute));
    });

    /// <summary>A bucket per remote address: a burst of <paramref name="perMinute"/>, refilled at that many a minute.</summary>
    internal static RateLimitPartition<IPAddress> PerAddress(HttpContext ctx, int perMinute) =>
        RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress ?? IPAddress.None, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = perMinute / 4,
            ReplenishmentPeriod = TimeSpan.FromSeconds(15),
            QueueLimit = 0,
            AutoReplenishment = true,
        });

    /// <param name="allowsOrigin">Whether a request's web origin may make accounts (a page's form posts without asking first).</param>
    public static void MapAccounts(this WebApplication app, Identities identities, Func<HttpRequest, bool> allowsOrigin)
    {
        app.UseRateLimiter();
        app.MapPost(Path, async (HttpContext ctx) =>
        {
            if (!allowsOrigin(ctx.Request)) return Results.Json(new { error = "forbidden_origin" }, statusCode: StatusCodes.Status403Forbidden);
            if (ctx.Request.ContentLength is > MaxBody) return Results.Json(new { error = "too_large" }, statusCode: StatusCodes.Status413PayloadTooLarge);
            string? name, photo;
            try
            {
                using var doc = await JsonDocument.ParseAsync(new LimitedStream(ctx.Request.Body, MaxBody), cancellationToken: ctx.RequestAborted);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return Refused("invalid_request");
                name = Text(doc.RootElement, "name");
                photo = Text(doc.RootElement, "photo") ?? (doc.RootElement.TryGetProperty("photo", out _) ? null : "");
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                return Refused("invalid_request");
            }

            var made = await identities.CreateAsync(name, photo, ctx.RequestAborted);
            if (made.Error is { } error) return Refused(error);
            return Results.Json(new { userid = made.UserId, token = made.Token }, statusCode: StatusCodes.Status201Created);
        }).RequireRateLimiting(Policy);
    }

    private static IResult Refused(string error) => Results.Json(new { error }, statusCode: StatusCodes.Status400BadRequest);

    private static string? Text(JsonElement o, string key) => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A body read to at most a given length; beyond it, the request is refused.</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            => Count(await inner.ReadAsync(buffer, cancellationToken));

        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => Count(await inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken));

        private int Count(int n)
        {
            _read += n;
            if (_read > limit) throw new InvalidDataException("the body is too long");
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
