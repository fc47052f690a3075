using System.Security.Cryptography;

namespace Ludo.Server.Game;

/// <summary>Where the dice come from: one value 1..6 per turn, drawn when the turn is given.</summary>
public interface IDiceSource
{
    int Roll(string roomId);
}

/// <summary>The dice of real rounds: a cryptographic random source, so no client can predict them.</summary>
public sealed class CryptoDice : IDiceSource
{
    public static CryptoDice Instance { get; } = new();

    public int Roll(string roomId) => RandomNumberGenerator.GetInt32(1, 7);
}
