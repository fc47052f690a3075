/*
 * Checks that launch parameters are gathered from command-line arguments and from LUDO_
 * environment variables.
 */
using System.Net;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Tests;

public class LaunchParameterTests
{
    [Fact]
    public void Launch_parameters_come_from_the_command_line_or_the_environment()
    {
        var env = new Dictionary<string, string?> { ["LUDO_USERID"] = "env-user", ["LUDO_TOKEN"] = "tok", ["LUDO_OTHER"] = "x" };
        // Both "--key value" and "--key=value" are read. The userid stands in both sources and the
        // command line wins; an absent key gives an empty string, not null.
        var p = LaunchParameters.From(["--name", "Asha", "--userid=cli-user", "--pic", "http://p/1.png", "--width", "800"], env);
        Assert.Equal("cli-user", p.Get("userid"));
        Assert.Equal("Asha", p.Get("name"));
        Assert.Equal("http://p/1.png", p.Get("pic"));
        Assert.Equal("tok", p.Get("token"));
        Assert.Equal("", p.Get("contestid"));
        Assert.False(p.Has("appname"));
    }
}
