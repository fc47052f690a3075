using Ludo.Server.Accounts;

/// <summary>
/// The bench clients' identities: launch identities signed with a key that the bench's own servers
/// are given, as a host application would hand its users over. Thousands of clients need no accounts.
/// </summary>
internal static class BenchIdentities
{
    public const string Key = "launch-identities-of-the-bench-programs";

    /// <summary>The setting for a server started with a command line.</summary>
    public const string Setting = "--Ludo:LaunchIdentityKey=" + Key;

    public static string TokenFor(string userId) => SignedLaunchIdentities.TokenFor(Key, userId);
}
