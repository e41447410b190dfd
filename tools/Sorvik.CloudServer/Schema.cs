/*
 * Creates the SQLite tables and indexes that the stores, tokens, votes and queries work on. One
 * batch runs on the connection it is given, and every CREATE carries IF NOT EXISTS, so running it
 * again leaves existing tables and rows alone. For the same reason, a column added to this text
 * does not reach a table that already exists.
 */
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>The database's tables, made on first start.</summary>
internal static class Schema
{
    /// <summary>
    /// The connection must have no open transaction, because SQLite cannot switch the journal mode
    /// inside one.
    /// </summary>
    public static void Ensure(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // Other code leans on these keys. Votes.SetSide names the primary key of votes as its
        // conflict target, and document_fields_by_value lists collection, field and kind before
        // value so that a query can fix the first three and then match or range over the last. The
        // value column has no declared type, so numbers and texts keep the type they were bound
        // with. The cascades act only on connections that have foreign key enforcement on.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                uid TEXT PRIMARY KEY,
                email TEXT NOT NULL UNIQUE COLLATE NOCASE,
                password_salt BLOB NOT NULL,
                password_hash BLOB NOT NULL,
                password_iterations INTEGER NOT NULL,
                display_name TEXT NOT NULL DEFAULT '',
                created_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS id_tokens (
                token_hash BLOB PRIMARY KEY,
                uid TEXT NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
                expires_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS refresh_tokens (
                token_hash BLOB PRIMARY KEY,
                uid TEXT NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
                created_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS id_tokens_uid ON id_tokens (uid);
            CREATE INDEX IF NOT EXISTS refresh_tokens_uid ON refresh_tokens (uid);
            CREATE TABLE IF NOT EXISTS documents (
                collection TEXT NOT NULL,
                id TEXT NOT NULL,
                fields TEXT NOT NULL,
                create_ms INTEGER NOT NULL,
                update_ms INTEGER NOT NULL,
                PRIMARY KEY (collection, id));
            CREATE TABLE IF NOT EXISTS votes (
                collection TEXT NOT NULL,
                id TEXT NOT NULL,
                uid TEXT NOT NULL,
                side INTEGER NOT NULL,
                PRIMARY KEY (collection, id, uid));
            CREATE TABLE IF NOT EXISTS document_fields (
                collection TEXT NOT NULL,
                id TEXT NOT NULL,
                field TEXT NOT NULL,
                kind TEXT NOT NULL,
                value,
                PRIMARY KEY (collection, id, field),
                FOREIGN KEY (collection, id) REFERENCES documents(collection, id) ON DELETE CASCADE);
            CREATE INDEX IF NOT EXISTS document_fields_by_value ON document_fields (collection, field, kind, value);
            CREATE TABLE IF NOT EXISTS file_objects (
                location TEXT NOT NULL,
                generation INTEGER NOT NULL,
                blob TEXT NOT NULL,
                size INTEGER NOT NULL,
                content_type TEXT NOT NULL,
                updated_ms INTEGER NOT NULL,
                PRIMARY KEY (location, generation));
            """;
        // Runs the statements in order; one that fails throws, and those after it do not run.
        command.ExecuteNonQuery();
    }
}
