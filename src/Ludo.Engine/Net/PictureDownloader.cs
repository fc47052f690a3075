using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Net;

/// <summary>Why a picture was not loaded.</summary>
public enum PictureError { None, BadAddress, Refused, TooLarge, Timeout, Network, NotAPicture }

/// <summary>
/// Downloads pictures over http or https with a time-out and a size cap, and hands the
/// decoded texture to the main thread. A failure is logged and leaves the caller's widget alone.
/// </summary>
public sealed class PictureDownloader
{
    public const long DefaultMaxBytes = 5 * 1024 * 1024;
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly GameEngine _engine;

    public PictureDownloader(GameEngine engine) => _engine = engine;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>Whether an address may be fetched at all.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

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
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            using var resp = await SharedClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                _engine.Log.LogWarning("picture {Url}: HTTP {Status}", uri, (int)resp.StatusCode);
                return (null, PictureError.Refused);
            }
            // Redirects must not lead off the web (the handler follows only http and https anyway).
            var final = resp.RequestMessage?.RequestUri;
            if (final != null && final.Scheme != Uri.UriSchemeHttp && final.Scheme != Uri.UriSchemeHttps)
                return (null, PictureError.BadAddress);
            if (resp.Content.Headers.ContentLength is { } len && len > MaxBytes)
            {
                _engine.Log.LogWarning("picture {Url} is too large ({Bytes} bytes)", uri, len);
                return (null, PictureError.TooLarge);
            }
            await using var stream = await resp.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buf, timeout.Token).ConfigureAwait(false)) > 0)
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
}
