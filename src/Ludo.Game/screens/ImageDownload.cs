/*
 * Fetches a picture on enabling: the routine waits a quarter second, then until an address is set,
 * starts the load and waits until its callback reports. The result replaces mTex, which this
 * component releases on replacement or destruction. Disabling cancels the token of the running
 * load.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Net;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>Downloads the picture at <see cref="url"/> each time it is enabled and shows it on the object's picture widget.</summary>
public sealed class ImageDownload : Component
{
    public string url = "";
    public bool pixelPerfect = true;
    [NotCopied] public Texture? mTex;
    public Picture? ut;
    public Picture? umt;
    [NotCopied] private CancellationTokenSource? _cancel;

    protected override void OnEnable() => StartRoutine(Download(), nameof(Download));

    protected override void OnDisable() => _cancel?.Cancel();

    private IEnumerator Download()
    {
        yield return new WaitSeconds(0.25f);
        while (string.IsNullOrEmpty(url)) yield return null;
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        bool done = false;
        Texture? tex = null;
        new PictureDownloader(Engine).Load(url, (t, _) => { tex = t; done = true; }, _cancel.Token);
        yield return new WaitUntil(() => done);
        if (tex == null) yield break; // the widget keeps what it showed
        // Skipped when the loader returns the texture already held, since releasing it would take
        // away the one about to be shown.
        if (mTex != null && mTex != tex) Engine.Platform.ReleaseTexture(mTex);
        mTex = tex;
        var pic = Owner.GetComponent<Picture>();
        if (pic == null) yield break;
        // A masked widget is remembered in umt, an unmasked one in ut.
        if (pic.Mask == MaskShape.None) ut = pic; else umt = pic;
        pic.Texture = tex;
        if (pixelPerfect) { pic.Width = tex.Width; pic.Height = tex.Height; }
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        if (mTex != null) Engine.Platform.ReleaseTexture(mTex);
        mTex = null;
    }
}
