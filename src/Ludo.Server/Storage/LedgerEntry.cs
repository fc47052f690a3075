namespace Ludo.Server.Storage;

/// <summary>
/// One change of a wallet. A user's wallet changes only by such rows, and a row with the same
/// round, user and reason is never written twice: that is what makes a round settle once.
/// </summary>
/// <param name="RoundId">The round the change belongs to; "" for changes outside rounds (the welcome credit).</param>
public sealed record LedgerEntry(string UserId, long Amount, string Reason, string RoundId, DateTimeOffset At);

/// <summary>The reasons the server writes into the ledger.</summary>
public static class LedgerReasons
{
    public const string Welcome = "welcome";
    public const string Entry = "entry";
    public const string Prize = "prize";
    public const string Refund = "refund";
}

/// <summary>The outcome of writing ledger rows.</summary>
public enum PostOutcome
{
    Posted,

    /// <summary>Rows of that round, user and reason were written before: nothing changed.</summary>
    AlreadyPosted,

    /// <summary>A wallet would fall below zero: nothing changed.</summary>
    Insufficient,
}
