/*
 * Sends ten thousand seeded random requests, at most 32 at a time, to a backend started in the
 * same process and checks that it survives them. The setup signs up four players and settles one
 * match so that real ids can be mixed with junk values. Each request then picks a route, fields, a
 * client and a body format by chance, and the replies are tallied by HTTP status and by reply
 * code. The assertions read those tallies, the captured log and the server's failure counter, so
 * they must run after the loop has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Protobuf;

namespace Tennis.Server.Tests;

/// <summary>Random requests on loopback: the server answers each with HTTP 200 and its own code never fails.</summary>
public class RandomRequestTests
{
    /// <summary>
    /// The field pool for requests outside the catalogue and for catalogue routes that list no
    /// fields. Order matters, because Take cuts from the front: a request outside the catalogue
    /// carries a prefix of at most 11 names.
    /// </summary>
    private static readonly string[] FieldNames =
    {
        "accountName", "accountname", "pwd", "verifyCode", "packageName", "deviceToken", "gold", "playerindex", "unlocktype",
        "playerID", "myPlayerID", "matchID", "masterUserID", "playerID1", "playerID2", "playerID3", "playerID4", "matchType",
        "isRobat", "upgradAmmout", "skillMark", "propType", "propMark", "speed", "power", "stamina", "forehand", "backhand",
        "serve", "userID", "otherUserID", "nickName", "playerIndex", "searchInfo", "isNumber", "idMark", "level", "winRate",
        "matchCount", "overall", "drinkID", "isOnlineGame", "scoreRed", "scoreBlue", "redScoreLittle", "blueScoreLittle",
        "isMeRedTeam", "aceRed", "skillScoreRed", "skillStrokeRed", "drinkCount", "playersInfoBase64", "cupsDatasBase64",
        "suggestion", "session", "sceneID", "difficulty", "fps", "paramBase64ForMatch", "myNetLag", "ver",
    };

    /// <summary>
    /// Values chosen at the edges of parsing: 18446744073709551615 is the largest ulong,
    /// 9223372036854775808 is one above the largest long, and the twenty nines overflow both. The
    /// rest mix empty, negative, overlong, non-ASCII and list-shaped text.
    /// </summary>
    private static readonly string[] Values =
    {
        "0", "1", "2", "5", "-1", "10", "100", "1048576", "18446744073709551615", "9223372036854775808", "99999999999999999999",
        "", "True", "False", "abc", "4,2,4", "1,4,1", "4,4", "0,1", "1,2,3,4,5,6", "\u00fc\u00df\u4e2d", "'; DROP TABLE users;--",
        "../../etc/passwd", "%", "_", new string('x', 300), "AAAA", "CgQIARAC", "1e9", "NaN", "66.6666666666667", "a@b.co",
    };

    /// <summary>
    /// Shared by the two catalogue routes that take a match result, 4/1 and 4/3. Names are
    /// separated by single spaces because the loop splits on a space.
    /// </summary>
    private const string Result = "sceneID matchType difficulty myPlayerID playerID1 playerID2 playerID3 playerID4 scoreRed scoreBlue aceRed skillScoreRed skillStrokeRed isMeRedTeam redScoreLittle blueScoreLittle drinkCount matchID";

    /// <summary>The catalogue's routes with the fields each one reads (the account deletion only among the random heads, so the players last).</summary>
    private static readonly (int Main, int Second, string Fields)[] Catalogue =
    {
        (1, 0, "accountName verifyCode pwd packageName"), (1, 1, "accountName pwd"), (1, 2, "uid idtoken"), (1, 3, "packageName"),
        (1, 6, "gold"), (1, 7, "playerindex unlocktype"), (1, 8, "playerindex"), (1, 9, "nickName"), (1, 13, "playerindex playerID upgradAmmout"),
        (1, 14, "playerindex unlocktype"), (1, 15, "playerID speed power stamina forehand backhand serve"), (1, 16, ""), (1, 17, ""),
        (1, 18, "userID"), (1, 19, "playerindex playerID"), (1, 21, ""), (1, 22, ""), (1, 23, ""), (1, 40, "accountname"),
        (1, 41, "accountName verifyCode pwd"), (1, 42, "accountName verifyCode pwd"), (1, 50, "suggestion"), (1, 100, "session"), (1, 101, ""),
        (2, 0, "playerID skillMark"), (2, 1, "playerID skillMark"), (2, 2, "playerID skillMark"), (2, 3, "playerID"), (2, 4, "playerID"),
        (3, 0, "playerID propType propMark"), (3, 1, "playerID propType propMark"),
        (4, 0, "myPlayerID masterUserID playerID1 playerID2 playerID3 playerID4 matchType isRobat"), (4, 1, Result), (4, 2, "matchType matchID myPlayerID"),
        (4, 3, Result), (4, 5, "myPlayerID drinkID"), (4, 6, "matchID myPlayerID"), (4, 7, "level winRate matchCount overall"),
        (4, 8, "matchID matchType myPlayerID isOnlineGame"), (4, 9, ""), (4, 10, "playersInfoBase64 cupsDatasBase64"), (4, 11, ""), (4, 20, ""), (4, 21, ""),
        (5, 0, ""), (5, 1, ""), (6, 0, "packageName language isDebug"), (8, 10, ""), (8, 11, ""), (8, 12, ""),
        (9, 0, ""), (9, 1, "idMark"), (9, 2, ""), (9, 3, ""), (10, 0, "otherUserID nickName playerIndex"), (10, 1, "otherUserID nickName playerIndex"),
        (10, 2, "otherUserID"), (10, 4, ""), (10, 5, "otherUserID"), (10, 6, "searchInfo isNumber"), (1000, 1001, "gold"),
    };

    [Fact]
    public async Task Ten_thousand_random_requests_at_concurrency_32_get_no_failure_and_the_version_route_answers_after()
    {
        // Handed to the server before it starts, so that errors logged at any point of the run can
        // be counted at the end.
        var log = new CapturedLog();
        await using var b = await LocalBackend.StartAsync(s =>
        {
            s.EnableCheatRoutes = true;
            // Set low because the sign-ups and the random account requests would otherwise spend
            // much of the time limit on password work.
            s.Rules.PasswordIterations = 1000;
        }, log: log);
        var players = new List<GameClient>();
        for (int i = 0; i < 4; i++)
        {
            var c = new GameClient(b.Server.BaseUrl);
            await c.SignUpWithCharacter(i);
            players.Add(c);
        }
        // Settling one real match yields a match id that exists on the server, so random requests
        // can get past a mere lookup of the match.
        var match = await players[0].Call(MatchResultResponse.Parser, 4, 3, players[0].OfflineResult(2, 0, "4,4", "0,0"));
        // Nine strings in all: a player id and a user id for each of the four players, plus the
        // match id.
        var ids = players.SelectMany(p => new[] { p.PlayerId.ToString(), p.User.UserID.ToString() })
            .Append(match.MatchInfo.MatchID.ToString()).ToArray();
        var anonymous = new GameClient(b.Server.BaseUrl);
        // Five clients serve up to 32 requests at once, so one client often has several requests
        // in flight. The last one has not signed up.
        var clients = players.Append(anonymous).ToArray();

        // 13 main numbers times 33 second numbers give 429 pairs, which include catalogue routes
        // as well as pairs the catalogue lacks.
        var heads = new List<(int, int)>();
        foreach (int main in new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 1000 })
            foreach (int second in Enumerable.Range(0, 25).Concat(new[] { 40, 41, 42, 43, 50, 100, 101, 1001 }))
                heads.Add((main, second));

        // The loop bodies run in parallel and write to both tallies, hence the concurrent
        // dictionaries.
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<HttpStatusCode, int>();
        var codes = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var clock = Stopwatch.StartNew();
        // Once 240 seconds have passed, no further request is started and the loop throws, which
        // fails the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(240));
        await Parallel.ForEachAsync(Enumerable.Range(0, 10_000), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = limit.Token }, async (n, _) =>
        {
            // Seeding with the request's index repeats the same draws for request n on each run,
            // and a generator of its own avoids sharing Random between threads. The order in which
            // the server sees the requests can still vary.
            var random = new Random(n);
            // Three in four requests go to a route of the catalogue with its own fields, the rest anywhere with any fields.
            bool known = random.Next(4) != 0;
            var route = Catalogue[random.Next(Catalogue.Length)];
            var (main, second) = known ? (route.Main, route.Second) : heads[random.Next(heads.Count)];
            // A catalogue route without fields gets names from the general pool, so handlers that
            // expect nothing are sent surplus fields.
            var names = known && route.Fields.Length > 0 ? route.Fields.Split(' ') : FieldNames;
            var client = clients[random.Next(clients.Length)];
            // On a catalogue route each name is dropped with a chance of one in eight, so handlers
            // also meet missing fields. About a third of the values are real ids, which may land
            // in a field of another kind.
            var fields = names.Where(_ => !known || random.Next(8) != 0)
                .Select(name => new KeyValuePair<string, string>(name, random.Next(3) == 0 ? ids[random.Next(ids.Length)] : Values[random.Next(Values.Length)]))
                .Take(known ? 30 : random.Next(0, 12))
                .ToList();
            // Cases 0 to 3 replace the drawn fields with an odd charset, a multipart upload, JSON
            // or broken escapes, about one request in five. The other sixteen cases send the form
            // with ver added.
            HttpContent content = random.Next(20) switch
            {
                0 => Raw("application/x-www-form-urlencoded; charset=utf-7", "ver=0.9.1&gold=1"),
                1 => Raw("multipart/form-data; boundary=zz", "--zz\r\nContent-Disposition: form-data; name=\"replayFile\"; filename=\"../x\"\r\n\r\nabc\r\n--zz--\r\n"),
                2 => Raw("application/json", "{\"gold\": 1}"),
                3 => Raw("application/x-www-form-urlencoded", "%zz=%%&&==&" + new string('a', random.Next(1, 2000))),
                _ => new FormUrlEncodedContent(fields.Append(new("ver", "0.9.1"))),
            };
            var reply = await client.Send(main, second, content);
            statuses.AddOrUpdate(reply.Status, 1, (_, v) => v + 1);
            codes.AddOrUpdate(reply.Code, 1, (_, v) => v + 1);
        });
        clock.Stop();

        // Single fails as soon as a second status has been tallied, so one reply other than 200 is
        // enough to fail the test.
        Assert.Equal(HttpStatusCode.OK, Assert.Single(statuses).Key);
        Assert.Equal(10_000, statuses[HttpStatusCode.OK]);
        // The requests reached the handlers: many succeeded, many were refused for many reasons.
        Assert.True(codes.GetValueOrDefault(0) > 200 && codes.Count > 8, string.Join(", ", codes.Select(kv => $"{kv.Key}: {kv.Value}")));
        // Complements the status check: a failure that was logged but still answered with 200
        // shows up here. The message prints the first five entries only.
        var errors = log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
        Assert.Equal(0, b.Server.FailureCount);
        Assert.Equal(0, (await anonymous.Post(6, 0)).Code);
        // The random requests may have deleted those accounts; a new player still gets in.
        using var late = new GameClient(b.Server.BaseUrl);
        var user = await late.SignUpWithCharacter();
        Assert.Equal(user.UserID, (await late.Refresh()).UserID);
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>
    /// Sets the header without validation, so the type reaches the server as written. The body is
    /// UTF-8 bytes whatever charset the type names.
    /// </summary>
    private static HttpContent Raw(string type, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        return content;
    }
}
