using Google.Protobuf;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Progression;

/// <summary>
/// The career ladder: two fights per enabled character (first at the character's defaults, then
/// scaled to the user), each locked (−1), open (0) or won with 1 to 3 stars. It lives only in the
/// user's career file in the writable data folder.
/// </summary>
public static partial class GameTool
{
    /// <summary>Stars of a locked fight.</summary>
    public const int CareerFightLocked = -1;

    /// <summary>
    /// A new ladder of 2 × <paramref name="enabledCount"/> fights: fight i faces character i mod n,
    /// at its defaults (<paramref name="defaultRecord"/>) for i below n and scaled to the user
    /// (<paramref name="scaledOpponent"/>) after. Fight 0 is open, the others locked; even fights are
    /// away fights.
    /// </summary>
    public static CareerMatchInfo GenerateNewCareer(int enabledCount, Func<int, CurrentPlayerInfoOnServe> defaultRecord, Func<int, CurrentPlayerInfoOnServe> scaledOpponent)
    {
        var career = new CareerMatchInfo();
        if (enabledCount <= 0)
        {
            Log.Error("a career needs at least one enabled character; the ladder is empty");
            return career;
        }
        int fights = 2 * enabledCount;
        for (int i = 0; i < fights; i++)
        {
            int character = i % enabledCount;
            career.ListPlayersInfoOnServe.Add(i < enabledCount ? defaultRecord(character) : scaledOpponent(character));
            career.ListFightInfo.Add(new CareerItemInfo { IStartAmmount = i == 0 ? 0 : CareerFightLocked, IsAway = i % 2 == 0 });
        }
        return career;
    }

    /// <summary>The fight offered first: the first open fight (0 stars), else the last fight; −1 for an empty ladder.</summary>
    public static int GetNextUnlockIndex(CareerMatchInfo career)
    {
        for (int i = 0; i < career.ListFightInfo.Count; i++)
            if (career.ListFightInfo[i].IStartAmmount == 0) return i;
        return career.ListFightInfo.Count - 1;
    }

    /// <summary>The parameters a fight's match carries: its index and its best stars so far; null (logged) for an index outside the ladder.</summary>
    public static MatchParamForCareer? GetCareerMatchParam(CareerMatchInfo career, int fightIndex)
    {
        if (fightIndex < 0 || fightIndex >= career.ListFightInfo.Count)
        {
            Log.Warn($"career fight {fightIndex} is outside the ladder of {career.ListFightInfo.Count}");
            return null;
        }
        return new MatchParamForCareer { MatchIndex = fightIndex, StarAmmount = career.ListFightInfo[fightIndex].IStartAmmount };
    }

    /// <summary>
    /// The echoed parameters of a finished fight: when the index lies inside the ladder, higher stars
    /// replace the fight's, and a won fight (stars above 0) opens the next fight if it is locked.
    /// True when the index was inside (the file is then written back); false changes nothing.
    /// </summary>
    public static bool ApplyCareerResult(CareerMatchInfo career, MatchParamForCareer param)
    {
        var fights = career.ListFightInfo;
        if (param.MatchIndex < 0 || param.MatchIndex >= fights.Count)
        {
            Log.Warn($"career result for fight {param.MatchIndex}, outside the ladder of {fights.Count}; nothing is written");
            return false;
        }
        var fight = fights[param.MatchIndex];
        if (param.StarAmmount > fight.IStartAmmount) fight.IStartAmmount = param.StarAmmount;
        int next = param.MatchIndex + 1;
        if (param.StarAmmount > 0 && next < fights.Count && fights[next].IStartAmmount == CareerFightLocked)
            fights[next].IStartAmmount = 0;
        return true;
    }

    // ---- the career file ----

    /// <summary>The user's career file: the data folder, "/careerFile" and the user id, no extension.</summary>
    public static string GetCareerFileName(DataFolder folder, ulong userId) =>
        Path.Combine(folder.Root, "careerFile" + KeyText.OfMark(userId));

    /// <summary>
    /// Reads the user's career. Null when there is none. A file that cannot be read or is no
    /// consistent ladder (one opponent per fight) is moved aside with a log line and also gives null,
    /// so the caller makes a new career.
    /// </summary>
    public static CareerMatchInfo? ReadCareerInfo(DataFolder folder, ulong userId)
    {
        string path = GetCareerFileName(folder, userId);
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"career file {path} cannot be read: {e.Message}");
            return null;
        }
        if (CommonTool.TryDeserializeProto<CareerMatchInfo>(bytes, out var career)
            && career.ListFightInfo.Count == career.ListPlayersInfoOnServe.Count)
            return career;
        var aside = AtomicFile.SetAside(path);
        Log.Error($"career file {path} is not a career; moved aside to {aside} and a new career will be made");
        return null;
    }

    /// <summary>
    /// Replaces the user's career file with the ladder (written to a temp file, then renamed over it).
    /// False (logged) when the file cannot be written.
    /// </summary>
    public static bool WriteNewCareerInfo(DataFolder folder, ulong userId, CareerMatchInfo career)
    {
        string path = GetCareerFileName(folder, userId);
        try
        {
            AtomicFile.WriteAllBytes(path, career.ToByteArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"career file {path} cannot be written: {e.Message}");
            return false;
        }
        Log.Info("WriteNewCareerInfo:" + CommonTool.GetJsonFromProto(career));
        return true;
    }

    /// <summary>
    /// The ladder of the career screen: the file's, or a new one (written at once) when there is
    /// none, it was unreadable, or <paramref name="startNew"/> asks for a new career.
    /// </summary>
    public static CareerMatchInfo LoadOrCreateCareer(DataFolder folder, ulong userId, bool startNew, Func<CareerMatchInfo> generate)
    {
        var career = startNew ? null : ReadCareerInfo(folder, userId);
        if (career != null) return career;
        career = generate();
        WriteNewCareerInfo(folder, userId, career);
        return career;
    }

    /// <summary>
    /// The match-end step of a career match: the echoed parameters are applied to the file's ladder,
    /// which is written back when the fight lies inside it. Returns the stars to show, or null when
    /// the parameters cannot be read.
    /// </summary>
    public static int? ApplyCareerResultToFile(DataFolder folder, ulong userId, string? paramBase64)
    {
        var param = CommonTool.GetProtoFromBase64<MatchParamForCareer>(paramBase64);
        if (param == null)
        {
            Log.Warn("career result: the echoed parameters cannot be read; the career file stays");
            return null;
        }
        var career = ReadCareerInfo(folder, userId);
        if (career == null) Log.Warn("career result without a career file; nothing is written");
        else if (ApplyCareerResult(career, param)) WriteNewCareerInfo(folder, userId, career);
        return param.StarAmmount;
    }
}
