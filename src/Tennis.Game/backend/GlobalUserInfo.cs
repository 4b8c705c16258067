using Protobuf;

namespace Tennis.Game.Backend;

/// <summary>
/// The session store of the signed-in user, created on first use and kept for the whole run: the
/// user's record, the current offline cup and the lucky-spin wheel. Reply handlers write into these
/// objects in place; views hold the same objects and see every change at their next refresh.
/// </summary>
public sealed partial class GlobalUserInfo
{
    private static GlobalUserInfo? _instance;

    /// <summary>The store of this run. Creating it makes it take the user record of a silent re-sign-in.</summary>
    public static GlobalUserInfo Instance => _instance ??= Create();

    private static GlobalUserInfo Create()
    {
        var store = new GlobalUserInfo();
        HttpBase.onSessionUserRenewed = user => SessionReplies.SetSessionUser(store, user);
        return store;
    }

    /// <summary>Drops the store of this run (tests); the next use makes an empty one.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The signed-in user's record; null before sign-in and after sign-out.</summary>
    public UserInformation? userInfo;

    /// <summary>The current offline cup; null when the user has none or it has not been fetched yet.</summary>
    public CupMatchInfo? currentCupMatchInfo;

    /// <summary>The lucky-spin wheel, fetched at most once per run; each spin reply updates its last spin time.</summary>
    public SpinItemsInfo? spinItemsInfo;

    /// <summary>The signed-in user's id, 0 when nobody is signed in.</summary>
    public ulong UserId => userInfo?.UserID ?? 0;

    /// <summary>Forgets the user and everything kept for them (sign-out, account deletion).</summary>
    public void Clear()
    {
        userInfo = null;
        currentCupMatchInfo = null;
        spinItemsInfo = null;
    }
}
