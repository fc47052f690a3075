using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// What a stranger can do with room codes: a few wrong ones, then waits that grow; a share of the
/// live codes per address; and a code that ends soon after its creator has gone. Every test
/// client comes from 127.0.0.1, so they share one address, and from one node of a cluster, whose
/// nodes each count the connections they hold.
/// </summary>
public class RoomCodeLimitTests
{
    private static async Task<(string Result, string? Msg)> GuessAsync(ScriptedPlayer p, string code)
    {
        var r = await p.JoinAndEnterAsync(TestHost.Private2, code);
        return (r.Str("result")!, r.Str("msg"));
    }

    private static string NotThe(string code) => code == "ZZZZZ9" ? "ZZZZZ8" : "ZZZZZ9";

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task Wrong_codes_are_limited_with_a_growing_wait_for_the_whole_address_and_the_real_one_still_works_after(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind, o =>
        {
            o.CodeAttempts = 3;
            o.CodeBackoffSeconds = 1;
        });
        var players = new[] { "a", "b", "c" }.Select(id => new ScriptedPlayer(id) { Behaviour = Behaviour.Manual }).ToArray();
        try
        {
            for (int i = 0; i < players.Length; i++) await players[i].ConnectAsync(host.Url);
            var code = await players[0].CreateCodeAsync();
            await players[0].JoinAsync(TestHost.Private2, code: code);
            await players[0].WaitFor("REQ_USERLIST_ROOM_RESULT");

            for (int i = 0; i < 3; i++) Assert.Equal(("fail", "invalid_roomcode"), await GuessAsync(players[1], NotThe(code)));
            // Now not even the real code is looked up, for this connection nor for another from its address.
            Assert.Equal(("fail", "too_many_attempts"), await GuessAsync(players[1], code));
            Assert.Equal(("fail", "too_many_attempts"), await GuessAsync(players[2], NotThe(code)));

            // After the wait one more is looked up; the next wait is twice as long.
            await Task.Delay(TimeSpan.FromSeconds(1.2));
            Assert.Equal(("fail", "invalid_roomcode"), await GuessAsync(players[1], NotThe(code)));
            await Task.Delay(TimeSpan.FromSeconds(1.2));
            Assert.Equal(("fail", "too_many_attempts"), await GuessAsync(players[1], code));
            await Task.Delay(TimeSpan.FromSeconds(1));
            Assert.Equal("success", (await GuessAsync(players[2], code)).Result);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task An_address_holds_its_share_of_live_codes_and_a_code_ends_a_grace_after_its_creator_left(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind, o =>
        {
            o.CodesPerAddress = 2;
            o.RoomCodeGraceSeconds = 1;
        });
        var players = new[] { "a", "b", "c", "d" }.Select(id => new ScriptedPlayer(id) { Behaviour = Behaviour.Manual }).ToArray();
        var gone = new ScriptedPlayer("b") { Behaviour = Behaviour.Manual };
        try
        {
            for (int i = 0; i < players.Length; i++) await players[i].ConnectAsync(host.Url);
            await players[0].CreateCodeAsync();
            var b = await players[1].CreateCodeAsync();
            // A new code of the same user replaces its earlier one and needs no place of its own.
            var a = await players[0].CreateCodeAsync();
            int from = players[2].LogCount;
            await players[2].EmitAsync("REQ_CREATE_ROOM", ("userid", "c"), ("token", players[2].Token));
            var refused = await players[2].WaitFor("REQ_CREATE_ROOM_RESULT", from);
            Assert.Equal(("fail", "too_many_attempts"), (refused.Str("result"), refused.Str("msg")));

            // b goes; within the grace the code still works for b, who comes back and waits in its room.
            await players[1].DisposeAsync();
            await gone.ConnectAsync(host.Url);
            await gone.JoinAsync(TestHost.Private2, code: b);
            await gone.WaitFor("REQ_USERLIST_ROOM_RESULT");
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            Assert.Equal("success", (await GuessAsync(players[3], b)).Result);

            // a goes for longer than the grace: its code ends, and its place is free for c.
            await players[0].DisposeAsync();
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            Assert.Equal(("fail", "invalid_roomcode"), await GuessAsync(players[2], a));
            Assert.NotEqual("", await players[2].CreateCodeAsync());
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
            await gone.DisposeAsync();
        }
    }
}
