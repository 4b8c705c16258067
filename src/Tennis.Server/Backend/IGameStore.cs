using Protobuf;

namespace Tennis.Server.Backend;

/// <summary>A stored password: PBKDF2-SHA256 of the digest the client sent, with its salt and rounds.</summary>
public sealed record PasswordRecord(byte[] Salt, byte[] Hash, int Iterations);

public sealed record AccountRecord(ulong UserId, PasswordRecord Password);

public sealed record MatchRecord(ulong MatchId, ulong MasterUserId, bool Online, int Level, long CreatedMs, MatchSettleResult Info);

/// <summary>Where one user stands in one match.</summary>
public enum EntryState
{
    Playing = 0,
    Settled = 1,
    Refunded = 2,
}

public sealed class MatchEntry
{
    public ulong MatchId { get; init; }
    public ulong UserId { get; init; }
    public ulong PlayerId { get; set; }
    public long Fee { get; set; }
    public EntryState State { get; set; }
    public bool Doubled { get; set; }
    public string Fingerprint { get; set; } = "";
    public long CreatedMs { get; init; }
    /// <summary>The single reward paid at settlement (what a doubled reward pays once more).</summary>
    public RewardInfo? Reward { get; set; }
    /// <summary>The settled match as answered.</summary>
    public MatchSettleResult? Result { get; set; }
}

public enum RankOrder
{
    Trophies,
    Wins,
    WinStreak,
}

/// <summary>
/// The backend's records behind one interface, so that the routes never see the database. All work
/// happens inside <see cref="IGameStore.Write{T}"/> (one writer at a time, one transaction) or
/// <see cref="IGameStore.Read{T}"/> (a consistent snapshot, in parallel with the writer).
/// </summary>
public interface IGameStore
{
    T Write<T>(Func<IStoreTransaction, T> work);
    T Read<T>(Func<IStoreTransaction, T> work);
}

public interface IStoreTransaction
{
    // accounts and sessions
    AccountRecord? FindAccount(string accountKey);
    void AddAccount(string accountKey, ulong userId, PasswordRecord password);
    void SetPassword(string accountKey, PasswordRecord password);
    bool UserHasAccount(ulong userId, string accountKey);
    void AddSession(string tokenHash, ulong userId, long nowMs);
    ulong? FindSession(string tokenHash);
    void DeleteSessions(ulong userId);
    /// <summary>Ends all but the newest sessions of a user.</summary>
    void TrimSessions(ulong userId, int keep);
    void PutVerifyCode(string accountKey, string codeHash, long expiresMs);
    (string CodeHash, long ExpiresMs)? GetVerifyCode(string accountKey);
    void DeleteVerifyCode(string accountKey);

    // users and characters
    ulong CreateUser(UserInformation user);
    UserInformation? GetUser(ulong userId);
    void SaveUser(UserInformation user);
    void DeleteUser(ulong userId);
    List<CurrentPlayerInfoOnServe> GetCharacters(ulong userId);
    CurrentPlayerInfoOnServe? GetCharacter(ulong userId, ulong playerId);
    ulong AddCharacter(CurrentPlayerInfoOnServe record);
    void SaveCharacter(CurrentPlayerInfoOnServe record);
    long GetValue(ulong userId, string name);
    void SetValue(ulong userId, string name, long value);
    List<UserInformation> Rank(RankOrder order, int limit);
    List<UserInformation> FindUsersByNick(string nickPart, int limit);

    // matches
    ulong AddMatch(ulong masterUserId, bool online, int level, long nowMs, MatchSettleResult info);
    void SaveMatchInfo(ulong matchId, MatchSettleResult info);
    MatchRecord? GetMatch(ulong matchId);
    MatchEntry? GetEntry(ulong matchId, ulong userId);
    void SaveEntry(MatchEntry entry);
    bool HasEntryWithFingerprint(ulong userId, string fingerprint, long sinceMs);
    /// <summary>Online matches started before the time that still have an entry in play (oldest first, at most <paramref name="limit"/>).</summary>
    List<ulong> OnlineMatchesWithOpenEntries(long startedBeforeMs, int limit);
    /// <summary>The users who entered a match.</summary>
    List<ulong> EntryUsers(ulong matchId);

    // per-user records
    DailyTaskDatas? GetDailyTasks(ulong userId);
    void SaveDailyTasks(ulong userId, DailyTaskDatas data);
    CupMatchInfo? GetCup(ulong userId);
    void SaveCup(ulong userId, CupMatchInfo cup);
    void DeleteCup(ulong userId);

    // friends: a request is one row (from, to, not accepted); a friendship is two accepted rows
    void AddFriendRequest(ulong fromUserId, ulong toUserId);
    bool HasFriendRequest(ulong fromUserId, ulong toUserId);
    bool AreFriends(ulong a, ulong b);
    void MakeFriends(ulong a, ulong b);
    void RemoveRelation(ulong a, ulong b);
    List<ulong> GetFriendIds(ulong userId);
    List<ulong> GetRequestsTo(ulong userId);

    // uploads and feedback
    void AddReplay(ulong userId, string storedName, long size, long nowMs);
    List<string> TrimReplays(ulong userId, int keep);
    void AddSuggestion(ulong userId, string text, long nowMs);
}
