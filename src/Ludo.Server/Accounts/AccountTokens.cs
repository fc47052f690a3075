using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>User ids and secrets of accounts, and how a secret is checked against what is kept of it.</summary>
public static class AccountTokens
{
    /// <summary>A token's length: 32 random bytes (256 bits) in URL-safe base64 without padding.</summary>
    public const int TokenLength = 43;

    private const string IdLetters = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A fresh user id: "a" and 15 letters and digits (about 77 bits), never one of the bots' ids.</summary>
    public static string NewUserId() => "a" + RandomNumberGenerator.GetString(IdLetters, 15);

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>What is kept of a token. A token has 256 random bits, so a plain hash cannot be searched back.</summary>
    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool Matches(byte[] hash, string token) => hash.Length == 32 && CryptographicOperations.FixedTimeEquals(hash, Hash(token));
}
