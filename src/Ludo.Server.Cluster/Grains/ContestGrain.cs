using System.Security.Cryptography;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// Fills rooms of one match key in order of arrival: every join goes to the open room until it
/// starts or empties, then a new room opens. The room decides whether it still takes players.
/// Joins are forwarded in the order they arrive without waiting for the room's answer to the
/// previous one, a room's worth to each new room (the room takes them one at a time in that
/// order), so a busy contest is not held up by its rooms' start of play.
/// </summary>
[Reentrant]
public sealed class ContestGrain : Grain, IContestGrain
{
    // Seats given up in waiting rooms, oldest first: they fill before a new room opens.
    private readonly List<string> _vacant = [];
    private string? _open;
    private int _sent;

    public async Task<string> Join(RoomSpec spec, Entrant entrant)
    {
        for (int attempt = 0; attempt < 32; attempt++)
        {
            string room;
            if (_vacant.Count > 0)
            {
                room = _vacant[0];
                _vacant.RemoveAt(0);
            }
            else
            {
                if (_open is null || _sent >= spec.Size)
                {
                    _open = NewRoomId();
                    _sent = 0;
                }

                room = _open;
                _sent++;
            }

            // A room that started (bots filled it) or emptied meanwhile answers Closed: the next one then.
            if (await GrainFactory.GetGrain<IRoomGrain>(room).TryAdd(spec, entrant) == AddResult.Added) return room;
        }

        throw new InvalidOperationException($"no room took {entrant.UserId}");
    }

    public Task Vacancy(string roomId)
    {
        _vacant.Add(roomId);
        return Task.CompletedTask;
    }

    /// <summary>Room ids as the single server makes them: 12 hex digits.</summary>
    public static string NewRoomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));

    public static bool IsRoomId(string id)
    {
        if (id.Length != 12) return false;
        foreach (char c in id)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }
}
