/*
 * Holds the table script and its version number, which LocalDatabase applies each time it
 * connects. The script runs inside a write transaction, after the file's user_version has been
 * compared with Version, and the number is then written back before the commit. A file with a
 * higher number is not opened but moved aside.
 */
namespace Engine.Services.Local;

/// <summary>The tables of the local services' database.</summary>
internal static class LocalSchema
{
    /// <summary>
    /// A raised number makes builds with a lower one set the file aside. IF NOT EXISTS leaves
    /// existing tables as they are, so editing a column in Create does not change a database that
    /// already has the table.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// The slot check limits session to one row. The key of scores is the conflict target of the
    /// score upsert, and scores_by_rank follows the ranking order.
    /// </summary>
    public const string Create = """
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS credentials (
            username TEXT PRIMARY KEY COLLATE NOCASE,
            player_id TEXT NOT NULL UNIQUE REFERENCES players(id),
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sign_in_failures (
            username TEXT NOT NULL COLLATE NOCASE,
            failed_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sign_in_failures_by_name ON sign_in_failures(username, failed_at);
        CREATE TABLE IF NOT EXISTS session (
            slot INTEGER PRIMARY KEY CHECK (slot = 0),
            player_id TEXT NOT NULL REFERENCES players(id),
            signed_in INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS cloud_files (
            player_id TEXT NOT NULL,
            key TEXT NOT NULL,
            bytes BLOB NOT NULL,
            modified_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, key));
        CREATE TABLE IF NOT EXISTS cloud_writes (
            player_id TEXT NOT NULL,
            written_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL,
            score REAL NOT NULL,
            metadata TEXT,
            seq INTEGER NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX IF NOT EXISTS scores_by_rank ON scores(board, score DESC, seq);
        CREATE TABLE IF NOT EXISTS remote_config_cache (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT,
            name TEXT NOT NULL,
            recorded_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_parameters (
            event_id INTEGER NOT NULL REFERENCES analytics_events(id),
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            kind TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (event_id, position));
        """;
}
