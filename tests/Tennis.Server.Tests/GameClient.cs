/*
 * Plays the part of the game client: it posts a form to the path for a pair of route numbers, cuts
 * the reply into a four-byte code and a payload, and parses the payload as a protobuf message. The
 * sign-up, sign-in and refresh helpers build on that path and keep the latest user record, from
 * which the character id is read. Other calls return their message without touching that record,
 * so a test must refresh when it needs new values. Requests after sign-in name no account; the
 * cookies kept by each client are what ties them to one.
 */
using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using ProtHttpHead;
using Protobuf;

namespace Tennis.Server.Tests;

/// <summary>A reply of the backend: the error head and the payload after it.</summary>
public sealed record GameReply(HttpStatusCode Status, int Code, byte[] Payload)
{
    /// <summary>
    /// A number without a name in the enum still converts, and then prints as the plain number.
    /// </summary>
    public HttpError Error => (HttpError)Code;

    /// <summary>
    /// Checks the code before parsing, so a refused request fails with the name of its error and
    /// not with a parse exception.
    /// </summary>
    public T As<T>(MessageParser<T> parser) where T : IMessage<T>
    {
        Assert.True(Code == 0, $"expected success, got {Error}");
        return parser.ParseFrom(Payload);
    }
}

/// <summary>One player's connection to a backend: its own cookie jar, forms as the game sends them ("ver" last).</summary>
public sealed class GameClient : IDisposable
{
    public const string Version = "0.9.1";
    private readonly HttpClient _http;
    private readonly string _baseUrl;

    public GameClient(string baseUrl)
    {
        _baseUrl = baseUrl;
        Cookies = new CookieContainer();
        // The handler belongs to this client alone, so two players in one test cannot share a
        // session.
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public CookieContainer Cookies { get; }
    public string GuestAccount { get; private set; } = "";
    /// <summary>
    /// An empty record until the first sign-in; replaced as a whole by sign-in, character sign-up
    /// and refresh.
    /// </summary>
    public UserInformation User { get; private set; } = new();

    /// <summary>
    /// Keeps the caller's field order and adds the version at the end, so callers need not pass it.
    /// </summary>
    public async Task<GameReply> Post(int main, int second, params (string Key, string Value)[] fields)
    {
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).Append(new("ver", Version));
        return await Send(main, second, new FormUrlEncodedContent(all));
    }

    /// <summary>
    /// Takes any content, so a body that is not a form can be sent too. An HTTP error status does
    /// not throw; it is handed back in the reply.
    /// </summary>
    public async Task<GameReply> Send(int main, int second, HttpContent content)
    {
        var response = await _http.PostAsync(_baseUrl + RoutePath.For(main, second), content);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A body starting 02 00 00 00 gives code 2 and the rest as payload. A body under four
        // bytes has no head: the code becomes -1 and the whole body is kept as payload.
        int code = body.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(body) : -1;
        return new GameReply(response.StatusCode, code, body.Length >= 4 ? body[4..] : body);
    }

    public async Task<T> Call<T>(MessageParser<T> parser, int main, int second, params (string, string)[] fields) where T : IMessage<T> =>
        (await Post(main, second, fields)).As(parser);

    /// <summary>Registers a guest and signs in with its account text as account and password.</summary>
    public async Task<UserInformation> SignUpGuest()
    {
        // The payload here is bare UTF-8 text, not a protobuf message, so the reply is read by
        // hand.
        var reg = await Post(1, 3, ("ver", Version), ("packageName", "com.tennis.game"));
        Assert.Equal(0, reg.Code);
        GuestAccount = Encoding.UTF8.GetString(reg.Payload);
        return await SignIn(GuestAccount, GuestAccount);
    }

    public async Task<UserInformation> SignIn(string account, string pwd)
    {
        User = await Call(UserInformation.Parser, 1, 1, ("accountName", account), ("pwd", pwd), ("packageName", "com.tennis.game"), ("deviceToken", ""));
        return User;
    }

    /// <summary>Signs up, takes the first character and returns the signed-in record.</summary>
    public async Task<UserInformation> SignUpWithCharacter(int index = 0)
    {
        await SignUpGuest();
        // This reply includes the character list, so storing it is what makes PlayerId usable.
        User = await Call(UserInformation.Parser, 1, 14, ("playerindex", index.ToString()), ("unlocktype", "0"));
        return User;
    }

    /// <summary>
    /// Throws while the stored record has no character, as after a guest sign-up alone.
    /// </summary>
    public ulong PlayerId => User.ListPlayersInfoOnServe[0].PlayerID;

    public async Task<UserInformation> Refresh() => User = await Call(UserInformation.Parser, 1, 16);

    public static string Md5(string password) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    /// <summary>The offline result form of a finished match, with the given score and per-game points.</summary>
    public (string, string)[] OfflineResult(int scoreRed, int scoreBlue, string redPoints, string bluePoints, int matchType = 0, bool meRed = true, ulong? myPlayerId = null,
        int aceRed = 1, int skillScoreRed = 1, int skillStrokeRed = 3, int drinks = 0)
    {
        // PlayerId is read only when no id is passed, so a client without a character can still
        // build a form by giving one.
        string me = (myPlayerId ?? PlayerId).ToString();
        // The score and the point lists must be kept in step by the caller: 2 and 1 with "4,2,4"
        // and "2,4,1" reads as games of 4-2, 2-4 and 4-1.
        return new[]
        {
            ("sceneID", "1"), ("matchType", matchType.ToString()), ("difficulty", "1"), ("myPlayerID", me),
            ("playerID1", me), ("playerID2", "0"), ("playerID3", "0"), ("playerID4", "0"),
            ("scoreRed", scoreRed.ToString()), ("scoreBlue", scoreBlue.ToString()),
            ("breakPointRed", "0"), ("breakPointBlue", "0"), ("aceRed", aceRed.ToString()), ("aceBlue", "0"),
            ("pefectStrokesRed", "2"), ("pefectStrokesBlue", "1"), ("maxStrokesRed", "1"), ("maxStrokesBlue", "0"),
            ("skillScoreRed", skillScoreRed.ToString()), ("skillScoreBlue", "0"), ("skillStrokeRed", skillStrokeRed.ToString()), ("skillStrokeBlue", "0"),
            ("paramBase64ForMatch", ""), ("fps", "60"), ("matchToken", "60"), ("isMeRedTeam", meRed ? "1" : "0"),
            ("redScoreLittle", redPoints), ("blueScoreLittle", bluePoints), ("drinkCount", drinks.ToString()),
        };
    }

    /// <summary>
    /// Also disposes the handler, which the HttpClient owns.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
