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
    ];
}
