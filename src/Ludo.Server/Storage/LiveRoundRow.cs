namespace Ludo.Server.Storage;

/// <summary>
/// A running round's state, opaque to the store: the host encodes and decodes it. Written at every
/// accepted move before anyone is told, read back after a restart.
/// </summary>
public sealed record LiveRoundRow(string RoundId, byte[] State, DateTimeOffset Updated);
