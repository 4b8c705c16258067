/*
 * Runs units of work against SQLite and maps the game's records to rows. Write and Read open a
 * connection, begin a transaction, hand the callback a Transaction object and commit when it
 * returns; an exception skips the commit, and disposal rolls the work back. All statements go
 * through Cmd, which binds them to that transaction, with Exec, Scalar and Rows as the three ways
 * to run one. Most records are stored as protobuf bytes, with plain columns beside them for the
 * values that queries filter or sort on, so both must be written together.
 */
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Protobuf;

namespace Tennis.Server.Backend;

/// <summary>
/// <see cref="IGameStore"/> on the backend's SQLite file. One writer at a time (a lock around an
/// immediate transaction); readers use their own connection and see the last commit (WAL). Every
/// value goes in as a parameter; records go in as their protocol-buffer bytes.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private readonly BackendDatabase _db;
    /// <summary>
    /// Held for a whole Write, and also for a Read when the database is in memory. It orders
    /// callers within this store object only.
    /// </summary>
    private readonly object _writer = new();

    public SqliteGameStore(BackendDatabase db) => _db = db;

    /// <summary>
    /// Everything the callback does is committed together or not at all. The callback runs while
    /// the lock is held, so slow work in it delays all other writers.
    /// </summary>
    public T Write<T>(Func<IStoreTransaction, T> work)
    {
        lock (_writer)
        {
            using var c = _db.Open();
            // An immediate transaction takes SQLite's write lock at the start. What the callback
            // reads therefore cannot be changed by another connection before it writes, which
            // check-then-write steps such as accepting a friend rely on.
            using var tx = c.BeginTransaction(deferred: false);
            var result = work(new Transaction(c, tx));
            tx.Commit();
            return result;
        }
    }

    /// <summary>
    /// Work passed here must only read, because on a file database it runs outside the writer lock.
    /// </summary>
    public T Read<T>(Func<IStoreTransaction, T> work)
    {
        if (_db.IsInMemory)
        {
            // A shared in-memory database locks whole tables, not snapshots: its readers queue with the writer.
            lock (_writer) return ReadNow(work);
        }
        return ReadNow(work);
    }

    private T ReadNow<T>(Func<IStoreTransaction, T> work)
    {
        using var c = _db.Open();
        // A deferred transaction takes no lock until its first statement. Under WAL, the later
        // queries of the same callback then see the same snapshot, so a user and their characters
        // fit together.
        using var tx = c.BeginTransaction(deferred: true);
        var result = work(new Transaction(c, tx));
        tx.Commit();
        return result;
    }

    /// <summary>
    /// Valid only while the callback runs. Write or ReadNow owns and disposes the connection and
    /// transaction, so a callback must not keep this object or return something that still queries
    /// through it.
    /// </summary>
    private sealed class Transaction : IStoreTransaction
    {
        private readonly SqliteConnection _c;
        private readonly SqliteTransaction _tx;

        public Transaction(SqliteConnection c, SqliteTransaction tx)
        {
            _c = c;
            _tx = tx;
        }

        /// <summary>
        /// The caller must dispose the command. Parameters are matched by name, so one name may
        /// appear several times in the SQL, and a null value is bound as SQL NULL.
        /// </summary>
        private SqliteCommand Cmd(string sql, params (string Name, object? Value)[] args)
        {
            var cmd = _c.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command on a connection with an open
            // transaction unless the command carries that transaction.
            cmd.Transaction = _tx;
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return cmd;
        }

        private int Exec(string sql, params (string, object?)[] args)
        {
            using var cmd = Cmd(sql, args);
            return cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// A missing row and a stored NULL both come back as null. INTEGER values arrive as a boxed
        /// long, which is why callers test for long and never for int or ulong.
        /// </summary>
        private object? Scalar(string sql, params (string, object?)[] args)
        {
            using var cmd = Cmd(sql, args);
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }

        /// <summary>
        /// Reads all rows into a list before the reader closes, so callers may run further
        /// statements while walking the result. The map function sees the reader on its current row
        /// and must not keep it.
        /// </summary>
        private List<T> Rows<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
        {
            using var cmd = Cmd(sql, args);
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(map(r));
            return list;
        }

        /// <summary>
        /// SQLite integers are signed 64-bit, so unsigned values are stored by their bit pattern:
        /// ulong.MaxValue becomes -1, and UId turns it back. Equality holds over the full range,
        /// but values from 2^63 up would sort as negative.
        /// </summary>
        private static long Id(ulong id) => unchecked((long)id);
        private static ulong UId(long id) => unchecked((ulong)id);
        /// <summary>
        /// Returns null when there is no blob. An empty blob is different: protobuf parses it into
        /// a message with default values.
        /// </summary>
        private static T? Parse<T>(MessageParser<T> parser, object? blob) where T : IMessage<T> => blob is byte[] b ? parser.ParseFrom(b) : default;

        // ---- accounts and sessions ----

        public AccountRecord? FindAccount(string accountKey) =>
            Rows("SELECT user_id, salt, hash, iterations FROM accounts WHERE account_key = $k;",
                r => new AccountRecord(UId(r.GetInt64(0)), new PasswordRecord((byte[])r[1], (byte[])r[2], r.GetInt32(3))), ("$k", accountKey)).FirstOrDefault();

        /// <summary>
        /// A plain insert, so an account key already in use breaks the primary key and throws,
        /// which undoes the surrounding Write.
        /// </summary>
        public void AddAccount(string accountKey, ulong userId, PasswordRecord p) =>
            Exec("INSERT INTO accounts (account_key, user_id, salt, hash, iterations) VALUES ($k, $u, $s, $h, $i);",
                ("$k", accountKey), ("$u", Id(userId)), ("$s", p.Salt), ("$h", p.Hash), ("$i", p.Iterations));

        /// <summary>
        /// An unknown account key updates no row and raises no error.
        /// </summary>
        public void SetPassword(string accountKey, PasswordRecord p) =>
            Exec("UPDATE accounts SET salt = $s, hash = $h, iterations = $i WHERE account_key = $k;",
                ("$k", accountKey), ("$s", p.Salt), ("$h", p.Hash), ("$i", p.Iterations));

        public bool UserHasAccount(ulong userId, string accountKey) =>
            Scalar("SELECT 1 FROM accounts WHERE account_key = $k AND user_id = $u;", ("$k", accountKey), ("$u", Id(userId))) != null;

        public void AddSession(string tokenHash, ulong userId, long nowMs) =>
            Exec("INSERT INTO sessions (token_hash, user_id, created_ms) VALUES ($t, $u, $n);", ("$t", tokenHash), ("$u", Id(userId)), ("$n", nowMs));

        /// <summary>
        /// Null means that no session has this token hash. The nullable result keeps that apart
        /// from any real id.
        /// </summary>
        public ulong? FindSession(string tokenHash) =>
            Scalar("SELECT user_id FROM sessions WHERE token_hash = $t;", ("$t", tokenHash)) is long id ? UId(id) : null;

        public void DeleteSessions(ulong userId) => Exec("DELETE FROM sessions WHERE user_id = $u;", ("$u", Id(userId)));

        /// <summary>
        /// Keeps the newest sessions of one user. With keep = 2 and sessions created at 10, 20 and
        /// 30, the one from 10 is deleted. The rowid settles equal times, so the number kept stays
        /// exact; keep = 0 deletes them all.
        /// </summary>
        public void TrimSessions(ulong userId, int keep) =>
            Exec("""
                DELETE FROM sessions WHERE user_id = $u AND token_hash NOT IN
                    (SELECT token_hash FROM sessions WHERE user_id = $u ORDER BY created_ms DESC, rowid DESC LIMIT $k);
                """, ("$u", Id(userId)), ("$k", keep));

        /// <summary>
        /// One code per account key: a new code replaces the hash and expiry of the previous one,
        /// which then no longer matches.
        /// </summary>
        public void PutVerifyCode(string accountKey, string codeHash, long expiresMs) =>
            Exec("""
                INSERT INTO verify_codes (account_key, code_hash, expires_ms) VALUES ($k, $c, $e)
                ON CONFLICT(account_key) DO UPDATE SET code_hash = excluded.code_hash, expires_ms = excluded.expires_ms;
                """, ("$k", accountKey), ("$c", codeHash), ("$e", expiresMs));

        /// <summary>
        /// Returns the row even after its expiry time, so the caller must compare ExpiresMs. The
        /// cast to a nullable tuple comes before FirstOrDefault because a plain tuple would yield
        /// (null, 0) for a missing row instead of null.
        /// </summary>
        public (string CodeHash, long ExpiresMs)? GetVerifyCode(string accountKey) =>
            Rows("SELECT code_hash, expires_ms FROM verify_codes WHERE account_key = $k;", r => (r.GetString(0), r.GetInt64(1)), ("$k", accountKey))
                .Select(x => ((string, long)?)x).FirstOrDefault();

        public void DeleteVerifyCode(string accountKey) => Exec("DELETE FROM verify_codes WHERE account_key = $k;", ("$k", accountKey));

        // ---- users and characters ----

        private static byte[] UserBlob(UserInformation user)
        {
            // Characters and friends live in their own tables.
            var copy = user.Clone();
            // Cleared on the clone, so the caller's object keeps its lists. A user read back
            // through GetUser therefore has these three lists empty, and they must be filled from
            // their own tables.
            copy.ListPlayersInfoOnServe.Clear();
            copy.ListFriendslist.Clear();
            copy.ListAgreeFriendslist.Clear();
            return copy.ToByteArray();
        }

        /// <summary>
        /// Takes two steps because the record must contain the id that the insert assigns. An empty
        /// blob satisfies NOT NULL until SaveUser writes the real record, and the caller's object
        /// receives the new id.
        /// </summary>
        public ulong CreateUser(UserInformation user)
        {
            long id = (long)Scalar("INSERT INTO users (nick_name, record) VALUES ($n, $r) RETURNING user_id;", ("$n", user.NickName), ("$r", Array.Empty<byte>()))!;
            user.UserID = UId(id);
            SaveUser(user);
            return user.UserID;
        }

        /// <summary>
        /// Each call parses a new object, so changes to it are lost unless SaveUser is called.
        /// </summary>
        public UserInformation? GetUser(ulong userId) =>
            Parse(UserInformation.Parser, Scalar("SELECT record FROM users WHERE user_id = $u;", ("$u", Id(userId))));

        /// <summary>
        /// Writes the nickname and ranking columns together with the record, because Rank and
        /// FindUsersByNick sort and filter on the columns but return the record. A new ranking
        /// statistic needs its column set here too. An unknown id updates nothing.
        /// </summary>
        public void SaveUser(UserInformation user) =>
            Exec("UPDATE users SET nick_name = $n, cup_amount = $c, matches_won = $w, max_win_streak = $s, record = $r WHERE user_id = $u;",
                ("$u", Id(user.UserID)), ("$n", user.NickName), ("$c", user.CupAmount), ("$w", Id(user.MatchesWon)), ("$s", Id(user.MaxWinStreak)), ("$r", UserBlob(user)));

        public void DeleteUser(ulong userId) => Exec("DELETE FROM users WHERE user_id = $u;", ("$u", Id(userId)));

        public List<CurrentPlayerInfoOnServe> GetCharacters(ulong userId) =>
            Rows("SELECT record FROM characters WHERE user_id = $u ORDER BY character_index;", r => CurrentPlayerInfoOnServe.Parser.ParseFrom((byte[])r[0]), ("$u", Id(userId)));

        /// <summary>
        /// Matching on both ids makes a character of another user look like a missing one, so the
        /// result also proves ownership.
        /// </summary>
        public CurrentPlayerInfoOnServe? GetCharacter(ulong userId, ulong playerId) =>
            Parse(CurrentPlayerInfoOnServe.Parser, Scalar("SELECT record FROM characters WHERE player_id = $p AND user_id = $u;", ("$p", Id(playerId)), ("$u", Id(userId))));

        /// <summary>
        /// Inserts first to obtain the id, then stores it inside the record. A second character
        /// with the same user and character index breaks the UNIQUE rule and throws.
        /// </summary>
        public ulong AddCharacter(CurrentPlayerInfoOnServe record)
        {
            long id = (long)Scalar("INSERT INTO characters (user_id, character_index, record) VALUES ($u, $i, $r) RETURNING player_id;",
                ("$u", Id(record.UserID)), ("$i", record.CharacterIndex), ("$r", Array.Empty<byte>()))!;
            record.PlayerID = UId(id);
            SaveCharacter(record);
            return record.PlayerID;
        }

        /// <summary>
        /// Updates the blob only. The character_index column keeps its value from AddCharacter, and
        /// GetCharacters sorts by that column.
        /// </summary>
        public void SaveCharacter(CurrentPlayerInfoOnServe record) =>
            Exec("UPDATE characters SET record = $r WHERE player_id = $p AND user_id = $u;",
                ("$p", Id(record.PlayerID)), ("$u", Id(record.UserID)), ("$r", record.ToByteArray()));

        /// <summary>
        /// A name that was never set reads as 0, so callers cannot tell it from a stored 0.
        /// </summary>
        public long GetValue(ulong userId, string name) =>
            Scalar("SELECT value FROM user_values WHERE user_id = $u AND name = $n;", ("$u", Id(userId)), ("$n", name)) is long v ? v : 0;

        public void SetValue(ulong userId, string name, long value) =>
            Exec("""
                INSERT INTO user_values (user_id, name, value) VALUES ($u, $n, $v)
                ON CONFLICT(user_id, name) DO UPDATE SET value = excluded.value;
                """, ("$u", Id(userId)), ("$n", name), ("$v", value));

        public List<UserInformation> Rank(RankOrder order, int limit)
        {
            // The column names are fixed texts of this switch, never outside input.
            string column = order switch
            {
                RankOrder.Trophies => "cup_amount",
                RankOrder.Wins => "matches_won",
                _ => "max_win_streak",
            };
            // A column name cannot be a parameter, hence the interpolation. Sorting by user_id as
            // well makes ties stable: users 7 and 3 with 100 cups each come out as 3, then 7.
            return Rows($"SELECT record FROM users ORDER BY {column} DESC, user_id LIMIT $l;", r => UserInformation.Parser.ParseFrom((byte[])r[0]), ("$l", limit));
        }

        public List<UserInformation> FindUsersByNick(string nickPart, int limit)
        {
            // Makes LIKE wildcards in the text literal: "50%_a" becomes "50\%\_a". Backslashes
            // must be doubled first, or the ones added for % and _ would be doubled as well and
            // stop escaping.
            string escaped = nickPart.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
            // Finds the text anywhere in the nickname. SQLite's LIKE ignores case for ASCII
            // letters only by default, and the leading wildcard prevents an index seek.
            return Rows("SELECT record FROM users WHERE nick_name LIKE $p ESCAPE '\\' ORDER BY user_id LIMIT $l;",
                r => UserInformation.Parser.ParseFrom((byte[])r[0]), ("$p", "%" + escaped + "%"), ("$l", limit));
        }

        // ---- matches ----

        public ulong AddMatch(ulong masterUserId, bool online, int level, long nowMs, MatchSettleResult info)
        {
            // Inserts a row with an empty record to get the match id, then saves the info with
            // that id in it, in the same transaction.
            long id = (long)Scalar("INSERT INTO matches (master_user_id, online, level, created_ms, record) VALUES ($m, $o, $l, $n, $r) RETURNING match_id;",
                ("$m", Id(masterUserId)), ("$o", online ? 1 : 0), ("$l", level), ("$n", nowMs), ("$r", Array.Empty<byte>()))!;
            info.MatchID = UId(id);
            SaveMatchInfo(info.MatchID, info);
            return info.MatchID;
        }

        /// <summary>
        /// Replaces the record only; master, online flag, level and creation time stay as AddMatch
        /// stored them.
        /// </summary>
        public void SaveMatchInfo(ulong matchId, MatchSettleResult info) =>
            Exec("UPDATE matches SET record = $r WHERE match_id = $m;", ("$m", Id(matchId)), ("$r", info.ToByteArray()));

        public MatchRecord? GetMatch(ulong matchId) =>
            Rows("SELECT match_id, master_user_id, online, level, created_ms, record FROM matches WHERE match_id = $m;",
                r => new MatchRecord(UId(r.GetInt64(0)), UId(r.GetInt64(1)), r.GetInt64(2) != 0, r.GetInt32(3), r.GetInt64(4), MatchSettleResult.Parser.ParseFrom((byte[])r[5])),
                ("$m", Id(matchId))).FirstOrDefault();

        /// <summary>
        /// Null when the user has no entry in the match. Reward and Result are null while their
        /// columns are NULL, which differs from an empty message.
        /// </summary>
        public MatchEntry? GetEntry(ulong matchId, ulong userId) =>
            Rows("SELECT player_id, fee, state, doubled, fingerprint, created_ms, reward, result FROM match_entries WHERE match_id = $m AND user_id = $u;",
                r => new MatchEntry
                {
                    MatchId = matchId, UserId = userId, PlayerId = UId(r.GetInt64(0)), Fee = r.GetInt64(1), State = (EntryState)r.GetInt32(2),
                    Doubled = r.GetInt64(3) != 0, Fingerprint = r.GetString(4), CreatedMs = r.GetInt64(5),
                    Reward = Parse(RewardInfo.Parser, r.IsDBNull(6) ? null : r[6]), Result = Parse(MatchSettleResult.Parser, r.IsDBNull(7) ? null : r[7]),
                }, ("$m", Id(matchId)), ("$u", Id(userId))).FirstOrDefault();

        /// <summary>
        /// Inserts or updates the single entry of a user in a match. The update list leaves out
        /// created_ms, so the first creation time survives later saves, and the time window of
        /// HasEntryWithFingerprint does not move.
        /// </summary>
        public void SaveEntry(MatchEntry e) =>
            Exec("""
                INSERT INTO match_entries (match_id, user_id, player_id, fee, state, doubled, fingerprint, created_ms, reward, result)
                VALUES ($m, $u, $p, $f, $s, $d, $fp, $c, $rw, $rs)
                ON CONFLICT(match_id, user_id) DO UPDATE SET player_id = excluded.player_id, fee = excluded.fee, state = excluded.state,
                    doubled = excluded.doubled, fingerprint = excluded.fingerprint, reward = excluded.reward, result = excluded.result;
                """,
                ("$m", Id(e.MatchId)), ("$u", Id(e.UserId)), ("$p", Id(e.PlayerId)), ("$f", e.Fee), ("$s", (int)e.State), ("$d", e.Doubled ? 1 : 0),
                ("$fp", e.Fingerprint), ("$c", e.CreatedMs), ("$rw", e.Reward?.ToByteArray()), ("$rs", e.Result?.ToByteArray()));

        /// <summary>
        /// Finds online matches created strictly before the given time that still have an entry in
        /// the Playing state. DISTINCT is needed because a match with two such entries joins to two
        /// rows. Lowest ids come first, so repeated limited calls advance only as entries leave
        /// that state.
        /// </summary>
        public List<ulong> OnlineMatchesWithOpenEntries(long startedBeforeMs, int limit) =>
            Rows("""
                SELECT DISTINCT m.match_id FROM matches m JOIN match_entries e ON e.match_id = m.match_id
                WHERE m.online = 1 AND m.created_ms < $c AND e.state = $s ORDER BY m.match_id LIMIT $l;
                """, r => UId(r.GetInt64(0)), ("$c", startedBeforeMs), ("$s", (int)EntryState.Playing), ("$l", limit));

        public List<ulong> EntryUsers(ulong matchId) =>
            Rows("SELECT user_id FROM match_entries WHERE match_id = $m ORDER BY user_id;", r => UId(r.GetInt64(0)), ("$m", Id(matchId)));

        /// <summary>
        /// The time bound is inclusive: an entry created exactly at sinceMs counts.
        /// </summary>
        public bool HasEntryWithFingerprint(ulong userId, string fingerprint, long sinceMs) =>
            Scalar("SELECT 1 FROM match_entries WHERE user_id = $u AND fingerprint = $f AND created_ms >= $s LIMIT 1;",
                ("$u", Id(userId)), ("$f", fingerprint), ("$s", sinceMs)) != null;

        // ---- per-user records ----

        public DailyTaskDatas? GetDailyTasks(ulong userId) =>
            Parse(DailyTaskDatas.Parser, Scalar("SELECT record FROM daily_tasks WHERE user_id = $u;", ("$u", Id(userId))));

        /// <summary>
        /// Keeps one row per user, so saving replaces the earlier record as a whole.
        /// </summary>
        public void SaveDailyTasks(ulong userId, DailyTaskDatas data) =>
            Exec("INSERT INTO daily_tasks (user_id, record) VALUES ($u, $r) ON CONFLICT(user_id) DO UPDATE SET record = excluded.record;",
                ("$u", Id(userId)), ("$r", data.ToByteArray()));

        public CupMatchInfo? GetCup(ulong userId) =>
            Parse(CupMatchInfo.Parser, Scalar("SELECT record FROM cups WHERE user_id = $u;", ("$u", Id(userId))));

        public void SaveCup(ulong userId, CupMatchInfo cup) =>
            Exec("INSERT INTO cups (user_id, record) VALUES ($u, $r) ON CONFLICT(user_id) DO UPDATE SET record = excluded.record;",
                ("$u", Id(userId)), ("$r", cup.ToByteArray()));

        public void DeleteCup(ulong userId) => Exec("DELETE FROM cups WHERE user_id = $u;", ("$u", Id(userId)));

        // ---- friends ----

        public void AddFriendRequest(ulong fromUserId, ulong toUserId) =>
            Exec("INSERT OR IGNORE INTO friends (user_id, other_id, accepted) VALUES ($a, $b, 0);", ("$a", Id(fromUserId)), ("$b", Id(toUserId)));

        /// <summary>
        /// Directional: a request from A to B is not found when asked as B to A. An accepted
        /// relation does not count as a request.
        /// </summary>
        public bool HasFriendRequest(ulong fromUserId, ulong toUserId) =>
            Scalar("SELECT 1 FROM friends WHERE user_id = $a AND other_id = $b AND accepted = 0;", ("$a", Id(fromUserId)), ("$b", Id(toUserId))) != null;

        /// <summary>
        /// Checking one direction is enough because MakeFriends writes both rows and RemoveRelation
        /// deletes both.
        /// </summary>
        public bool AreFriends(ulong a, ulong b) =>
            Scalar("SELECT 1 FROM friends WHERE user_id = $a AND other_id = $b AND accepted = 1;", ("$a", Id(a)), ("$b", Id(b))) != null;

        public void MakeFriends(ulong a, ulong b)
        {
            // Pending requests use the same primary key as friendships, so a leftover row in
            // either direction would make the insert below fail.
            RemoveRelation(a, b);
            // Stores one row per direction, so GetFriendIds can look up either user by user_id
            // alone. The two ids must differ, or both rows would have the same key.
            Exec("INSERT INTO friends (user_id, other_id, accepted) VALUES ($a, $b, 1), ($b, $a, 1);", ("$a", Id(a)), ("$b", Id(b)));
        }

        public void RemoveRelation(ulong a, ulong b) =>
            Exec("DELETE FROM friends WHERE (user_id = $a AND other_id = $b) OR (user_id = $b AND other_id = $a);", ("$a", Id(a)), ("$b", Id(b)));

        public List<ulong> GetFriendIds(ulong userId) =>
            Rows("SELECT other_id FROM friends WHERE user_id = $u AND accepted = 1 ORDER BY other_id;", r => UId(r.GetInt64(0)), ("$u", Id(userId)));

        public List<ulong> GetRequestsTo(ulong userId) =>
            Rows("SELECT user_id FROM friends WHERE other_id = $u AND accepted = 0 ORDER BY user_id;", r => UId(r.GetInt64(0)), ("$u", Id(userId)));

        // ---- uploads and feedback ----

        public void AddReplay(ulong userId, string storedName, long size, long nowMs) =>
            Exec("INSERT INTO replays (user_id, stored_name, size, created_ms) VALUES ($u, $n, $s, $c);",
                ("$u", Id(userId)), ("$n", storedName), ("$s", size), ("$c", nowMs));

        /// <summary>
        /// Keeps the newest replays by id and returns the stored names of the removed ones, which
        /// can no longer be queried afterwards. Only table rows are deleted here.
        /// </summary>
        public List<string> TrimReplays(ulong userId, int keep)
        {
            // SQLite allows OFFSET only after LIMIT, and LIMIT -1 means no limit. With ids 1 to 5
            // and keep = 3, the query skips 5, 4 and 3 and returns 2 and 1.
            var old = Rows("SELECT replay_id, stored_name FROM replays WHERE user_id = $u ORDER BY replay_id DESC LIMIT -1 OFFSET $k;",
                r => (r.GetInt64(0), r.GetString(1)), ("$u", Id(userId)), ("$k", keep));
            foreach (var (id, _) in old) Exec("DELETE FROM replays WHERE replay_id = $i;", ("$i", id));
            return old.Select(o => o.Item2).ToList();
        }

        public void AddSuggestion(ulong userId, string text, long nowMs) =>
            Exec("INSERT INTO suggestions (user_id, text, created_ms) VALUES ($u, $t, $c);", ("$u", Id(userId)), ("$t", text), ("$c", nowMs));
    }
}
