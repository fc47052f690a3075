/*
 * Holds the SQL that builds the server's tables, as a list which SqliteGameStore.Migrate runs
 * through when it opens a file. The file's user_version says how many steps it has had, so the
 * list's length is the version this code expects, and a file above it is refused. No code runs
 * here; the order of the entries is all that ties a step to its version.
 */
namespace Ludo.Server.Storage;

/// <summary>
/// The schema, one step a version. A database is brought up to date at start; a step is never
/// changed once released, only followed by another.
/// </summary>
internal static class SqliteMigrations
{
    public static readonly string[] Steps =
    [
        // 1: accounts.
        """
        CREATE TABLE accounts (
            user_id    TEXT PRIMARY KEY NOT NULL,
            name       TEXT NOT NULL,
            photo      TEXT NOT NULL,
            token_hash BLOB NOT NULL,
            created_ms INTEGER NOT NULL
        ) STRICT;
        """,

        // 2: wallets and their ledger, finished rounds, running rounds, private-room codes.
        """
        CREATE TABLE ledger (
            id       INTEGER PRIMARY KEY,
            user_id  TEXT NOT NULL,
            amount   INTEGER NOT NULL,
            reason   TEXT NOT NULL,
            round_id TEXT NOT NULL,
            at_ms    INTEGER NOT NULL,
            UNIQUE (round_id, user_id, reason)
        ) STRICT;
        CREATE INDEX ledger_by_user ON ledger (user_id, id);
        CREATE TABLE wallets (
            user_id TEXT PRIMARY KEY NOT NULL,
            balance INTEGER NOT NULL
        ) STRICT;
        CREATE TABLE rounds (
            round_id   TEXT PRIMARY KEY NOT NULL,
            mode       TEXT NOT NULL,
            contest_id TEXT NOT NULL,
            variant    TEXT NOT NULL,
            started_ms INTEGER NOT NULL,
            ended_ms   INTEGER NOT NULL,
            reason     TEXT NOT NULL
        ) STRICT;
        CREATE TABLE round_players (
            round_id TEXT NOT NULL REFERENCES rounds (round_id),
            seat     INTEGER NOT NULL,
            user_id  TEXT NOT NULL,
            name     TEXT NOT NULL,
            score    INTEGER NOT NULL,
            rank     INTEGER NOT NULL,
            is_bot   INTEGER NOT NULL,
            captures INTEGER NOT NULL,
            mode     TEXT NOT NULL,
            ended_ms INTEGER NOT NULL,
            PRIMARY KEY (round_id, seat)
        ) STRICT;
        CREATE INDEX round_players_by_user ON round_players (user_id, ended_ms);
        CREATE INDEX round_players_by_end ON round_players (ended_ms);
        CREATE TABLE live_rounds (
            round_id   TEXT PRIMARY KEY NOT NULL,
            state      BLOB NOT NULL,
            updated_ms INTEGER NOT NULL
        ) STRICT;
        CREATE TABLE room_codes (
            code     TEXT PRIMARY KEY NOT NULL,
            user_id  TEXT NOT NULL,
            address  TEXT NOT NULL,
            until_ms INTEGER NOT NULL
        ) STRICT;
        """,
    ];
}
