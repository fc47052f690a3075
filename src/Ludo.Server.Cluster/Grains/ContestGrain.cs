using System.Security.Cryptography;
using Ludo.Server.Cluster.Hosting;
using Orleans.Concurrency;
using Orleans.Placement;
using Orleans.Storage;

namespace Ludo.Server.Cluster.Grains;

/// <summary>A contest's matchmaking as stored: the room that fills now and the seats given up in waiting rooms.</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class ContestRecord
{
    public string? Open { get; set; }
    public int Sent { get; set; }
    public List<string> Vacant { get; set; } = [];
}

/// <summary>
/// Fills rooms of one match key in order of arrival: every join goes to the open room until it
/// starts or empties, then a new room opens. The room decides whether it still takes players.
/// Joins are forwarded in the order they arrive without waiting for the room's answer to the
/// previous one, a room's worth to each new room (the room takes them one at a time in that
/// order), so a busy contest is not held up by its rooms' start of play. The fill (the open room
/// and how many were sent there) is written with every join before the player is sent, so an
/// activation that comes back (after its node died, a restart or idle collection) goes on where
/// the last one stopped: the next players still meet those who wait there, and a full room's
/// group is not split. A room that has ended refuses joins (its tombstone), and the next one opens.
/// </summary>
[Reentrant]
[PreferLocalPlacement]
public sealed class ContestGrain([PersistentState("contest", ClusterNode.RoomStorage)] IPersistentState<ContestRecord> stored, ClusterNodeOptions node)
    : Grain, IContestGrain
{
    // Seats given up in waiting rooms, oldest first: they fill before a new room opens.
    private readonly List<string> _vacant = [];
    private string? _open;
    private int _sent;

    // Joins interleave: one write at a time, each of the state as it stands when it starts.
    private Task _writing = Task.CompletedTask;
    private Task? _queued;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _open = stored.State.Open;
        _sent = stored.State.Sent;
        _vacant.AddRange(stored.State.Vacant);
        // Written back at once: the record's version is this activation's, so a write of an older one
        // that still runs (its node declared dead) fails instead of putting an old fill back.
        if (stored.RecordExists) await stored.WriteStateAsync();
    }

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

            // Nobody is sent to a room before the fill that sends them is written.
            await Save();
            // A room that started (bots filled it) or emptied meanwhile answers Closed: the next one then.
            if (await RoomPlacement.TryAdd(GrainFactory, node, room, spec, entrant) != AddResult.Closed) return room;
            if (room == _open) _open = null;
        }

        throw new InvalidOperationException($"no room took {entrant.UserId}");
    }

    public Task Vacancy(string roomId)
    {
        _vacant.Add(roomId);
        return Save();
    }

    /// <summary>
    /// Writes the state as it stands once the write under way is done; callers that come
    /// meanwhile share that next write.
    /// </summary>
    private Task Save()
    {
        return _queued ??= Next(_writing);

        async Task Next(Task before)
        {
            // Back to the caller first, so it sees this write as the queued one before it starts.
            await Task.Yield();
            try
            {
                await before;
            }
            catch (Exception)
            {
                // That write's callers saw its failure; this one tries on its own.
            }

            _queued = null;
            // A copy: joins that interleave with the write change the live lists, not what is being written.
            stored.State = new ContestRecord { Open = _open, Sent = _sent, Vacant = [.. _vacant] };
            var write = stored.WriteStateAsync();
            _writing = write;
            try
            {
                await write;
            }
            catch (InconsistentStateException)
            {
                // A newer activation wrote the contest: this one goes, and the caller's retry meets that one.
                DeactivateOnIdle();
                throw;
            }
        }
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
