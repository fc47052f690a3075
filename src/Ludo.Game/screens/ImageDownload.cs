using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Net;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// Downloads the picture at <see cref="url"/> each time it is enabled and shows it on the object's
/// picture widget. While it loads, and when it fails, the widget shows nothing, so the built-in
/// face beneath it shows: never the picture of whoever had the seat before.
/// </summary>
public sealed class ImageDownload : Component
{
    public string url = "";
    public bool pixelPerfect = true;
    [NotCopied] public Texture? mTex;
    public Picture? ut;
    public Picture? umt;
    [NotCopied] private CancellationTokenSource? _cancel;
    [NotCopied] private string _shown = "";

    /// <summary>Whether a download is under way, and why the last one failed (None when it did not).</summary>
    [NotCopied] public bool loading;
    [NotCopied] public PictureError error;

    protected override void OnEnable() => StartRoutine(Download(), nameof(Download));

    protected override void OnDisable() => _cancel?.Cancel();

    private IEnumerator Download()
    {
        yield return new WaitSeconds(0.25f);
        while (string.IsNullOrEmpty(url)) yield return null;
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        string wanted = url;
        if (wanted != _shown) Clear();
        bool done = false;
        Texture? tex = null;
        loading = true;
        error = PictureError.None;
        new PictureDownloader(Engine).Load(wanted, (t, e) => { tex = t; error = e; done = true; }, _cancel.Token);
        yield return new WaitUntil(() => done);
        loading = false;
        if (tex == null)
        {
            Clear();
            yield break;
        }
        if (mTex != null && mTex != tex) Engine.Platform.ReleaseTexture(mTex);
        mTex = tex;
        _shown = wanted;
        var pic = Owner.GetComponent<Picture>();
        if (pic == null) yield break;
        if (pic.Mask == MaskShape.None) ut = pic; else umt = pic;
        pic.Texture = tex;
        if (pixelPerfect) { pic.Width = tex.Width; pic.Height = tex.Height; }
    }

    /// <summary>Takes the picture it downloaded off the widget and lets it go.</summary>
    public void Clear()
    {
        if (mTex != null && Owner.GetComponent<Picture>() is { } pic && pic.Texture == mTex) pic.Texture = null;
        if (mTex != null) Engine.Platform.ReleaseTexture(mTex);
        mTex = null;
        _shown = "";
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        if (mTex != null) Engine.Platform.ReleaseTexture(mTex);
        mTex = null;
    }
}
