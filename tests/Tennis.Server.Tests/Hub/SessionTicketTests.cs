/*
 * Exercises the exchange of a game client's session cookie for a ticket, and the hub's use of that
 * ticket to decide which user a chat connection belongs to. Each test starts its own HubKit, which
 * supplies the backend, the hub and the loop that chat callbacks are posted to. TakeTicket makes
 * the exchange over HTTP; the result is then checked directly with Tickets.TryValidate and by
 * connecting a WebSocketChatClient.
 */
using System.Buffers.Binary;
using System.Text;
using ProtHttpHead;
using Tennis.Engine;
using Tennis.Hub;

namespace Tennis.Server.Tests;

/// <summary>The hub ticket a signed-in client takes for its backend session, and what the hub does with it.</summary>
public class SessionTicketTests
{
    /// <summary>
    /// Sends the request with the game client's own cookie container, so the session that client
    /// holds, if it has one, is the one asking. The reply is a little-endian 32-bit result code
    /// followed by the UTF-8 ticket; a body of exactly four bytes therefore yields an empty ticket.
    /// </summary>
    private static async Task<(int Code, string Ticket)> TakeTicket(LocalBackend backend, GameClient client, string method = "POST")
    {
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = client.Cookies, UseCookies = true });
        var request = new HttpRequestMessage(new HttpMethod(method), backend.Server.BaseUrl + HubProtocol.TicketPath)
        {
            Content = method == "POST" ? new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("ver", GameClient.Version) }) : null,
        };
        var body = await (await http.SendAsync(request)).Content.ReadAsByteArrayAsync();
        Assert.True(body.Length >= 4, "the reply has no result code");
        return (BinaryPrimitives.ReadInt32LittleEndian(body), Encoding.UTF8.GetString(body, 4, body.Length - 4));
    }

    [Fact]
    public async Task A_signed_in_client_gets_a_ticket_for_its_own_user_and_the_hub_binds_the_chat_to_that_user()
    {
        await using var kit = await HubKit.StartAsync();
        using var client = new GameClient(kit.Backend.Server.BaseUrl);
        var user = await client.SignUpGuest();

        var (code, ticket) = await TakeTicket(kit.Backend, client);
        Assert.Equal(0, code);
        Assert.True(kit.Hub.Tickets.TryValidate(ticket, out var named));
        Assert.Equal(user.UserID, named);

        var chat = new WebSocketChatClient(kit.Loop.Post) { Credentials = new HubCredentials(user.UserID, ticket) };
        Assert.True(chat.Connect(new ChatConnectSettings { Server = kit.Server }));
        // Connect also returns true for the client that is refused further down, so only CanChat
        // shows that the hub accepted the ticket.
        Assert.True(kit.Loop.Until(() => chat.CanChat), "the chat client did not connect with its session ticket");
        Assert.Equal(user.UserID, chat.UserId);
        chat.Disconnect();

        // The same ticket names only that user: claiming another id with it is refused.
        string? why = null;
        var liar = new WebSocketChatClient(kit.Loop.Post) { Credentials = new HubCredentials(user.UserID + 1, ticket) };
        liar.Disconnected += r => why = r;
        Assert.True(liar.Connect(new ChatConnectSettings { Server = kit.Server }));
        Assert.True(kit.Loop.Until(() => why != null));
        Assert.False(liar.CanChat);
        Assert.StartsWith("refused", why);
    }

    [Fact]
    public async Task Without_a_live_session_there_is_no_ticket()
    {
        await using var kit = await HubKit.StartAsync();
        using var anonymous = new GameClient(kit.Backend.Server.BaseUrl);
        Assert.Equal(((int)HttpError.SessionExpired, ""), await TakeTicket(kit.Backend, anonymous));

        using var forged = new GameClient(kit.Backend.Server.BaseUrl);
        // A session cookie with an invented value must get the same answer as no cookie.
        forged.Cookies.Add(new Uri(kit.Backend.Server.BaseUrl), new System.Net.Cookie(Backend.GameBackend.SessionCookie, "0123456789abcdef"));
        Assert.Equal(((int)HttpError.SessionExpired, ""), await TakeTicket(kit.Backend, forged));

        using var signedIn = new GameClient(kit.Backend.Server.BaseUrl);
        await signedIn.SignUpGuest();
        // This client has a live session, so the GET method is what gets it refused.
        Assert.Equal((int)HttpError.UnknowError, (await TakeTicket(kit.Backend, signedIn, "GET")).Code);
    }
}
