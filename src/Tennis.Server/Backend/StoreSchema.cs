/*
 * Defines the SQL that creates the tables and indexes SqliteGameStore works on. Users stand at the
 * centre: accounts, sessions, characters, values, match entries, tasks, cups, friends and replays
 * refer to them and are deleted with them when foreign keys are enforced on the connection. Most
 * game records are protobuf blobs, with separate columns only for what queries need. The
 * statements run in order and have no IF NOT EXISTS, so the script must run once, on a database
 * without these tables.
 */
namespace Tennis.Server.Backend;

/// <summary>The tables of the game records (schema step 2 of <see cref="BackendDatabase"/>).</summary>
internal static class StoreSchema
{
    /// <summary>
    /// Column names and keys here are repeated as text in SqliteGameStore, so a change must be made
    /// in both places. Its ON CONFLICT clauses need the matching primary keys, such as (match_id,
    /// user_id) for entries. The three ranking indexes follow the ORDER BY of Rank, including the
    /// user_id tie-break, so the top rows can be read without sorting the table. AUTOINCREMENT
    /// never hands out a deleted id again. This matters for matches.master_user_id and
    /// suggestions.user_id, which have no foreign key and outlive their user: they cannot come to
    /// point at a newer one.
    /// </summary>
    public const string GameRecords = """
        CREATE TABLE users (
            user_id        INTEGER PRIMARY KEY AUTOINCREMENT,
            nick_name      TEXT    NOT NULL,
            cup_amount     INTEGER NOT NULL DEFAULT 0,
            matches_won    INTEGER NOT NULL DEFAULT 0,
            max_win_streak INTEGER NOT NULL DEFAULT 0,
            record         BLOB    NOT NULL
        );
        CREATE INDEX users_by_cups ON users (cup_amount DESC, user_id);
        CREATE INDEX users_by_wins ON users (matches_won DESC, user_id);
        CREATE INDEX users_by_streak ON users (max_win_streak DESC, user_id);
        CREATE INDEX users_by_nick ON users (nick_name);
        CREATE TABLE accounts (
            account_key TEXT    PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            salt        BLOB    NOT NULL,
            hash        BLOB    NOT NULL,
            iterations  INTEGER NOT NULL
        );
        CREATE INDEX accounts_by_user ON accounts (user_id);
        CREATE TABLE sessions (
            token_hash TEXT    PRIMARY KEY,
            user_id    INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_user ON sessions (user_id);
        CREATE TABLE verify_codes (
            account_key TEXT    PRIMARY KEY,
            code_hash   TEXT    NOT NULL,
            expires_ms  INTEGER NOT NULL
        );
        CREATE TABLE characters (
            player_id       INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id         INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            character_index INTEGER NOT NULL,
            record          BLOB    NOT NULL,
            UNIQUE (user_id, character_index)
        );
        CREATE TABLE user_values (
            user_id INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            name    TEXT    NOT NULL,
            value   INTEGER NOT NULL,
            PRIMARY KEY (user_id, name)
        );
        CREATE TABLE matches (
            match_id       INTEGER PRIMARY KEY AUTOINCREMENT,
            master_user_id INTEGER NOT NULL,
            online         INTEGER NOT NULL,
            level          INTEGER NOT NULL,
            created_ms     INTEGER NOT NULL,
            record         BLOB    NOT NULL
        );
        CREATE TABLE match_entries (
            match_id    INTEGER NOT NULL REFERENCES matches (match_id) ON DELETE CASCADE,
            user_id     INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            player_id   INTEGER NOT NULL,
            fee         INTEGER NOT NULL DEFAULT 0,
            state       INTEGER NOT NULL DEFAULT 0,
            doubled     INTEGER NOT NULL DEFAULT 0,
            fingerprint TEXT    NOT NULL DEFAULT '',
            created_ms  INTEGER NOT NULL,
            reward      BLOB,
            result      BLOB,
            PRIMARY KEY (match_id, user_id)
        );
        CREATE INDEX match_entries_by_print ON match_entries (user_id, fingerprint, created_ms);
        CREATE TABLE daily_tasks (
            user_id INTEGER PRIMARY KEY REFERENCES users (user_id) ON DELETE CASCADE,
            record  BLOB    NOT NULL
        );
        CREATE TABLE cups (
            user_id INTEGER PRIMARY KEY REFERENCES users (user_id) ON DELETE CASCADE,
            record  BLOB    NOT NULL
        );
        CREATE TABLE friends (
            user_id   INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            other_id  INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            accepted  INTEGER NOT NULL,
            PRIMARY KEY (user_id, other_id)
        );
        CREATE INDEX friends_by_other ON friends (other_id);
        CREATE TABLE replays (
            replay_id   INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL REFERENCES users (user_id) ON DELETE CASCADE,
            stored_name TEXT    NOT NULL,
            size        INTEGER NOT NULL,
            created_ms  INTEGER NOT NULL
        );
        CREATE TABLE suggestions (
            suggestion_id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       INTEGER NOT NULL,
            text          TEXT    NOT NULL,
            created_ms    INTEGER NOT NULL
        );
        """;
}
