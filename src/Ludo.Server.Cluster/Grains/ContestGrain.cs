using System.Security.Cryptography;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// Fills rooms of one match key in order of arrival: every join goes to the open room until it
/// starts or empties, then a new room opens. The room decides whether it still takes players.
/// </summary>
public sealed class ContestGrain : Grain, IContestGrain
{
    private string? _open;

    public async Task<string> Join(RoomSpec spec, Entrant entrant)
    {
        // Two tries: the open room may have started or emptied since the last join.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            _open ??= NewRoomId();
            var room = _open;
            if (await GrainFactory.GetGrain<IRoomGrain>(room).TryAdd(spec, entrant) == AddResult.Added) return room;
            _open = null;
        }

        throw new InvalidOperationException($"a new room refused {entrant.UserId}");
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
