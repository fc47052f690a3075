namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// Which of a connection's numbered in-room events a seat has done: the highest number and, as
/// bits, which of the 64 up to it. An event sent again after a node died is done only once, and
/// one that was overtaken on its way by a later one is still done.
/// </summary>
public static class ActNumbers
{
    private const int Window = 64;

    /// <summary>True when the event is to be done (and is now marked done); false when it was done already or is too old.</summary>
    public static bool Take(SeatRecord seat, string socketId, long seq)
    {
        if (seat.LastActSocketId != socketId)
        {
            seat.LastActSocketId = socketId;
            seat.LastActSeq = seq;
            seat.ActsDone = 1;
            return true;
        }

        if (seq > seat.LastActSeq)
        {
            long shift = seq - seat.LastActSeq;
            seat.ActsDone = shift >= Window ? 1 : (seat.ActsDone << (int)shift) | 1;
            seat.LastActSeq = seq;
            return true;
        }

        long back = seat.LastActSeq - seq;
        if (back >= Window || (seat.ActsDone >> (int)back & 1) != 0) return false;
        seat.ActsDone |= 1UL << (int)back;
        return true;
    }
}
