using System.Net;
using Ludo.Engine;
using Ludo.Engine.Net;
using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Tests;

public class LaunchParameterTests
{
    [Fact]
    public void Launch_parameters_come_from_the_command_line_or_the_environment()
    {
        var env = new Dictionary<string, string?> { ["LUDO_USERID"] = "env-user", ["LUDO_TOKEN"] = "tok", ["LUDO_OTHER"] = "x" };
        var p = LaunchParameters.From(["--name", "Asha", "--userid=cli-user", "--pic", "http://p/1.png", "--width", "800"], env);
        Assert.Equal("cli-user", p.Get("userid"));
        Assert.Equal("Asha", p.Get("name"));
        Assert.Equal("http://p/1.png", p.Get("pic"));
        Assert.Equal("tok", p.Get("token"));
        Assert.Equal("", p.Get("contestid"));
        Assert.False(p.Has("appname"));
    }
}

public class PictureDownloadTests : IDisposable
{
    private readonly HttpListener _http = new();
    private readonly string _base;
    private readonly Ludo.Engine.Headless.HeadlessRunner _run = new();

    public PictureDownloadTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _http.Prefixes.Add(_base);
        _http.Start();
        _ = Task.Run(Serve);
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private static readonly byte[] Png = MakePng(3, 2);

    private static byte[] MakePng(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[19] = (byte)w; b[23] = (byte)h;
        return b;
    }

    private async Task Serve()
    {
        while (_http.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _http.GetContextAsync(); } catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            try
            {
                if (path == "/ok.png") { await ctx.Response.OutputStream.WriteAsync(Png); }
                else if (path == "/big-declared.png") { ctx.Response.ContentLength64 = 6 * 1024 * 1024; await ctx.Response.OutputStream.WriteAsync(Png); }
                else if (path == "/big-chunked.png")
                {
                    ctx.Response.SendChunked = true;
                    var chunk = new byte[64 * 1024];
                    for (int i = 0; i < 90; i++) await ctx.Response.OutputStream.WriteAsync(chunk);
                }
                else if (path == "/slow.png") { await Task.Delay(3000); await ctx.Response.OutputStream.WriteAsync(Png); }
                else if (path == "/text") { await ctx.Response.OutputStream.WriteAsync("hello"u8.ToArray()); }
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
            catch (Exception) { /* the client gave up */ }
        }
    }

    public void Dispose()
    {
        _http.Stop();
        _run.Dispose();
    }

    private (Texture? tex, PictureError err) Load(string url, TimeSpan? timeout = null)
    {
        var d = new PictureDownloader(_run.Engine) { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
        (Texture?, PictureError)? result = null;
        d.Load(url, (t, e) => result = (t, e));
        Assert.True(_run.RunUntil(() => result != null, 20f, realTime: true), "no answer");
        return result!.Value;
    }

    [Fact]
    public void A_picture_is_downloaded_and_decoded()
    {
        var (tex, err) = Load(_base + "ok.png");
        Assert.Equal(PictureError.None, err);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
    }

    [Theory]
    [InlineData("file:///etc/passwd", PictureError.BadAddress)]
    [InlineData("ftp://127.0.0.1/a.png", PictureError.BadAddress)]
    [InlineData("not an address", PictureError.BadAddress)]
    [InlineData("", PictureError.BadAddress)]
    [InlineData("big-declared.png", PictureError.TooLarge)]
    [InlineData("big-chunked.png", PictureError.TooLarge)]
    [InlineData("missing.png", PictureError.Refused)]
    [InlineData("text", PictureError.NotAPicture)]
    public void Refusals_and_failures_give_no_texture(string url, PictureError expected)
    {
        if (!url.Contains(':') && !url.Contains(' ') && url.Length > 0) url = _base + url;
        var (tex, err) = Load(url);
        Assert.Null(tex);
        Assert.Equal(expected, err);
    }

    [Fact]
    public void A_slow_server_runs_into_the_time_out()
    {
        var (tex, err) = Load(_base + "slow.png", TimeSpan.FromMilliseconds(300));
        Assert.Null(tex);
        Assert.Equal(PictureError.Timeout, err);
    }
}
