namespace Ludo.Server.Storage;

/// <summary>A live private-room code.</summary>
/// <param name="Address">The creator's remote address, for the per-address limit.</param>
public sealed record RoomCodeRow(string Code, string UserId, string Address, DateTimeOffset Until);
