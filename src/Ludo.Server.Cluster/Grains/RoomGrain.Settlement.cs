using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Grains;

// The end of a round in the game store (a node configured with a database): its history row and
// ledger rows in one transaction, committed before "GAME_END" leaves. The store writes a round once,
// so an activation that ends the round again after a failover finds it settled and pays nothing.
public sealed partial class RoomGrain
{
    private IGameStore? _gameStore;
    private bool _storeLooked;
    // Where the round's "GAME_END" starts among the queued effects: its settlement goes before it.
    private int _endAt = -1;

    private IGameStore? GameStore
    {
        get
        {
            if (!_storeLooked)
            {
                _gameStore = ServiceProvider.GetService<IGameStore>();
                _storeLooked = true;
            }

            return _gameStore;
        }
    }

    /// <summary>The referee's wallet: the operator's, with the round's result also settled in the store.</summary>
    private sealed class Settler(RoomGrain g) : IWallet
    {
        public ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel) => g._wallet.CheckEntryAsync(request, cancel);

        public void RoundEnded(RoundResult result)
        {
            try
            {
                g.QueueSettlement(result);
            }
            finally
            {
                g._wallet.RoundEnded(result);
            }
        }
    }

    private void QueueSettlement(RoundResult result)
    {
        if (GameStore is not { } store || _endAt < 0) return;
        var now = _time.GetUtcNow();
        var started = Record.StartedMs > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(Record.StartedMs) : now - TimeSpan.FromMilliseconds(Record.ElapsedMs);
        var captures = CapturesOfRecord();
        // The cluster takes no entry fees, so its rounds write history and no ledger rows.
        var seats = _seats.Select((s, i) => new SettlingSeat(s.UserId, s.Name, s.BoardSeat, result.Players[i].FinalScore, s.IsBot,
            captures.CapturesMade(s.BoardSeat), Paid: false)).ToList();
        var (row, _) = Settlement.For(Id, SettingsOf(_spec), started, now, result.Reason, result.IsRefund, seats, 0, []);
        _effects.Insert(_endAt, Effect.Of(() => Settle(store, row)));
        _endAt = -1;
    }

    /// <summary>The board of the stored plays, for the captures each seat made (since the board was last rebuilt, if it was).</summary>
    private GameState CapturesOfRecord()
    {
        var settings = SettingsOf(_spec);
        var seating = Seating.ForPlayers(_seats.Count);
        return RoundPlays.Replay(Record, new GameSetup(seating.Board, settings.Variant, seating.PlayingSeats, settings.StartInYard, seating.PlayingSeats[0]));
    }

    /// <summary>
    /// Settles, trying again for a while when the database does not answer. If it never does, the
    /// activation goes without telling the end or writing the tombstone: the round as last stored
    /// comes back with the next call and ends again.
    /// </summary>
    private async Task Settle(IGameStore store, RoundHistoryRow row)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (!await store.SettleRoundAsync(row, []))
                    _log.LogInformation("room {Room}: its result was settled before", Id);
                return;
            }
            catch (Exception e) when (e is not StoreException && attempt < 6)
            {
                _log.LogWarning("room {Room}: settling in {Store} failed ({Why}); trying again", Id, store.Describe, e.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(250 << attempt));
            }
            catch (Exception e)
            {
                _log.LogError(e, "room {Room}: its result could not be settled in {Store}; the room goes and ends again when called", Id, store.Describe);
                DeactivateOnIdle();
                throw;
            }
        }
    }

    /// <summary>
    /// A stored round whose result the store has: its node settled it and died before it wrote the
    /// tombstone. It is not played on: the members still connected get its end as settled.
    /// </summary>
    private async Task<bool> CloseSettled()
    {
        if (GameStore is not { } store || await store.FindRoundAsync(Id) is not { } round) return false;
        _phase = Phase.Ended;
        _spec = Record.Spec!;
        foreach (var s in Record.Seats) _seats.Add(new Seat(s));
        _log.LogInformation("room {Room}: its round was settled before its node went; it ends as settled", Id);
        _resyncTimer.Start(TimeSpan.Zero, () =>
        {
            var all = new JsonArray();
            foreach (var p in round.Players.OrderBy(p => p.Seat)) all.Add(Wire.Obj(("userid", p.UserId), ("finalScore", Wire.Num(p.Score))));
            bool refund = round.Reason == Settlement.RefundReason;
            QueueBroadcast("GAME_END", new JsonObject { ["isRefund"] = refund, ["reason"] = refund ? "" : round.Reason, ["allusers"] = all });
            _effects.Add(Effect.Of(async () =>
            {
                foreach (var s in _seats.Where(s => !s.IsBot)) await User(s.UserId).ClearRoom(Id);
                _stored.State = new RoomRecord { Ended = true };
                await Write(_stored);
                await _index.Remove(Id);
                DeactivateOnIdle();
            }));
            return Flush();
        });
        return true;
    }
}
