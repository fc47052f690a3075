/*
 * Replays a round turn by turn: StartMove, OnlineClick and NoMove each carry out one turn, and
 * Differences then lists what no longer matches a GameState. The three share moveSteps, which they
 * set first, which Land may raise to 6, and which EndTurn reads last to decide whether TurnSeat
 * moves on. Pawns hold references to the same Square objects as the squares array, so a move has
 * to change both the square's list and the pawn's CurrentPath. List order is part of the state,
 * because a path argument is an index into a seat's list.
 */
namespace Ludo.Rules.Tests;

/// <summary>
/// The game client's board as its controllers keep it: squares holding lists of pawns in order of
/// arrival, seats with their on-board and yard lists, a round-wide step count that a capture or an
/// arrival sets to 6. Written list by list, independently of GameState, so that the server's
/// model can be checked against what every client shows.
/// </summary>
internal sealed class ClientModel
{
    /// <summary>
    /// Indexed by the square numbers that Board.Route yields; the routes point at these same
    /// objects, so a pawn added through one route is seen through the others.
    /// </summary>
    private readonly Square[] squares;
    private readonly Dictionary<int, SeatCtl> seats = [];
    /// <summary>
    /// Playing seats in ascending order; EndTurn steps through it, so seats 0 and 2 simply
    /// alternate.
    /// </summary>
    private readonly int[] order;
    private readonly bool jackpot;
    private readonly bool quick;
    /// <summary>
    /// Starts a turn as the die value, but a 6 here means "keep the turn", whatever was rolled.
    /// </summary>
    private int moveSteps;

    public ClientModel(GameSetup setup)
    {
        Board board = Board.For(setup.Board);
        jackpot = setup.PawnsStartInYard;
        quick = setup.Variant == GameVariant.Quick;
        squares = board.Squares.Select(q => new Square(q.Id, q.IsStar, q.Kind == SquareKind.Home)).ToArray();
        order = setup.Seats.Order().ToArray();
        TurnSeat = setup.FirstSeat ?? order[0];
        foreach (int s in order)
        {
            var seat = new SeatCtl();
            seats[s] = seat;
            for (int id = 0; id < 4; id++)
            {
                var pawn = new Pawn(s, id, board.Route(s, setup.Variant).Select(q => squares[q]).ToList());
                // A yard pawn also has CurrentPath 0; only the lists it is in tell it from a pawn
                // on the start square.
                if (jackpot)
                {
                    seat.PawnsStatic.Add(pawn);
                }
                else
                {
                    seat.PawnsMoved.Add(pawn);
                    pawn.RealPaths[0].Pawns.Add(pawn);
                }
            }
        }
    }

    public int TurnSeat { get; private set; }

    public int Score(int seat) => seats[seat].Score;

    /// <summary>What the turn holder can tap with this value: (leave yard?, list index).</summary>
    public List<(bool Leave, int Path)> Actions(int die)
    {
        SeatCtl seat = seats[TurnSeat];
        var actions = new List<(bool, int)>();
        if (die == 6)
        {
            // Each yard pawn gets its own entry, as do pawns sharing a square below, so there can
            // be more entries than distinct moves.
            actions.AddRange(seat.PawnsStatic.Select((_, i) => (true, i)));
        }

        for (int k = 0; k < seat.PawnsMoved.Count; k++)
        {
            if (seat.PawnsMoved[k].IsMovePossible(die))
            {
                actions.Add((false, k));
            }
        }

        return actions;
    }

    /// <summary>Replays a start ("startmove" with a yard index) as every client does.</summary>
    public void StartMove(int path)
    {
        moveSteps = 6;
        SeatCtl seat = seats[TurnSeat];
        Pawn pawn = seat.PawnsStatic[path];
        seat.PawnsStatic.Remove(pawn);
        seat.PawnsMoved.Add(pawn);
        pawn.RealPaths[0].Pawns.Add(pawn);
        pawn.CurrentPath = 0;
        EndTurn();
    }

    /// <summary>Replays a board move: the square of the listed pawn moves the turn seat's first movable pawn on it.</summary>
    public void OnlineClick(int path, int die)
    {
        moveSteps = die;
        Pawn listed = seats[TurnSeat].PawnsMoved[path];
        // The listed pawn only picks the square: if pawns 0 and 2 share it and 0 arrived first, a
        // tap on 2 moves 0.
        Square square = listed.RealPaths[listed.CurrentPath];
        Pawn? chosen = square.Pawns.FirstOrDefault(p => p.Seat == TurnSeat && p.IsMovePossible(moveSteps));
        if (chosen is not null)
        {
            square.Pawns.Remove(chosen);
            // Score and position need the die value, so both are updated before Land can overwrite
            // moveSteps. A 3 that captures scores 3 here and 10 more in Land.
            seats[chosen.Seat].Score += moveSteps;
            chosen.CurrentPath += moveSteps;
            Land(chosen, chosen.RealPaths[chosen.CurrentPath]);
        }

        EndTurn();
    }

    public void NoMove(int die)
    {
        moveSteps = die;
        EndTurn();
    }

    /// <summary>Every difference between this board and the server's state.</summary>
    public IEnumerable<string> Differences(GameState state)
    {
        foreach ((int s, SeatCtl seat) in seats)
        {
            // Compared as sequences, since the same pawns in another order would make a path index
            // name a different pawn.
            if (!seat.PawnsMoved.Select(p => p.CurrentPath).SequenceEqual(state.MovedRouteIndices(s)))
            {
                yield return $"seat {s} moved: client [{string.Join(",", seat.PawnsMoved.Select(p => p.CurrentPath))}] server [{string.Join(",", state.MovedRouteIndices(s))}]";
            }

            if (!seat.PawnsMoved.Select(p => p.Id).SequenceEqual(state.PawnsOnBoard(s)))
            {
                yield return $"seat {s} on-board list differs";
            }

            if (!seat.PawnsStatic.Select(p => p.Id).SequenceEqual(state.PawnsInYard(s)))
            {
                yield return $"seat {s} yard list differs";
            }

            if (seat.Score != state.Score(s))
            {
                yield return $"seat {s} score: client {seat.Score} server {state.Score(s)}";
            }
        }

        foreach (Square sq in squares)
        {
            if (!sq.Pawns.Select(p => new PawnRef(p.Seat, p.Id)).SequenceEqual(state.PawnsOn(sq.Id)))
            {
                yield return $"square {sq.Id}: client [{string.Join(",", sq.Pawns.Select(p => $"{p.Seat}.{p.Id}"))}] server [{string.Join(",", state.PawnsOn(sq.Id).Select(p => $"{p.Seat}.{p.Pawn}"))}]";
            }
        }

        // The model has no finished state and still names a seat after the last move, so turns are
        // compared only while the round runs.
        if (!state.IsOver && TurnSeat != state.CurrentSeat)
        {
            yield return $"turn: client {TurnSeat} server {state.CurrentSeat}";
        }
    }

    private void Land(Pawn m, Square d)
    {
        // Counted before m joins the list, so a lone pawn is at risk while two or more protect
        // each other, even from different seats.
        if (!d.IsStar && d.Pawns.Count == 1)
        {
            var captured = new List<Pawn>();
            foreach (Pawn v in d.Pawns.ToList())
            {
                if (v.Seat != m.Seat)
                {
                    v.CurrentPath = 0;
                    // Without the yard, the victim keeps its place in PawnsMoved and only joins
                    // the end of its start square's list.
                    if (!jackpot)
                    {
                        v.RealPaths[0].Pawns.Add(v);
                    }

                    moveSteps = 6;
                    captured.Add(v);
                }
            }

            foreach (Pawn v in captured)
            {
                if (jackpot)
                {
                    seats[v.Seat].PawnsMoved.Remove(v);
                    seats[v.Seat].PawnsStatic.Add(v);
                }

                d.Pawns.Remove(v);
                // The loss stops at zero but the gain does not shrink: a victim with 4 points
                // loses 4 and the capturer still gets 10.
                seats[v.Seat].Score = Math.Max(0, seats[v.Seat].Score - 10);
                seats[m.Seat].Score += 10;
            }
        }

        d.Pawns.Add(m);
        // The IsHome test matters because a route can end on a square that is not home, where
        // stopping earns no bonus.
        if (d == m.RealPaths[^1] && d.IsHome)
        {
            seats[d.Pawns[0].Seat].Score += 50;
            if (!quick)
            {
                moveSteps = 6;
            }
        }
    }

    private void EndTurn()
    {
        if (moveSteps <= 5)
        {
            int i = Array.IndexOf(order, TurnSeat);
            TurnSeat = order[(i + 1) % order.Length];
        }
    }

    private sealed class Square(int id, bool isStar, bool isHome)
    {
        public int Id { get; } = id;

        public bool IsStar { get; } = isStar;

        public bool IsHome { get; } = isHome;

        public List<Pawn> Pawns { get; } = [];
    }

    private sealed class Pawn(int seat, int id, List<Square> realPaths)
    {
        public int Seat { get; } = seat;

        public int Id { get; } = id;

        public List<Square> RealPaths { get; } = realPaths;

        public int CurrentPath { get; set; }

        /// <summary>
        /// The end must be hit exactly: on a route of 57 squares a pawn on 52 may take 4, reaching
        /// index 56, but not 5.
        /// </summary>
        public bool IsMovePossible(int steps) => CurrentPath + steps < RealPaths.Count;
    }

    private sealed class SeatCtl
    {
        public List<Pawn> PawnsMoved { get; } = [];

        public List<Pawn> PawnsStatic { get; } = [];

        public int Score { get; set; }
    }
}
