/*
 * Holds a player's rounds and figures together with a status.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Ludo.Game;

/// <summary>The player's figures on the server.</summary>
public sealed record ServerFigures(List<ModeFigures> Modes, int BestScore, int Captures);

/// <summary>
/// Figures may be null, Rounds may not; record equality compares Rounds by reference.
/// </summary>
public sealed record ServerHistory(HistoryStatus Status, List<PlayedRound> Rounds, ServerFigures? Figures);
