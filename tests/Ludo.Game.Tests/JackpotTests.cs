/*
 * Plays the prize-room mode headless over a scripted connection, from the yard to captures. Each
 * test lists the users "me" and "op", opens a two-player round and lets a START_GAME_RESULT record
 * set the turn and the die. Taps or further records then act on the board, and frames are stepped
 * so that moves and messages can finish. The checks compare the seats' pawn lists, PawnsStatic for
 * the yard and PawnsMoved for the board, with the messages sent.
 */
namespace Ludo.Game.Tests;

public class JackpotTests
{
    /// <summary>
    /// The users and the user id are set before Start opens the scene, and the record then gives
    /// "me" the turn with a 6. The caller owns the fixture and must dispose it, because Dispose
    /// also puts the static GameConfig back.
    /// </summary>
    private static GameFixture Jackpot()
    {
        var g = new GameFixture();
        g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        g.GM.UserID = "me";
        g.Start(WIFI.jackpot, 2);
        g.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("me", 6));
        g.Run.RunFor(1.5f);
        return g;
    }

    [Fact]
    public void A_yard_pawn_leaves_only_on_a_six_sends_its_yard_index_first_and_keeps_the_six()
    {
        using var g = Jackpot();
        var seat = g.Seat(0);
        var pawn = seat.PawnsStatic[2];
        // GiveRolledTurn sets the seat and the die value but not turnuser, so the test names the
        // player itself.
        g.Round.turnuser = "me";
        g.GiveRolledTurn(0, 5);
        g.Run.Tap(pawn.Owner);
        Assert.Contains(pawn, seat.PawnsStatic);

        g.GiveRolledTurn(0, 6);
        g.Run.Tap(pawn.Owner);
        // The pawn was taken from PawnsStatic[2], so the path sent is its yard index as a string,
        // "2", not a square of the route.
        var sent = g.Socket.Sent.Last(m => m.e == "REQ_MOVE_TOKEN").data;
        Assert.Equal("startmove", sent["status"]!.GetValue<string>());
        Assert.Equal("2", sent["path"]!.GetValue<string>());
        Assert.Equal([pawn], seat.PawnsMoved);
        Assert.Equal(3, seat.PawnsStatic.Count);
        Assert.False(pawn.Collider!.Enabled);
        Assert.Equal(6, g.Round.MoveSteps);
        g.Run.RunFor(0.25f);
        Assert.Equal(pawn.real_paths[0].Owner.LocalPosition, pawn.Owner.LocalPosition);
    }

    [Fact]
    public void The_die_of_a_prize_room_publishes_its_value_so_pawns_can_leave_the_yard()
    {
        using var g = Jackpot();
        var die = g.Seat(0).DiceController!;
        // The 6 comes from the record sent by Jackpot(), so the tap has a known outcome and the
        // pawn can leave.
        Assert.Equal(6, die.value);
        g.Run.Tap(die.diceInit!);
        Assert.True(g.Run.RunUntil(() => die.isRolled, 2f));
        Assert.Equal(6, g.Round.MoveSteps);
        Assert.True(g.Run.RunUntil(() => g.Seat(0).PawnsMoved.Count == 1, 1f)); // the only choice is made for the player
        Assert.Equal("REQ_ROLL_DICE", g.Socket.Sent.First(m => m.e.StartsWith("REQ_ROLL")).e);
    }

    [Fact]
    public void A_record_brings_pawns_out_of_the_yard_and_sends_pawns_back_to_match_the_server()
    {
        // A restarted game shows every pawn in the yard; the server has two of the opponent's on the board.
        using var g = Jackpot();
        // The record's "12,5" is a list of route indexes, one for each pawn on the board. Two of
        // four pawns therefore leave the yard, in that order, and 23 becomes the score.
        var theirs = g.Seat(1);
        g.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("op", 4, ("me", "", 0, 0), ("op", "12,5", 23, 0)));
        g.Run.RunFor(0.5f);
        Assert.Equal([12, 5], theirs.PawnsMoved.Select(p => p.currentPath));
        Assert.Equal(2, theirs.PawnsStatic.Count);
        Assert.All(theirs.PawnsMoved, p => Assert.Contains(p, g.Square(p).Pawns));
        Assert.All(theirs.PawnsMoved, p => Assert.False(p.Collider!.Enabled));
        Assert.Equal(23, theirs.Score);

        // A capture this device missed: the server has one of them left on the board.
        var kept = theirs.PawnsMoved[0];
        var lost = theirs.PawnsMoved[1];
        // The square is read before the next record, while currentPath still points to it.
        // Afterwards it must no longer list the pawn.
        var square = g.Square(lost);
        g.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("me", 4, ("me", "", 10, 0), ("op", "12", 13, 0)));
        g.Run.RunFor(0.5f);
        Assert.Equal([kept], theirs.PawnsMoved);
        Assert.Same(lost, theirs.PawnsStatic[^1]);
        Assert.DoesNotContain(lost, square.Pawns);
        Assert.Equal(lost.initPosition, lost.Owner.LocalPosition);
        Assert.True(lost.Collider!.Enabled);
        Assert.Equal(13, theirs.Score);
        Assert.Empty(g.Seat(0).PawnsMoved);
    }

    [Fact]
    public void A_captured_pawn_goes_back_to_its_yard_and_can_be_tapped_again()
    {
        using var g = Jackpot();
        var mine = g.Seat(0);
        var theirs = g.Seat(1);
        // The turn and the die are set by hand for each seat in turn, so both get a pawn onto the
        // board without waiting for the server.
        g.Round.TurnId = 1;
        g.Round.MoveSteps = 6;
        theirs.PawnsStatic[0].OnlineStartMove();
        g.Round.TurnId = 0;
        g.Round.MoveSteps = 6;
        g.Round.turnuser = "me";
        g.Run.Tap(mine.PawnsStatic[0].Owner);
        g.Run.RunFor(0.5f);
        var victim = theirs.PawnsMoved[0];
        var hunter = mine.PawnsMoved[0];
        int target = hunter.real_paths.IndexOf(victim.real_paths[0]);
        // Their start square is a star: move the victim off it first.
        g.Place(1, 0, 3);
        // A square has a different index on each seat's route, so the victim's square is looked up
        // in the hunter's. If it is at 29 there, the hunter goes to 27 and a roll of 2 lands on
        // it.
        target = hunter.real_paths.IndexOf(victim.real_paths[3]);
        g.Place(0, 0, target - 2);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(0, 2);
        g.Square(hunter).OnClick();
        g.Run.RunFor(1.2f);
        Assert.Empty(theirs.PawnsMoved);
        Assert.Equal(4, theirs.PawnsStatic.Count);
        Assert.Same(victim, theirs.PawnsStatic[^1]);
        Assert.True(victim.Collider!.Enabled);
        Assert.Equal(victim.initPosition, victim.Owner.LocalPosition);
    }
}

/// <summary>
/// Builds its own fixture because the record must carry a 3 instead of the 6 that Jackpot() sends.
/// With all four pawns in the yard a 3 allows no move, so the client has to send REQ_MOVE_TOKEN
/// with the type "noMove" by itself, within three seconds of the tap.
/// </summary>
public class JackpotNoMoveTests
{
    [Fact]
    public void A_roll_below_six_with_every_pawn_in_the_yard_reports_no_move_so_no_turn_is_counted_missed()
    {
        using var g = new GameFixture();
        g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        g.GM.UserID = "me";
        g.Start(WIFI.jackpot, 2);
        g.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("me", 3));
        g.Run.RunFor(0.5f);
        g.Run.Tap(g.Seat(0).DiceController!.diceInit!);
        Assert.True(g.Run.RunUntil(() => g.Socket.Sent.Any(m => m.e == "REQ_MOVE_TOKEN"), 3f));
        Assert.Equal("noMove", g.Socket.Sent.Last(m => m.e == "REQ_MOVE_TOKEN").data["type"]!.GetValue<string>());
    }
}
