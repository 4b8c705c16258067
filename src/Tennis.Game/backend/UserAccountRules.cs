using System.Globalization;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>The experience bar of the menu: the value, its target and how full the bar is.</summary>
public readonly record struct ExperienceBar(int Exp, int Target, float Fill)
{
    /// <summary>"exp/target", as the menu shows it.</summary>
    public string Text => Exp.ToString(CultureInfo.InvariantCulture) + "/" + Target.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Rules on the way into the game and on the user's record: which game server is used, the win
/// ratios and experience bar of the profile and menu, the verification-code countdown and the
/// subscription's end.
/// </summary>
public static class UserAccountRules
{
    /// <summary>The user's first record of a character index, or null.</summary>
    public static CurrentPlayerInfoOnServe? GetPlayerByIndex(UserInformation user, int characterIndex) =>
        user.ListPlayersInfoOnServe.FirstOrDefault(p => p.CharacterIndex == characterIndex);

    /// <summary>The user's first record with a character id, or null.</summary>
    public static CurrentPlayerInfoOnServe? GetPlayerByID(UserInformation user, ulong playerId) =>
        user.ListPlayersInfoOnServe.FirstOrDefault(p => p.PlayerID == playerId);

    /// <summary>Localization key of the verification countdown's label.</summary>
    public const string VerifyCodeValidKey = "有效期:";

    /// <summary>Localization key of the ended-subscription label.</summary>
    public const string ExpiredKey = "Expired";

    /// <summary>Matches below which, online or offline, the beginner aid is on.</summary>
    public const ulong BeginnerMatchCount = 5;

    /// <summary>
    /// The game server to use. A list of one is used as it stands. Otherwise the server with the
    /// stored id is chosen when it is open (state 0), else the first open server; null when no
    /// server is open or the list is empty.
    /// </summary>
    public static ServeDomainInformation? ChooseServer(IReadOnlyList<ServeDomainInformation> servers, int storedServeId)
    {
        if (servers.Count == 1) return servers[0];
        var stored = servers.FirstOrDefault(s => s.ServeID == storedServeId);
        if (stored is { ServeState: 0 }) return stored;
        var open = servers.FirstOrDefault(s => s.ServeState == 0);
        if (open == null) Log.Warn($"none of the {servers.Count} game servers is open");
        return open;
    }

    /// <summary>The game server to use, with the id stored in the user settings (preference "ServeID").</summary>
    public static ServeDomainInformation? ChooseServer(IReadOnlyList<ServeDomainInformation> servers) => ChooseServer(servers, GameSettings.ServeID);

    /// <summary>The drop-down of servers is shown only when there is more than one to choose from.</summary>
    public static bool ShowsServerChoice(IReadOnlyList<ServeDomainInformation> servers) => servers.Count > 1;

    /// <summary>Won / played × 100 with two decimals and "%", or "0%" without matches ("66.67%").</summary>
    public static string GetWinRatioText(ulong won, ulong played) => FormatRatio(won, played, "0.00");

    /// <summary>Won / played × 100 with one decimal and "%", or "0%" without matches ("75.0%").</summary>
    public static string GetWinRatioTextOneDecimal(ulong won, ulong played) => FormatRatio(won, played, "0.0");

    /// <summary>The online win ratio of the profile.</summary>
    public static string GetOnlineWinRatioText(UserInformation user) => GetWinRatioText(user.MatchesWon, user.TotalMatches);

    /// <summary>The offline win ratio of the profile.</summary>
    public static string GetOfflineWinRatioText(UserInformation user) => GetWinRatioText(user.OfflineMatchesWon, user.TotalOfflineMatches);

    private static string FormatRatio(ulong won, ulong played, string format) =>
        played == 0 ? "0%" : ((double)won / played * 100.0).ToString(format, CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The experience bar: target = level × 10, filled to exp / target. A level of 0 or below has no
    /// target and shows an empty bar.
    /// </summary>
    public static ExperienceBar GetExperienceBar(int level, int exp)
    {
        int target = level * 10;
        return new ExperienceBar(exp, target, target > 0 ? (float)exp / target : 0f);
    }

    /// <inheritdoc cref="GetExperienceBar(int, int)"/>
    public static ExperienceBar GetExperienceBar(UserInformation user) => GetExperienceBar(user.Level, user.Exp);

    /// <summary>
    /// Whole seconds for which a sent verification code stays valid, or null once
    /// <paramref name="nowUtcMs"/> has reached <paramref name="validTimeUtcMs"/> (the send button is
    /// then enabled again).
    /// </summary>
    public static long? GetVerifyCodeSecondsLeft(long validTimeUtcMs, long nowUtcMs) =>
        nowUtcMs < validTimeUtcMs ? (validTimeUtcMs - nowUtcMs) / 1000 : null;

    /// <summary>The countdown label: the localized "有效期:" and the seconds in red; empty once the code has expired.</summary>
    public static string GetVerifyCodeLabel(long validTimeUtcMs, long nowUtcMs, Func<string, string> text) =>
        GetVerifyCodeSecondsLeft(validTimeUtcMs, nowUtcMs) is { } left
            ? text(VerifyCodeValidKey) + "<color=red>" + left.ToString(CultureInfo.InvariantCulture) + "</color>"
            : "";

    /// <inheritdoc cref="GetVerifyCodeLabel(long, long, Func{string, string})"/>
    public static string GetVerifyCodeLabel(long validTimeUtcMs, long nowUtcMs) => GetVerifyCodeLabel(validTimeUtcMs, nowUtcMs, LocalizationText.GetText);

    /// <summary>The user pays subscriber prices until the subscription's end.</summary>
    public static bool IsSubscriber(UserInformation user, long nowUtcMs) => nowUtcMs < user.VipExpireDateUTCTimeStepMS;

    /// <summary>The "Expired" label is shown once a subscription has ended; never for a user who never subscribed.</summary>
    public static bool ShowsExpiredLabel(long vipExpireUtcMs, long nowUtcMs) => vipExpireUtcMs != 0 && nowUtcMs >= vipExpireUtcMs;

    /// <summary>
    /// Beginner aid (timing errors do not turn strokes into outs or nets) while fewer than five online
    /// or fewer than five offline matches have been played.
    /// </summary>
    public static bool IsBeginnerAidOn(UserInformation user) =>
        user.TotalMatches < BeginnerMatchCount || user.TotalOfflineMatches < BeginnerMatchCount;

    /// <summary>The record of the user's chosen character: the first one whose index is <c>currentChoicePlayerIndex</c>.</summary>
    public static CurrentPlayerInfoOnServe? GetChosenCharacter(UserInformation user) =>
        UserAccountRules.GetPlayerByIndex(user, user.CurrentChoicePlayerIndex);
}
