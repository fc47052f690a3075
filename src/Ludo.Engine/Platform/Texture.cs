namespace Ludo.Engine.Platform;

/// <summary>A picture the backend can draw. Headless textures have a size but no pixels on a GPU.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name, object? handle = null)
    {
        Width = width;
        Height = height;
        Name = name;
        Handle = handle;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    /// <summary>The backend's own object.</summary>
    public object? Handle { get; set; }
    /// <summary>Set by the platform that released it; a released texture is drawn no more.</summary>
    public bool Released { get; set; }
}
