namespace Ludo.App.Tests;

/// <summary>
/// The embedded server's database for tests that start one in this process: a folder of the run,
/// never the player's own data folder (nor one another build of the server left there).
/// </summary>
internal static class ServerData
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "ludo-app-tests-server-" + Environment.ProcessId);

    static ServerData() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    };
}
