namespace Ludo.Server.Tests.Support;

public sealed partial class PostgresServer
{
    /// <summary>The run's server, or a skip of the calling test (SkippableFact) on a machine without one.</summary>
    public static async Task<PostgresServer> RequireAsync()
    {
        var server = await GetAsync();
        Skip.If(server is null, Missing);
        return server!;
    }
}
