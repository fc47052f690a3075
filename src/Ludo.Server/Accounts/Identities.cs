using Ludo.Server.Game;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>What a token says of a user id.</summary>
public enum Proof
{
    Proven,
    NotProven,

    /// <summary>The accounts could not be read: nothing is known either way.</summary>
    Unavailable,
}

/// <summary>What a new account asked for, or why it cannot be made.</summary>
public readonly record struct NewAccount(string? UserId, string? Token, string? Error);

/// <summary>
/// Who is who: the server's own accounts, and the launch identities of a configured host
/// application. A join, a code request or a reconnection speaks for a user only with a token that
/// one of them accepts for that user id.
/// </summary>
public sealed class Identities(IAccountStore accounts, ILaunchIdentities? launch, ILogger log, TimeProvider time)
{
    public IAccountStore Accounts { get; } = accounts;

    /// <summary>Runs for each new account once it is stored (its wallet's welcome credit).</summary>
    public Func<string, CancellationToken, Task>? Created { get; set; }

    /// <summary>Whether <paramref name="token"/> proves <paramref name="userId"/>; a store that fails answers no, and is logged.</summary>
    public async ValueTask<bool> ProvesAsync(string userId, string token, CancellationToken cancel = default)
        => await CheckAsync(userId, token, cancel) == Proof.Proven;

    /// <summary>
    /// Whether <paramref name="token"/> proves <paramref name="userId"/>, or could not be checked. The
    /// difference matters: a client told its token is wrong makes a new account and gives up the old one,
    /// which a database that is briefly away must not make it do.
    /// </summary>
    public async ValueTask<Proof> CheckAsync(string userId, string token, CancellationToken cancel = default)
    {
        if (token.Length == 0) return Proof.NotProven;
        try
        {
            // The host application's signature first: it needs no store.
            if (launch is not null && await launch.ProvesAsync(userId, token, cancel)) return Proof.Proven;
            return token.Length <= Wire.MaxTokenLength && await Accounts.FindAsync(userId, cancel) is { } a && AccountTokens.Matches(a.TokenHash, token)
                ? Proof.Proven : Proof.NotProven;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "the identity of {User} could not be checked", userId);
            return Proof.Unavailable;
        }
    }

    /// <summary>A new account with the name and photo checked as a join's fields are.</summary>
    public async Task<NewAccount> CreateAsync(string? name, string? photo, CancellationToken cancel = default)
    {
        if (name is null || name.Length > Wire.MaxTextLength || Wire.Clean(name).Trim().Length == 0) return new(null, null, "invalid_name");
        // An account is a record that is kept: its maker hears what was wrong.
        if (photo is null || photo.Length > Wire.MaxUrlLength || Wire.Photo(photo) is not { } picture) return new(null, null, "invalid_photo");
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var token = AccountTokens.NewToken();
            var account = new AccountRecord(AccountTokens.NewUserId(), Wire.Clean(name).Trim(), picture, AccountTokens.Hash(token), time.GetUtcNow());
            if (await Accounts.CreateAsync(account, cancel))
            {
                if (Created is { } created) await created(account.UserId, cancel);
                return new(account.UserId, token, null);
            }
        }

        throw new InvalidOperationException("no free user id was drawn");
    }

    /// <summary>The accounts of the configuration (test identities, fixed users): created, or their tokens brought up to date.</summary>
    public async Task PutConfiguredAsync(IEnumerable<ConfiguredAccount> configured, CancellationToken cancel = default)
    {
        foreach (var c in configured)
        {
            if (!Wire.IsUsableId(c.UserId) || c.Token.Length < 16)
                throw new ArgumentException($"the configured account {c.UserId} needs a usable user id and a token of at least 16 characters");
            await Accounts.PutAsync(new AccountRecord(c.UserId, Wire.Clean(c.Name), "", AccountTokens.Hash(c.Token), time.GetUtcNow()), cancel);
        }
    }
}

/// <summary>An account named in the configuration ("Ludo:Accounts"), with its token.</summary>
public sealed class ConfiguredAccount
{
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    public string Token { get; set; } = "";
}
