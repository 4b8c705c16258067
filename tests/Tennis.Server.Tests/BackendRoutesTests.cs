/*
 * Tests the wire format of the backend's replies and how it answers requests it does not know. A
 * reply starts with a four-byte little-endian result code, followed on success by a protobuf
 * message; errors are sent with HTTP status 200 and the code alone. The tests post raw forms
 * through one shared HttpClient instead of a GameClient, so that bytes and status can be checked
 * directly. The last test checks which network addresses accept a connection.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using ProtHttpHead;
using Protobuf;

namespace Tennis.Server.Tests;

public class BackendRoutesTests
{
    /// <summary>
    /// Shared by the tests, which is fine because it holds no per-test setting. The timeout turns a
    /// server that hangs into a failed test.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Fields are a list of pairs, not a dictionary, so a test can send the same name twice, as the
    /// version test does with "ver".
    /// </summary>
    private static Task<HttpResponseMessage> PostForm(string url, params (string, string)[] fields) =>
        Client.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    [Fact]
    public async Task The_version_route_answers_the_versions_notice_and_itself_as_the_only_game_server()
    {
        await using var b = await LocalBackend.StartAsync(s =>
        {
            s.MinVersion = "0.8.0";
            s.NewVersion = "1.2.3";
            s.Notice = "Courts resurfaced — welcome back";
            s.ServerName = "Loopback";
            s.ServeID = 7;
        });
        var response = await PostForm(b.Url(6, 0), ("packageName", "tennis"), ("ver", "0.9.1"), ("language", "0"), ("isDebug", "1"), ("ver", "0.9.1"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();

        // The result code fills the first four bytes, so the message is parsed from offset 4;
        // parsing from 0 would read the code as message data.
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(body));
        var reply = ResponseDomainAndContent.Parser.ParseFrom(body.AsSpan(4));
        Assert.Equal("0.8.0", reply.MinVersion);
        Assert.Equal("1.2.3", reply.NewVersion);
        Assert.Equal("Courts resurfaced — welcome back", reply.Description);
        var self = Assert.Single(reply.IPInfo);
        Assert.Equal(("Loopback", 0, "127.0.0.1", b.Server.Port.ToString(), 7), (self.ServeName, self.ServeState, self.Ip, self.Httpport, self.ServeID));
    }

    [Theory]
    [InlineData("POST", "/m=7s=0")]     // the push-notice test: nothing sends it
    [InlineData("POST", "/m=1s=5")]     // a second head the account head does not have
    [InlineData("POST", "/m=1000s=1001")] // the test grant while cheat routes are off
    [InlineData("POST", "/m=6s=1")]     // an unknown second head
    [InlineData("POST", "/m=9000s=0")]  // a test route while test routes are off
    [InlineData("POST", "/m=6s=0x")]    // not of the exact form
    [InlineData("POST", "/m=-6s=0")]
    [InlineData("POST", "/")]
    [InlineData("GET", "/m=6s=0")]      // routes take POST only
    public async Task Every_other_request_gets_http_200_and_the_unknown_error_head_alone(string method, string path)
    {
        // Test routes are switched off explicitly here, since the case with head 9000 relies on
        // it.
        await using var b = await LocalBackend.StartAsync(s => s.EnableTestRoutes = false);
        var request = new HttpRequestMessage(new HttpMethod(method), b.Server.BaseUrl + path);
        if (method == "POST") request.Content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("ver", "0.9.1") });
        var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        // Exactly four bytes means the code came without a message after it.
        Assert.Equal(4, body.Length);
        Assert.Equal((int)HttpError.UnknowError, BinaryPrimitives.ReadInt32LittleEndian(body));
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_still_gets_an_error_head_not_a_crash()
    {
        await using var b = await LocalBackend.StartAsync();
        // The content type claims multipart but names no boundary, and the text is broken as a
        // form too, so reading the fields has to fail.
        var content = new StringContent("%%%=&&=%zz", System.Text.Encoding.UTF8, "multipart/form-data");
        var response = await Client.PostAsync(b.Url(6, 0), content);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal((int)HttpError.UnknowError, BinaryPrimitives.ReadInt32LittleEndian(body));
        // The server keeps serving.
        var again = await PostForm(b.Url(6, 0), ("ver", "0.9.1"));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(await again.Content.ReadAsByteArrayAsync()));
    }

    [Fact]
    public async Task It_listens_on_loopback_only()
    {
        await using var b = await LocalBackend.StartAsync();
        // Collects the machine's own IPv4 addresses outside loopback. On a machine without any,
        // the list is empty and the test checks just the loopback connection.
        var outside = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .ToList();
        // Connecting over loopback first proves that the port is open, so a refusal on another
        // address is due to the address and not to a server that is down.
        using (var ok = new TcpClient())
            await ok.ConnectAsync(IPAddress.Loopback, b.Server.Port);
        foreach (var address in outside)
        {
            using var c = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => c.ConnectAsync(address, b.Server.Port));
        }
    }
}
