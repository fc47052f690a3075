using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>
/// An identity service of a host application that launches the game with its own users: it tells
/// whether a launch identity's token proves its user id.
/// </summary>
public interface ILaunchIdentities
{
    ValueTask<bool> ProvesAsync(string userId, string token, CancellationToken cancel = default);
}

/// <summary>
/// Launch identities signed by the host application with a key it shares with the server: the
/// token is the hex HMAC-SHA256 of the user id under the key ("Ludo:LaunchIdentityKey").
/// </summary>
public sealed class SignedLaunchIdentities : ILaunchIdentities
{
    private readonly byte[] _key;

    public SignedLaunchIdentities(string key)
    {
        if (key.Length < 16) throw new ArgumentException("a launch identity key needs at least 16 characters", nameof(key));
        _key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>The token of a user id under a key, as the host application makes it.</summary>
    public static string TokenFor(string key, string userId) => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(userId)));

    public ValueTask<bool> ProvesAsync(string userId, string token, CancellationToken cancel = default)
    {
        var want = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(userId));
        byte[] given;
        try
        {
            given = Convert.FromHexString(token);
        }
        catch (FormatException)
        {
            return ValueTask.FromResult(false);
        }

        return ValueTask.FromResult(CryptographicOperations.FixedTimeEquals(want, given));
    }
}
