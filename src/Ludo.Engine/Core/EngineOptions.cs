using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Microsoft.Extensions.Logging;

namespace Ludo.Engine;

/// <summary>An exception of a component, rethrown when the engine is told to fail fast (tests).</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);

public sealed class EngineOptions
{
    /// <summary>Seed of the random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }
    public string? DataFolder { get; init; }
    public string? ConfigFolder { get; init; }
    public ILogger? Logger { get; init; }
    public IPlatform? Platform { get; init; }
    public SpriteAtlas? Sprites { get; init; }
    public LaunchParameters? Launch { get; init; }
    /// <summary>Rethrow component errors instead of logging them (tests).</summary>
    public bool ThrowOnError { get; init; }
    /// <summary>The parts of the frame built on the core, in the order they run (the widgets' <c>WidgetSystem</c>).</summary>
    public IReadOnlyList<IEngineSystem>? Systems { get; init; }
    /// <summary>The client pictures are downloaded with (on <c>PictureDownloader.CreateHandler</c>); a shared one when null.</summary>
    public HttpClient? PictureClient { get; init; }
}
