using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Storage;
using Orleans.Placement;

namespace Ludo.Server.Cluster.Grains;

/// <summary>An account as the cluster stores it: the token's hash, never the token.</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class AccountState
{
    public string Name { get; set; } = "";
    public string Photo { get; set; } = "";
    public byte[] TokenHash { get; set; } = [];
    public long CreatedMs { get; set; }
}

/// <summary>One account (the key: its user id), kept in the grains' storage so every node knows it.</summary>
public interface IAccountGrain : IGrainWithStringKey
{
    /// <summary>Keeps the account unless the user id has one already.</summary>
    Task<bool> Create(AccountState account);

    /// <summary>Keeps the account, in place of any it had (configured accounts).</summary>
    Task Put(AccountState account);

    Task<AccountState?> Find();
}

[PreferLocalPlacement]
public sealed class AccountGrain([PersistentState("account", ClusterNode.RoomStorage)] IPersistentState<AccountState> stored) : Grain, IAccountGrain
{
    public async Task<bool> Create(AccountState account)
    {
        if (stored.RecordExists) return false;
        stored.State = account;
        await stored.WriteStateAsync();
        return true;
    }

    public async Task Put(AccountState account)
    {
        stored.State = account;
        await stored.WriteStateAsync();
    }

    public Task<AccountState?> Find() => Task.FromResult(stored.RecordExists ? stored.State : null);
}

/// <summary>
/// The accounts of the cluster, one grain each. A call to an account whose node just died fails
/// until the cluster declares the node dead and the grain comes back elsewhere: it is tried again
/// for a while, so that a player is not taken for a stranger meanwhile.
/// </summary>
public sealed class GrainAccountStore(IGrainFactory grains) : IAccountStore
{
    private static readonly TimeSpan RetryTime = TimeSpan.FromSeconds(10);

    private static async Task<T> Retry<T>(Func<Task<T>> call, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + RetryTime;
        while (true)
        {
            try
            {
                return await call();
            }
            catch (Exception) when (DateTime.UtcNow < until && !cancel.IsCancellationRequested)
            {
                await Task.Delay(250, cancel);
            }
        }
    }

    private static AccountState StateOf(AccountRecord a) => new()
    {
        Name = a.Name, Photo = a.Photo, TokenHash = a.TokenHash, CreatedMs = a.Created.ToUnixTimeMilliseconds(),
    };

    public Task<bool> CreateAsync(AccountRecord account, CancellationToken cancel = default)
        => Retry(() => grains.GetGrain<IAccountGrain>(account.UserId).Create(StateOf(account)), cancel);

    public Task PutAsync(AccountRecord account, CancellationToken cancel = default) => grains.GetGrain<IAccountGrain>(account.UserId).Put(StateOf(account));

    public async Task<AccountRecord?> FindAsync(string userId, CancellationToken cancel = default)
        => await Retry(() => grains.GetGrain<IAccountGrain>(userId).Find(), cancel) is { } s
            ? new AccountRecord(userId, s.Name, s.Photo, s.TokenHash, DateTimeOffset.FromUnixTimeMilliseconds(s.CreatedMs))
            : null;
}
