// --hero-playouts p[,m[,k]]: a much stronger but slow hero, to see how much better choices can do
// against medium seats at all. Hard's search ranks the moves; where its best k moves (3 unless given)
// are within m (0.02) of the best, each of them is played on to the round's end p times with the
// same dice for each (one stream of rolls per playout and seat), the hero continuing on hard two
// rolls deep and the others on medium, and the move with the highest mean outcome is played.
using Ludo.Rules;

internal sealed class PlayoutChooser(int playouts, double margin, int candidates) : IMoveChooser
{
    private readonly SearchMoveChooser hard = new();
    private readonly SearchMoveChooser cheap = new(depth: 2, budget: 0);
    private readonly HeuristicMoveChooser medium = new();
    private readonly List<Move> legal = [];
    private readonly List<int> picked = [];
    private int decisions;

    private static long playedOut, changed;

    /// <summary>Over all instances: decisions that were played out, and those where the playouts changed hard's choice.</summary>
    public static string Summary => $"playouts decided {Interlocked.Read(ref playedOut)} decisions and changed hard's move in {Interlocked.Read(ref changed)}";

    public Move? Choose(GameState state, int die) => Choose(state, die, RoundClock.None);

    public Move? Choose(GameState state, int die, RoundClock clock)
    {
        Move? first = hard.Choose(state, die, clock);
        state.GetLegalMoves(die, legal);
        if (legal.Count < 2 || !clock.IsRunning)
        {
            return first;
        }

        IReadOnlyList<double> v = hard.LastValues;
        picked.Clear();
        picked.AddRange(Enumerable.Range(0, legal.Count).OrderByDescending(i => v[i]).Where(i => v[i] >= v.Max() - margin).Take(candidates));
        if (picked.Count < 2)
        {
            return first;
        }

        Interlocked.Increment(ref playedOut);
        decisions++;
        int chosen = legal.IndexOf(first!.Value), best = chosen;
        double bestMean = double.NegativeInfinity;
        foreach (int i in picked.OrderBy(i => i == chosen ? 0 : 1))
        {
            double sum = 0;
            for (int r = 0; r < playouts; r++)
            {
                sum += PlayOut(state, die, legal[i], clock, r);
            }

            // Hard's own choice first, so that another move must do strictly better.
            if (sum / playouts > bestMean + 1e-12)
            {
                bestMean = sum / playouts;
                best = i;
            }
        }

        if (best != chosen)
        {
            Interlocked.Increment(ref changed);
        }
        return legal[best];
    }

    private double PlayOut(GameState start, int die, Move move, RoundClock clock, int r)
    {
        int hero = start.CurrentSeat;
        var state = start.Clone();
        state.Apply(move, die);
        double turnsLeft = clock.TurnsLeft - 1;
        var streams = new Random[6];
        foreach (int s in state.Seats)
        {
            streams[s] = new Random(unchecked(decisions * 1_000_003 + start.TurnsPlayed * 7919 + r * 31 + s));
        }

        while (!state.IsOver && turnsLeft > 0)
        {
            int seat = state.CurrentSeat;
            int d = streams[seat].Next(1, 7);
            var c = new RoundClock(turnsLeft * clock.SecondsPerTurn, clock.SecondsPerTurn);
            IMoveChooser chooser = seat == hero ? cheap : medium;
            chooser.PlayTurn(state, d, c);
            turnsLeft--;
        }

        return Standings.WinShare(state, hero);
    }
}
