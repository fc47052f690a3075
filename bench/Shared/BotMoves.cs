using System.Globalization;

/// <summary>What the bench programs' bot players send for a move: a pawn at random among those the die lets move.</summary>
static class BotMoves
{
    // Squares from the yard to home on the four-seat board.
    private const int RouteLength = 57;

    /// <summary>The fields of "REQ_MOVE_TOKEN" for a pawn that may move <paramref name="die"/> squares, or a no-move when none may.</summary>
    public static (string, string)[] Move(string room, string user, IReadOnlyList<int> moved, int die)
    {
        var legal = new List<int>(4);
        for (int k = 0; k < moved.Count; k++)
            if (moved[k] + die < RouteLength) legal.Add(k);
        return legal.Count == 0
            ? [("roomid", room), ("mover", user), ("type", "noMove"), ("status", "pathmove")]
            : [("roomid", room), ("mover", user), ("token", ""), ("type", "posmove"),
                ("path", legal[Random.Shared.Next(legal.Count)].ToString(CultureInfo.InvariantCulture)), ("status", "pathmove")];
    }

    /// <summary>The fields of "REQ_ROLL_DICE" announcing the turn's die.</summary>
    public static (string, string)[] Roll(string room, string user, int die)
        => [("roomid", room), ("roller", user), ("token", ""), ("dice", die.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The bot's think time before an action: half of it to one and a half.</summary>
    public static TimeSpan Think(int thinkMs) => TimeSpan.FromMilliseconds(thinkMs / 2 + Random.Shared.Next(thinkMs + 1));

    /// <summary>
    /// Runs <paramref name="action"/> after a think time, unless <paramref name="still"/> says the turn
    /// has moved on meanwhile; what goes wrong is told to <paramref name="failed"/>.
    /// </summary>
    public static void Later(int thinkMs, Func<bool> still, Func<Task> action, CancellationToken stop, Action<Exception>? failed = null)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(Think(thinkMs), stop);
                if (still()) await action();
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (failed is not null)
            {
                failed(e);
            }
        });
    }
}
