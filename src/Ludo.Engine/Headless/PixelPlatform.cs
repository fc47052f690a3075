using Ludo.Engine.Platform;

namespace Ludo.Engine.Headless;

/// <summary>
/// A headless platform that keeps the pixels of every texture made through it, so a test can
/// look at what the window would draw (the contrast check of labels reads them).
/// </summary>
public sealed class PixelPlatform : NullPlatform
{
    private sealed record Pixels(byte[] Rgba);

    public override Texture CreateTexture(int width, int height, byte[] rgba, string name) =>
        new(width, height, name, new Pixels(rgba));

    /// <summary>The straight-alpha RGBA bytes of a texture made here, or null.</summary>
    public static byte[]? PixelsOf(Texture texture) => texture.Handle is Pixels p ? p.Rgba : null;
}
