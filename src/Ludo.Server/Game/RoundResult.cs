using Ludo.Server.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>How a round ended, for settling stakes and prizes.</summary>
public sealed record RoundResult(string RoomId, string ContestId, ContestKind Kind, string Reason, bool IsRefund,
    IReadOnlyList<(string UserId, int FinalScore, bool IsBot)> Players);
