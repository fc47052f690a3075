namespace Ludo.Server.Storage;

/// <summary>A player's account as kept: the token itself never, only its hash.</summary>
public sealed record AccountRecord(string UserId, string Name, string Photo, byte[] TokenHash, DateTimeOffset Created);

/// <summary>Where accounts are kept: the server's database, or the cluster's grains.</summary>
public interface IAccountStore
{
    /// <summary>Keeps a new account; false when its user id is taken already.</summary>
    Task<bool> CreateAsync(AccountRecord account, CancellationToken cancel = default);

    Task<AccountRecord?> FindAsync(string userId, CancellationToken cancel = default);

    /// <summary>An account of the configuration (test identities, operators' fixed users): created, or its token replaced.</summary>
    Task PutAsync(AccountRecord account, CancellationToken cancel = default);
}
