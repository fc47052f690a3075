/*
 * Plays seeded games on a GameState and a ClientModel side by side, giving both the same dice and
 * moves and comparing them after each turn. PlayAndCompare runs that loop for both tests and
 * returns how many captures and arrivals it saw. CheckInvariants then looks at the state alone,
 * while a tally built from turn outcomes is held against the final scores.
 */
namespace Ludo.Rules.Tests;

/// <summary>Whole games, seeded: the server's state against the clients' board, and scores against their events.</summary>
public class RandomGameTests
{
    /// <summary>
    /// Turns an endless game into a failed test instead of a hang.
    /// </summary>
    private const int TurnLimit = 50_000;

    public static TheoryData<int, GameVariant, bool> Rounds()
    {
        var data = new TheoryData<int, GameVariant, bool>();
        for (int players = 2; players <= 6; players++)
        {
            foreach (GameVariant variant in Enum.GetValues<GameVariant>())
            {
                data.Add(players, variant, false);
                data.Add(players, variant, true);
            }
        }

        return data;
    }

    /// <summary>
    /// The seed is built from the row's own settings, so a failing row replays the same game.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_random_game_matches_the_client_board_and_its_scores_add_up(int players, GameVariant variant, bool yard)
    {
        (int captures, int arrivals) = PlayAndCompare(1000 * players + 10 * (int)variant + (yard ? 1 : 0), players, variant, yard);
        // Checks both directions: Quick games report no arrivals, and other variants report at
        // least one.
        Assert.Equal(variant == GameVariant.Quick, arrivals == 0);
    }

    /// <summary>
    /// Each game ends with some seat having all four pawns finished, so ten classic games give at
    /// least 10 * 4 = 40 arrivals.
    /// </summary>
    [Fact]
    public void The_compared_games_do_capture_and_arrive()
    {
        // Make sure the comparison above really goes through captures and arrivals.
        int captures = 0;
        int arrivals = 0;
        for (int seed = 0; seed < 10; seed++)
        {
            (int c, int a) = PlayAndCompare(seed, 4, GameVariant.Classic, seed % 2 == 0);
            captures += c;
            arrivals += a;
        }

        Assert.True(captures >= 10, $"{captures} captures");
        Assert.True(arrivals >= 40, $"{arrivals} arrivals");
    }

    private static (int Captures, int Arrivals) PlayAndCompare(int seed, int players, GameVariant variant, bool yard)
    {
        var rng = new Random(seed);
        GameSetup setup = GameSetup.ForPlayers(players, variant, yard);
        var state = new GameState(setup);
        var client = new ClientModel(setup);
        var fromEvents = state.Seats.ToDictionary(s => s, _ => 0);
        int captures = 0;
        int arrivals = 0;

        while (!state.IsOver)
        {
            Assert.True(state.TurnsPlayed < TurnLimit, "the game does not end");
            int die = rng.Next(1, 7);
            // Read before the move, because applying it may pass the turn to another seat.
            int seat = state.CurrentSeat;
            List<(bool Leave, int Path)> actions = client.Actions(die);
            // The client's own list of actions must agree with both server queries before either
            // side changes.
            Assert.Equal(actions.Count > 0, state.HasLegalMove(die));
            Assert.Equal(actions.Count > 0, state.LegalMoves(die).Count > 0);

            TurnOutcome outcome;
            if (actions.Count == 0)
            {
                // A turn without a move is still played on both sides, so that they stay on the
                // same seat.
                outcome = state.ApplyNoMove(die);
                client.NoMove(die);
            }
            else
            {
                // Any listed pawn may be asked for, not only the first one on its square.
                (bool leave, int path) = actions[rng.Next(actions.Count)];
                Assert.True(state.TryResolveMove(leave ? MoveKind.LeaveYard : MoveKind.Advance, path, die, out Move move));
                if (leave)
                {
                    // Only the kind is compared here, so the resolved yard pawn may differ from
                    // the one in the legal list.
                    Assert.Contains(state.LegalMoves(die), m => m.Kind == MoveKind.LeaveYard);
                }
                else
                {
                    Assert.Contains(move, state.LegalMoves(die));
                }

                outcome = state.Apply(move, die);
                if (leave)
                {
                    client.StartMove(path);
                }
                else
                {
                    client.OnlineClick(path, die);
                }
            }

            Assert.Equal(seat, outcome.Seat);
            fromEvents[seat] += outcome.PointsGained;
            foreach (Capture c in outcome.Captures)
            {
                fromEvents[c.Seat] -= c.PointsLost;
                Assert.InRange(c.PointsLost, 0, Scoring.CapturePenalty);
                // A loss below the full penalty is accepted only if it left the seat at 0, so
                // scores stop there rather than go negative.
                Assert.True(c.PointsLost == Scoring.CapturePenalty || state.Score(c.Seat) == 0);
            }

            captures += outcome.Captures.Count;
            arrivals += outcome.Arrived ? 1 : 0;
            // The reasons do not add up: a six that also captures still gives a single flag.
            Assert.Equal(outcome.ExtraTurn, die == 6 || outcome.Captures.Count > 0 || (outcome.Arrived && variant != GameVariant.Quick));
            // Must come after both sides have played the turn, or the boards would differ by one
            // move.
            Assert.Empty(client.Differences(state));
            CheckInvariants(state);
        }

        foreach (int s in state.Seats)
        {
            // Would fail if a score changed without the turn outcome reporting it.
            Assert.Equal(fromEvents[s], state.Score(s));
        }

        Assert.Contains(state.Seats, s => state.FinishedCount(s) == GameState.PawnsPerSeat);
        return (captures, arrivals);
    }

    private static void CheckInvariants(GameState state)
    {
        foreach (int s in state.Seats)
        {
            IReadOnlyList<int> onBoard = state.PawnsOnBoard(s);
            IReadOnlyList<int> inYard = state.PawnsInYard(s);
            // Sorting the joined lists shows each pawn is in exactly one place; a lost or doubled
            // pawn breaks the match.
            Assert.Equal([0, 1, 2, 3], onBoard.Concat(inYard).Order());
            Assert.All(inYard, p => Assert.Equal(-1, state.RouteIndex(s, p)));
            Assert.All(onBoard, p => Assert.InRange(state.RouteIndex(s, p), 0, state.RouteLength - 1));
            Assert.True(state.Score(s) >= 0);
            // Without a yard start the yard stays empty all game, even after captures.
            if (!state.PawnsStartInYard)
            {
                Assert.Empty(inYard);
            }
        }
    }
}
