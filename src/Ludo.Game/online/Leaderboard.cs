/*
 * Carries one leaderboard read; Top is empty and Own null unless Status is Ok.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Ludo.Game;

public sealed record LeaderLine(int Rank, string Name, long Points);

public sealed record Leaderboard(HistoryStatus Status, DateTimeOffset Since, List<LeaderLine> Top, LeaderLine? Own);
