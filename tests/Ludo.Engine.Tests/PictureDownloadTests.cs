/*
 * Downloads pictures from a local test server and checks both the texture or bytes returned and
 * the reason given for a failure. Load goes through the engine and its callback, while the last
 * test awaits Fetch directly. The server counts its plain http requests, and tests compare that
 * count before and after to show that no picture was asked for without https.
 */
using Ludo.Engine.Net;
using Ludo.Engine.Platform;
using Ludo.Testing;

namespace Ludo.Engine.Tests;

public sealed class PictureDownloadTests(PictureServer server) : EngineTest, IClassFixture<PictureServer>
{
    private PictureDownloader Downloader(HttpClient client, TimeSpan? timeout = null) => new(E, client) { Timeout = timeout ?? TimeSpan.FromSeconds(10) };

    private (Texture? tex, PictureError err) Load(string url, TimeSpan? timeout = null)
    {
        using var client = server.Client();
        (Texture?, PictureError)? result = null;
        // The answer comes through a callback, so the engine must be kept running until it
        // arrives. The 20 seconds allowed exceed the downloader's default timeout of 10, so a
        // timeout is still reported as an answer. The client stays open until then.
        Downloader(client, timeout).Load(url, (t, e) => result = (t, e));
        Assert.True(Run.RunUntil(() => result != null, 20f, realTime: true), "no answer");
        return result!.Value;
    }

    [Fact]
    public void A_picture_is_downloaded_and_decoded()
    {
        var (tex, err) = Load(server.Https + "/face.png");
        Assert.Equal(PictureError.None, err);
        Assert.Equal((2, 3), (tex!.Width, tex.Height));
    }

    [Theory]
    [InlineData("file:///etc/passwd", PictureError.BadAddress)]
    [InlineData("ftp://127.0.0.1/a.png", PictureError.BadAddress)]
    [InlineData("not an address", PictureError.BadAddress)]
    [InlineData("", PictureError.BadAddress)]
    [InlineData("plain:/face.png", PictureError.BadAddress)]
    [InlineData("/to-plain", PictureError.BadAddress)]
    [InlineData("/large", PictureError.TooLarge)]
    [InlineData("/missing.png", PictureError.Refused)]
    [InlineData("/text", PictureError.NotAPicture)]
    public void Refusals_and_failures_give_no_texture(string url, PictureError expected)
    {
        int plain = server.PlainHits;
        // "plain:/face.png" becomes the server's http address with "/face.png", and a path
        // starting with a slash gets the https address. Other values, the empty one included, are
        // passed on unchanged.
        if (url.StartsWith("plain:", StringComparison.Ordinal)) url = server.Http + url["plain:".Length..];
        else if (url.StartsWith('/')) url = server.Https + url;
        var (tex, err) = Load(url);
        Assert.Null(tex);
        Assert.Equal(expected, err);
        // For "/to-plain" this shows that the http address was never contacted, not merely that
        // its picture was thrown away.
        Assert.Equal(plain, server.PlainHits);
    }

    [Theory]
    [InlineData("/face.png", PictureError.None)]
    [InlineData("/hop", PictureError.None)]
    [InlineData("/to-plain", PictureError.BadAddress)]
    [InlineData("/to-file", PictureError.BadAddress)]
    [InlineData("/loop/0", PictureError.Refused)]
    [InlineData("/missing.png", PictureError.Refused)]
    [InlineData("/large", PictureError.TooLarge)]
    [InlineData("/large-unannounced", PictureError.TooLarge)]
    [InlineData("/stalls", PictureError.Timeout)]
    [InlineData("/slow.png", PictureError.Timeout)]
    public async Task A_picture_is_fetched_over_https_within_its_limits_or_not_at_all(string path, PictureError expected)
    {
        using var client = server.Client();
        int plain = server.PlainHits;
        // The limit of 500 milliseconds lets the stalling and slow paths time out quickly.
        var (bytes, error) = await Downloader(client, TimeSpan.FromMilliseconds(500)).Fetch(new Uri(server.Https + path), CancellationToken.None);
        Assert.Equal(expected, error);
        // A failure must return null, not the bytes received so far.
        Assert.Equal(expected == PictureError.None ? PictureServer.Png : null, bytes);
        // Whatever happened, nothing was asked over plain http.
        Assert.Equal(plain, server.PlainHits);
    }
}
