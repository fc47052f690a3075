using Ludo.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Rendering;

/// <summary>A named picture of the atlas with its nine-slice border, in pixels.</summary>
public sealed class SpriteFrame
{
    public SpriteFrame(string name, Texture texture, float borderLeft = 0, float borderRight = 0, float borderTop = 0, float borderBottom = 0)
    {
        Name = name;
        Texture = texture;
        BorderLeft = borderLeft; BorderRight = borderRight; BorderTop = borderTop; BorderBottom = borderBottom;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public float BorderLeft { get; }
    public float BorderRight { get; }
    public float BorderTop { get; }
    public float BorderBottom { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool HasBorder => BorderLeft + BorderRight + BorderTop + BorderBottom > 0;
}

/// <summary>The sprites by name. The game paints them at start-up.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteFrame> _frames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SpriteFrame?>> _lazy = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new();

    /// <summary>Where a missing sprite is reported; the engine that gets this atlas hands it its log.</summary>
    public ILogger? Log { get; set; }

    public void Add(SpriteFrame frame) => _frames[frame.Name] = frame;

    /// <summary>A sprite painted the first time it is asked for (large pictures such as the boards).</summary>
    public void AddLazy(string name, Func<SpriteFrame?> paint) => _lazy[name] = paint;

    public bool Contains(string name) => _frames.ContainsKey(name) || _lazy.ContainsKey(name);

    /// <summary>Takes a sprite out (to be painted again); the painted frame, if it was painted, for its texture to be released.</summary>
    public SpriteFrame? Remove(string name)
    {
        _lazy.Remove(name);
        return _frames.Remove(name, out var f) ? f : null;
    }

    public SpriteFrame? Get(string? name)
    {
        if (name == null) return null;
        if (_frames.TryGetValue(name, out var f)) return f;
        if (_lazy.Remove(name, out var paint) && paint() is { } painted)
        {
            _frames[name] = painted;
            return painted;
        }
        if (name.Length > 0 && _missingReported.Add(name)) Log?.LogWarning("{Line}", "missing sprite: " + name);
        return null;
    }

    public IEnumerable<string> Names => _frames.Keys.Concat(_lazy.Keys);
    public int Count => _frames.Count + _lazy.Count;
}
