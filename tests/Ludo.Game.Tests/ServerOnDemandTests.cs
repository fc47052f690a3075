/*
 * Checks when the game asks for a server and what the player sees while waiting for it. Most tests
 * hand the menu a start function whose answer they hold back, look at the waiting state, then
 * release an address or null and run frames until the menu reacts. One test drives
 * ServerOnDemandClient directly through lost connections with a queue of prepared addresses, and
 * another types an address by hand.
 */
using System.Text.Json.Nodes;
using Ludo.Engine.Headless;

namespace Ludo.Game.Tests;

/// <summary>The game's own server, started when the player first goes online, not at the menu.</summary>
public sealed class ServerOnDemandTests
{
    /// <summary>
    /// Counts the requests and gives each the same task, which stays pending until the test sets
    /// Address. That makes the time before the server is up observable.
    /// </summary>
    private sealed class Server
    {
        public int Starts;
        /// <summary>
        /// Asynchronous continuations keep the game's code from running inside SetResult on the
        /// test's own call; the tests run frames afterwards to let it proceed.
        /// </summary>
        public readonly TaskCompletionSource<string?> Address = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<string?> Start() { Starts++; return Address.Task; }
    }

    private static string Status(MenuFixture f) => f.Menu.ConnectionStatus!.Text;

    [Fact]
    public void An_online_mode_starts_the_server_and_enters_the_room_once_it_is_up()
    {
        var server = new Server();
        var rooms = new JoinRecorder();
        using var f = new MenuFixture(rooms: rooms, startServer: server.Start);
        // A second at the menu must not start anything; the count has to be 0 before the online
        // mode is chosen.
        f.Run.RunFor(1);
        Assert.Equal(0, server.Starts);
        Assert.Equal("Game server starts when you play online", Status(f));

        f.Tap("HomePanel/PlayOnline");
        f.Run.RunFor(0.6f);
        f.Tap("StartOnline");
        f.Run.RunFor(0.5f);
        Assert.Equal(1, server.Starts);
        Assert.True(f.Shown("connectingPanel"));
        // The room may not be entered while the address is still pending, even though the start
        // was requested.
        Assert.Empty(rooms.Joins);

        server.Address.SetResult("http://127.0.0.1:1");
        Assert.True(f.Run.RunUntil(() => rooms.Joins.Count > 0, 2));
        f.Run.Step();
        Assert.Equal("http://127.0.0.1:1", GameConfig.Current.ServerUrl);
        Assert.Equal((WIFI.online, LocalProfile.UserId(f.E), true), (rooms.Joins.Single().mode, rooms.Joins.Single().user, rooms.Joins.Single().connected));
        Assert.False(f.Shown("connectingPanel"));
        Assert.Equal("Game server connected", Status(f));
        // Entering the room must reuse the server already started, so the count is still 1.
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
        // Showing the panel is enough to request the server; no button has been pressed yet.
        friends.Owner.SetActive(true);
        f.Run.Step();
        Assert.Equal(1, server.Starts);
        f.Run.Tap(friends.CreateRoomPanel!.FindChild("GetCode")!); // before the server is up

        server.Address.SetResult("http://127.0.0.1:2");
        f.Run.Step(2);
        // The request made before the address was known must arrive exactly once: Single fails if
        // it was lost or sent twice.
        Assert.Equal("tst0000001", f.Sent("REQ_CREATE_ROOM").Single().data["userid"]!.GetValue<string>());
        // The panel's handler, registered before the connection existed, hears the answer.
        f.Socket.ServerSend("REQ_CREATE_ROOM_RESULT", new JsonObject { ["result"] = "success", ["msg"] = "", ["roomcode"] = "QW3RTY" });
        f.Run.Step(2);
        Assert.Equal("QW3RTY", friends.CodeLabel!.Text);
    }

    [Fact]
    public void When_the_server_played_on_goes_the_game_asks_for_one_again_and_plays_on_what_it_gets()
    {
        using var run = new Ludo.Engine.Headless.HeadlessRunner(new Ludo.Engine.EngineOptions(), 0.05f);
        // One answer for each time the client asks: the first connection, the same address after
        // the first drop, a new one after the second. A further request would throw on the empty
        // queue.
        var answers = new Queue<string?>(["http://127.0.0.1:1", "http://127.0.0.1:1", "http://127.0.0.1:2"]);
        var made = new List<(string url, ScriptedSocketClient c)>();
        var client = new ServerOnDemandClient(() => Task.FromResult(answers.Dequeue()), url =>
        {
            var c = new ScriptedSocketClient(run.Engine);
            made.Add((url, c));
            // A short wait before asking again keeps the test quick. It is measured in real time,
            // which is why the waits after a drop pass realTime.
            return c;
        }) { RetakeAfter = TimeSpan.FromMilliseconds(200) };
        // Registered once before connecting, so the end of the test can tell whether handlers are
        // carried over to a replacement connection.
        client.On("REQ_ENTER_ROOM_RESULT", _ => { });
        client.Connect();
        Assert.True(run.RunUntil(() => client.IsConnected, 1));
        // Without automatic acceptance the dropped connection stays down until Accept is called,
        // which leaves time to see the note.
        made[0].c.AutoAccept = false;
        made[0].c.Drop(); // the game that ran the server closes
        Assert.True(run.RunUntil(() => !client.IsConnected && client.Note.Length > 0, 2, realTime: true));
        Assert.Equal(ServerOnDemandClient.HostGoneNote, client.Note);
        // The same address again (this game's own server now on that port): the connection's retries reach it.
        Assert.Single(made);
        made[0].c.Accept();
        Assert.True(run.RunUntil(() => client.IsConnected, 1));
        Assert.Equal("", client.Note);
        made[0].c.Drop();
        // A new address: a new connection to it, with the handlers it had.
        Assert.True(run.RunUntil(() => client.IsConnected && made.Count == 2, 3, realTime: true));
        Assert.Equal("http://127.0.0.1:2", made[1].url);
        Assert.True(made[1].c.HasHandler("REQ_ENTER_ROOM_RESULT"));
        Assert.Equal("http://127.0.0.1:2", GameConfig.Current.ServerUrl);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_typed_address_where_no_game_answers_gets_a_message(bool answers)
    {
        using var f = new MenuFixture(acceptConnection: answers);
        f.Tap("HomePanel/PlayFriends");
        f.Tap("PlayWithFriendsPanel/Card/NetworkTab");
        f.Type("NetworkPanel/Address", "10.9.9.9:3000");
        f.Tap("NetworkPanel/PlayThere");
        Assert.True(f.Run.RunUntil(() => f.Has("HomePanel") && f.Menu.PendingPanels.Count == 0, 2));
        // Runs half a second past the connection limit, so a missing answer must have turned into
        // a message by then. With an answer the same wait must show none.
        f.Run.RunFor(MenuManager.ConnectSeconds + 0.5f);
        Assert.Equal("http://10.9.9.9:3000", GameConfig.Current.ServerUrl);
        Assert.Equal(!answers, f.Shown("messagePanel"));
        if (!answers) Assert.Contains("10.9.9.9:3000", f.Menu.MessageBody!.Text);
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
        // Null is the answer for a server that could not start. The wait must end on it within
        // half a second.
        server.Address.SetResult(null);
        f.Run.RunFor(0.5f);
        Assert.False(f.Shown("connectingPanel"));
        Assert.Equal("Could not connect", f.Menu.MessageTitle!.Text);
        Assert.Equal("Game server not connected: local games only", Status(f));
    }
}
