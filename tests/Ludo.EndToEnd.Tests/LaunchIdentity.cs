using Ludo.Server.Accounts;

namespace Ludo.EndToEnd.Tests;

/// <summary>Clients that come with their identity, as a host application hands it over: signed with the test servers' key.</summary>
internal static class LaunchIdentity
{
    public const string Key = "launch-identities-of-the-end-to-end-tests";

    public static string TokenFor(string user) => SignedLaunchIdentities.TokenFor(Key, user);
}
