using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>
/// The player's account on the game server they play on: made the first time they go online there
/// ("POST /api/accounts"), then kept in the settings store by server. A server without the
/// endpoint (not ours) is played with the desktop's own user id and no token, as before accounts.
/// </summary>
public static class AccountClient
{
    public const string KeyPrefix = "account ";
    public const string Path = "/api/accounts";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Servers seen this run that have no accounts: asked once, not again.</summary>
    private static readonly HashSet<string> WithoutAccounts = new(StringComparer.OrdinalIgnoreCase);

    public readonly record struct Account(string UserId, string Token);

    /// <summary>The server the game plays on, as its accounts are kept: the first address of the setting.</summary>
    public static string ServerKey() => ServerAddresses.Parse(GameConfig.Current.ServerUrl) is { Count: > 0 } a ? a[0].TrimEnd('/') : "";

    public static Account? Stored(GameEngine e)
    {
        var parts = e.Settings.GetString(KeyPrefix + ServerKey()).Split('\n');
        return parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0 ? new Account(parts[0], parts[1]) : null;
    }

    /// <summary>Whether there is nothing to ask the server before a join: an account is kept, or the server has none.</summary>
    public static bool Ready(GameEngine e) => !GameConfig.Current.SignIn
        || (ServerKey() is var s && (s.Length == 0 || WithoutAccounts.Contains(s) || Stored(e) is not null));

    /// <summary>The server refused the kept account (its database was replaced): the next join makes a new one.</summary>
    public static void Forget(GameEngine e)
    {
        e.Settings.SetString(KeyPrefix + ServerKey(), "");
        e.Settings.Save();
    }

    /// <summary>Asks the server for a new account; null when it has no accounts or cannot be reached.</summary>
    public static async Task<Account?> RegisterAsync(string server, string name, string photo)
    {
        try
        {
            using var answer = await Http.PostAsJsonAsync(server + Path, new { name, photo }).ConfigureAwait(false);
            if (answer.StatusCode != HttpStatusCode.Created) return null;
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
            return doc.RootElement.TryGetProperty("userid", out var u) && u.ValueKind == JsonValueKind.String
                && doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String
                ? new Account(u.GetString()!, t.GetString()!)
                : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes sure of an account on the current server before the first join there: a routine that
    /// ends once one is kept, or the server turned out to have none.
    /// </summary>
    public static System.Collections.IEnumerator Ensure(GameEngine e, string name, string photo)
    {
        if (Ready(e)) yield break;
        var server = ServerKey();
        var asking = RegisterAsync(server, name, photo);
        while (!asking.IsCompleted) yield return null;
        if (asking.Result is { } made)
        {
            e.Settings.SetString(KeyPrefix + server, made.UserId + "\n" + made.Token);
            e.Settings.Save();
            Debug.Log("signed in on the game server as " + made.UserId);
        }
        else
        {
            WithoutAccounts.Add(server);
            Debug.Log("the game server has no accounts: playing with this computer's own user id");
        }
    }
}
