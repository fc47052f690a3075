/*
 * Holds the SQL that PostgresGameStore.Migrate runs to bring a database to the current schema. The
 * position of a step is its meaning: Steps[v] takes a database from version v to v + 1, and the
 * length of the array is the latest version. Migrate runs the missing steps in one transaction
 * under an advisory lock, so a step that fails leaves the database at the version it had.
 */
namespace Ludo.Server.Storage;

/// <summary>
/// The PostgreSQL schema, one step a version, the same tables as SQLite's. A database is brought up
/// to date at start; a step is never changed once released, only followed by another.
/// </summary>
internal static class PostgresMigrations
{
    /// <summary>
    /// New steps go at the end. With two steps, a database at version 1 runs only Steps[1] and ends
    /// at 2. Each step must end with a semicolon, because Migrate appends its UPDATE of
    /// schema_version to the same text. The unique key of the ledger allows one row for a round,
    /// user and reason, which is what makes a repeated posting detectable.
    /// </summary>
    public static readonly string[] Steps =
    [
        // 1: accounts.
        """
        CREATE TABLE accounts (
            user_id    text PRIMARY KEY,
            name       text NOT NULL,
            photo      text NOT NULL,
            token_hash bytea NOT NULL,
            created    timestamptz NOT NULL
        );
        """,

        // 2: wallets and their ledger, finished rounds, running rounds, private-room codes.
        """
        CREATE TABLE ledger (
            id       bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id  text NOT NULL,
            amount   bigint NOT NULL,
            reason   text NOT NULL,
            round_id text NOT NULL,
            at       timestamptz NOT NULL,
            UNIQUE (round_id, user_id, reason)
        );
        CREATE INDEX ledger_by_user ON ledger (user_id, id);
        CREATE TABLE wallets (
            user_id text PRIMARY KEY,
            balance bigint NOT NULL
        );
        CREATE TABLE rounds (
            round_id   text PRIMARY KEY,
            mode       text NOT NULL,
            contest_id text NOT NULL,
            variant    text NOT NULL,
            started    timestamptz NOT NULL,
            ended      timestamptz NOT NULL,
            reason     text NOT NULL
        );
        CREATE TABLE round_players (
            round_id text NOT NULL REFERENCES rounds (round_id),
            seat     integer NOT NULL,
            user_id  text NOT NULL,
            name     text NOT NULL,
            score    integer NOT NULL,
            rank     integer NOT NULL,
            is_bot   boolean NOT NULL,
            captures integer NOT NULL,
            mode     text NOT NULL,
            ended    timestamptz NOT NULL,
            PRIMARY KEY (round_id, seat)
        );
        CREATE INDEX round_players_by_user ON round_players (user_id, ended);
        CREATE INDEX round_players_by_end ON round_players (ended);
        CREATE TABLE live_rounds (
            round_id text PRIMARY KEY,
            state    bytea NOT NULL,
            updated  timestamptz NOT NULL
        );
        CREATE TABLE room_codes (
            code    text PRIMARY KEY,
            user_id text NOT NULL,
            address text NOT NULL,
            until   timestamptz NOT NULL
        );
        """,
    ];
}
