/*
 * Serves one small picture and a set of awkward answers (redirects, missing, slow, oversized and
 * stalled bodies) for a picture download to meet. InitializeAsync must finish first: it makes the
 * certificate, maps the routes, starts the app and only then learns the two base addresses.
 * Client() then builds an HttpClient that accepts that certificate, and PlainHits tells whether
 * anything came over plain http.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ludo.Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Testing;

/// <summary>
/// A Kestrel on 127.0.0.1 with an https port (a self-signed certificate that only these tests
/// trust) and a plain http one, which counts the requests that reach it.
/// </summary>
public sealed class PictureServer : IAsyncLifetime
{
    /// <summary>A PNG of 2 x 3 pixels, as far as its header goes.</summary>
    public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0];

    private WebApplication? _app;
    private X509Certificate2? _cert;
    /// <summary>
    /// Raised on request threads, hence the interlocked increment and the volatile read.
    /// </summary>
    private int _plainHits;

    public string Https { get; private set; } = "";
    public string Http { get; private set; } = "";
    public int PlainHits => Volatile.Read(ref _plainHits);

    public async Task InitializeAsync()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Loading the exported PFX gives _cert a private key of its own, so it outlives both the
        // key and the certificate disposed here. The validity reaches a day to either side of now.
        using (var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1)))
            _cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // Port 0 lets the system pick a free port, so the real addresses can only be read
            // after the start.
            k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(_cert));
            k.Listen(IPAddress.Loopback, 0);
        });
        var app = builder.Build();
        // Runs ahead of the routes, so a plain request counts whatever its path, even one that
        // ends in 404.
        app.Use((ctx, next) =>
        {
            if (!ctx.Request.IsHttps) Interlocked.Increment(ref _plainHits);
            return next(ctx);
        });
        app.MapGet("/face.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/hop", () => Results.Redirect("/face.png"));
        // Http is read when a request comes in; while the routes are mapped it is still empty.
        app.MapGet("/to-plain", (HttpContext ctx) => Results.Redirect(Http + "/face.png"));
        app.MapGet("/to-file", () => Results.Redirect("file:///etc/passwd"));
        // Each answer points one further, /loop/1 to /loop/2 and so on, so only the client's own
        // redirect limit ends the chain.
        app.MapGet("/loop/{n:int}", (int n) => Results.Redirect("/loop/" + (n + 1)));
        app.MapGet("/missing.png", () => Results.NotFound());
        app.MapGet("/text", () => Results.Text("hello"));
        app.MapGet("/slow.png", async (HttpContext ctx) =>
        {
            await Task.Delay(3000, ctx.RequestAborted);
            return Results.Bytes(Png, "image/png");
        });
        // One byte over the limit, and announced: a byte array result carries its length in
        // Content-Length.
        app.MapGet("/large", () => Results.Bytes(new byte[PictureDownloader.DefaultMaxBytes + 1], "image/png"));
        app.MapGet("/large-unannounced", async (HttpContext ctx) =>
        {
            // Chunked: no length to refuse it by before reading.
            var chunk = new byte[64 * 1024];
            // Stops once the bytes sent exceed the limit, overshooting by at most one chunk, or
            // earlier when the client hangs up.
            for (long sent = 0; sent <= PictureDownloader.DefaultMaxBytes && !ctx.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        });
        app.MapGet("/stalls", async (HttpContext ctx) =>
        {
            // Sends the 8 signature bytes and flushes, so the client holds a started body, then
            // nothing more until it gives up.
            await ctx.Response.Body.WriteAsync(Png.AsMemory(0, 8), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        await app.StartAsync();
        _app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Https = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal));
        Http = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal));
    }

    /// <summary>A client that trusts this server's certificate and nothing else beyond the system's.</summary>
    public HttpClient Client()
    {
        var handler = PictureDownloader.CreateHandler();
        string hash = _cert!.GetCertHashString();
        // A certificate the system accepts passes; one it rejects passes only if its hash equals
        // that of _cert.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, c, _, errors) =>
            errors == System.Net.Security.SslPolicyErrors.None || c?.GetCertHashString() == hash;
        // Without this HttpClient would apply its own 100-second limit; now time limits are up to
        // the code that uses the client.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// _app is set only after a successful start, so a failed one skips the stop. The certificate
    /// goes last, as the https port uses it until then.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        _cert?.Dispose();
    }
}
