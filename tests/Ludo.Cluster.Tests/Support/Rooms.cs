using Ludo.Server.Tests.Support;
using Ludo.Testing.Cluster;

namespace Ludo.Cluster.Tests.Support;

public static class Rooms
{
    /// <summary>Seats one room of a contest, each player connected to the node given, in order; returns once its round has started.</summary>
    public static async Task<ScriptedPlayer[]> SeatAsync(List<ScriptedPlayer> players, string contest, params (string User, NodeProcess Node)[] seats)
    {
        var room = seats.Select(s => new ScriptedPlayer(s.User) { ActionDelay = TimeSpan.FromMilliseconds(15) }).ToArray();
        players.AddRange(room);
        for (int i = 0; i < room.Length; i++)
        {
            await room[i].ConnectAsync(seats[i].Node.Url);
            int from = room[i].LogCount;
            await room[i].JoinAsync(contest);
            await room[i].WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == i + 1, from);
        }

        foreach (var p in room) await p.WaitFor("REQ_ENTER_ROOM_RESULT");
        return room;
    }

    /// <summary>
    /// Kills the node; its clients reconnect to the survivor and name their old session, as the game
    /// does. Every player expects its board sent again. Returns when the node was killed (tick count).
    /// </summary>
    public static async Task<long> KillAndMoveAsync(NodeProcess victim, NodeProcess survivor, IEnumerable<ScriptedPlayer> players)
    {
        foreach (var p in players) p.ExpectResync();
        long killedAt = Environment.TickCount64;
        victim.Kill();
        await Task.WhenAll(players.Where(p => p.ConnectedTo == victim.Url).Select(async p =>
        {
            await p.WaitFor("disconnect");
            string old = await p.MoveToAsync(survivor.Url);
            await p.ReconnectedAsync(old);
        }));
        return killedAt;
    }
}
