/*
 * Follows the menu while the game's server is started on demand. The nested Server stands in for
 * the launcher: its Start returns a task that stays pending until the test sets an address, or
 * null for a failed start. Tests can so look at the menu before, during and after the wait, and
 * count how often a start was asked for.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Tests;

/// <summary>The game's own server, started when the player first goes online, not at the menu.</summary>
public sealed class ServerOnDemandTests
{
    private sealed class Server
    {
        public int Starts;
        /// <summary>
        /// Continuations run asynchronously, so SetResult returns without running the waiting game
        /// code inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource<string?> Address = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Every call returns the same task, so a repeated start shows only in the count.
        /// </summary>
        public Task<string?> Start() { Starts++; return Address.Task; }
    }

    private static string Status(MenuFixture f) => f.Menu.ConnectionStatus!.Text;

    [Fact]
    public void An_online_mode_starts_the_server_and_enters_the_room_once_it_is_up()
    {
        var server = new Server();
        var rooms = new JoinRecorder();
        using var f = new MenuFixture(rooms: rooms, startServer: server.Start);
        f.Run.RunFor(1);
        // A second spent in the menu must not start anything.
        Assert.Equal(0, server.Starts);
        Assert.Equal("Game server starts when you play online", Status(f));

        f.Tap("HomePanel/PlayOnline");
        f.Run.RunFor(0.6f);
        f.Tap("StartOnline");
        f.Run.RunFor(0.5f);
        Assert.Equal(1, server.Starts);
        Assert.True(f.Shown("connectingPanel"));
        // With the address still pending, the panel is up but no room may be joined, since there
        // is nothing to connect to yet.
        Assert.Empty(rooms.Joins);

        server.Address.SetResult("http://127.0.0.1:1");
        Assert.True(f.Run.RunUntil(() => rooms.Joins.Count > 0, 2));
        f.Run.Step();
        Assert.Equal("http://127.0.0.1:1", GameConfig.Current.ServerUrl);
        // The recorder notes whether the socket was connected at the join, so this also proves the
        // order: connect first, then join.
        Assert.Equal((WIFI.online, LocalProfile.UserId(f.E), true), (rooms.Joins.Single().mode, rooms.Joins.Single().user, rooms.Joins.Single().connected));
        Assert.False(f.Shown("connectingPanel"));
        Assert.Equal("Game server connected", Status(f));
        Assert.Equal(1, server.Starts);
    }

    [Fact]
    public void The_friends_panel_starts_the_server_and_what_it_asked_meanwhile_reaches_it()
    {
        var server = new Server();
        var config = MenuFixture.Config();
        config.TestModeOverride = true;
        using var f = new MenuFixture(config: config, startServer: server.Start);
        var friends = f.E.Find("UI Root/Camera/RoomManager")!.GetComponent<RoomManager>()!.PrivateRoomManager!;
        friends.Owner.SetActive(true);
        f.Run.Step();
        Assert.Equal(1, server.Starts);
        f.Run.Tap(friends.CreateRoomPanel!.FindChild("GetCode")!); // before the server is up

        server.Address.SetResult("http://127.0.0.1:2");
        f.Run.Step(2);
        // Single fails on a lost request as well as on one sent twice after the connection comes
        // up.
        Assert.Equal("tst0000001", f.Sent("REQ_CREATE_ROOM").Single().data["userid"]!.GetValue<string>());
        // The panel's handler, registered before the connection existed, hears the answer.
        f.Socket.ServerSend("REQ_CREATE_ROOM_RESULT", new JsonObject { ["result"] = "success", ["msg"] = "", ["roomcode"] = "QW3RTY" });
        f.Run.Step(2);
        Assert.Equal("QW3RTY", friends.CodeLabel!.Text);
    }

    [Fact]
    public void A_server_that_cannot_start_ends_the_wait_at_once_with_a_message()
    {
        var server = new Server();
        using var f = new MenuFixture(rooms: new JoinRecorder(), startServer: server.Start);
        f.Tap("HomePanel/PlayOnline");
        f.Run.RunFor(0.6f);
        f.Tap("StartOnline");
        f.Run.Step();
        // Null is the launcher's answer for no server. The short run after it shows that the
        // message does not depend on a long timeout.
        server.Address.SetResult(null);
        f.Run.RunFor(0.5f);
        Assert.False(f.Shown("connectingPanel"));
        Assert.Equal("Could not connect", f.Menu.MessageTitle!.Text);
        Assert.Equal("Game server not connected: local games only", Status(f));
    }
}
