using Ludo.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Net;

/// <summary>Why a picture was not loaded.</summary>
public enum PictureError { None, BadAddress, Refused, TooLarge, Timeout, Network, NotAPicture }

/// <summary>
/// Downloads pictures over https only, with a time limit over the whole fetch, a size cap and
/// redirects followed only to https, and hands the decoded texture to the main thread. A failure
/// is logged and reported to the caller, which shows its built-in face instead.
/// </summary>
public sealed class PictureDownloader
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    /// <summary>Redirects followed before the picture counts as refused.</summary>
    public const int MaxRedirects = 3;

    private static readonly HttpClient SharedClient = new(CreateHandler()) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly GameEngine _engine;
    private readonly HttpClient _client;

    /// <param name="client">The client to fetch with, made on <see cref="CreateHandler"/>; the engine's, or a shared one, when null.</param>
    public PictureDownloader(GameEngine engine, HttpClient? client = null)
    {
        _engine = engine;
        _client = client ?? engine.Options.PictureClient ?? SharedClient;
    }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>
    /// The handler pictures are fetched with: redirects are followed here, one by one, so that
    /// none leads away from https; no cookies, no decompression (the size cap counts what came).
    /// </summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        MaxResponseHeadersLength = 64,
    };

    /// <summary>Whether an address may be fetched at all: an absolute https address with a host and no user name.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) || !IsHttps(u)) return false;
        uri = u;
        return true;
    }

    private static bool IsHttps(Uri u) => u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0 && u.UserInfo.Length == 0;

    /// <summary>
    /// Starts a download. <paramref name="onDone"/> runs on the main thread with the texture,
    /// or with null and the reason when it failed.
    /// </summary>
    public Task Load(string url, Action<Texture?, PictureError> onDone, CancellationToken cancel = default)
    {
        if (!IsAllowed(url, out var uri))
        {
            _engine.Log.LogWarning("picture address refused: {Url}", url);
            onDone(null, PictureError.BadAddress);
            return Task.CompletedTask;
        }
        return Task.Run(async () =>
        {
            var (bytes, err) = await Fetch(uri!, cancel).ConfigureAwait(false);
            _engine.Post(() =>
            {
                if (cancel.IsCancellationRequested) return;
                if (bytes == null) { onDone(null, err); return; }
                Texture? tex = null;
                try { tex = _engine.Platform.DecodeImage(bytes); }
                catch (Exception e) { _engine.Log.LogWarning("picture {Url} could not be decoded: {Error}", url, e.Message); }
                if (tex == null)
                {
                    _engine.Log.LogWarning("picture {Url} is not a PNG or JPEG picture", url);
                    onDone(null, PictureError.NotAPicture);
                }
                else onDone(tex, PictureError.None);
            });
        }, CancellationToken.None);
    }

    /// <summary>The body of the address, or why not. Runs off the main thread.</summary>
    public async Task<(byte[]? bytes, PictureError error)> Fetch(Uri uri, CancellationToken cancel)
    {
        if (!IsHttps(uri)) return (null, PictureError.BadAddress);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var resp = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if ((int)resp.StatusCode is >= 300 and < 400 && resp.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsHttps(next))
                    {
                        _engine.Log.LogWarning("picture {Url} redirects away from https, to {Next}: not followed", uri, next.GetLeftPart(UriPartial.Scheme));
                        return (null, PictureError.BadAddress);
                    }
                    if (hop == MaxRedirects)
                    {
                        _engine.Log.LogWarning("picture {Url}: more than {Count} redirects", uri, MaxRedirects);
                        return (null, PictureError.Refused);
                    }
                    uri = next;
                    continue;
                }
                if (!resp.IsSuccessStatusCode)
                {
                    _engine.Log.LogWarning("picture {Url}: HTTP {Status}", uri, (int)resp.StatusCode);
                    return (null, PictureError.Refused);
                }
                return await ReadCapped(resp, uri, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            _engine.Log.LogWarning("picture {Url} timed out", uri);
            return (null, PictureError.Timeout);
        }
        catch (OperationCanceledException)
        {
            return (null, PictureError.Timeout);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            _engine.Log.LogWarning("picture {Url} failed: {Error}", uri, e.Message);
            return (null, PictureError.Network);
        }
    }

    private async Task<(byte[]? bytes, PictureError error)> ReadCapped(HttpResponseMessage resp, Uri uri, CancellationToken cancel)
    {
        if (resp.Content.Headers.ContentLength is { } len && len > MaxBytes)
        {
            _engine.Log.LogWarning("picture {Url} is too large ({Bytes} bytes)", uri, len);
            return (null, PictureError.TooLarge);
        }
        await using var stream = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buf, cancel).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxBytes)
            {
                _engine.Log.LogWarning("picture {Url} is larger than {Max} bytes", uri, MaxBytes);
                return (null, PictureError.TooLarge);
            }
            ms.Write(buf, 0, n);
        }
        return (ms.ToArray(), PictureError.None);
    }
}
