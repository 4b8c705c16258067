/*
 * Exercises HttpService from a headless host against real servers on the loopback interface.
 * LocalBackend gives ordinary replies, a route that hangs and an upload echo, while a small web
 * app started here gives cookies and a 500 status. A typical test builds host and service with
 * NewWorld, posts a request whose callback stores its result in a local, then steps the host with
 * Pump.Until until that local is set. Callbacks are expected only while the host steps, on the
 * test's own thread, so the locals need no lock and a check made before pumping can show that
 * nothing was delivered yet.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tennis.Engine;

namespace Tennis.Server.Tests;

/// <summary>The engine's HTTP client against real loopback servers.</summary>
public class HttpServiceTests
{
    private static readonly KeyValuePair<string, string>[] VerOnly = { new("ver", "0.9.1") };

    /// <summary>A small web app for what the backend does not do: cookies and error statuses.</summary>
    private static async Task<(WebApplication App, string Url)> StartCookieServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        // The chosen port is known only once the app has started, which is why app.Urls is read
        // after StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/set", (HttpContext c) => { c.Response.Cookies.Append("session", "abc123"); return "set"; });
        // Answers with the cookie the client sent, or "none", so the reply text shows what the
        // client's cookie store held.
        app.MapPost("/echo", (HttpContext c) => c.Request.Cookies.TryGetValue("session", out var v) ? v : "none");
        app.MapPost("/fail", () => Results.StatusCode(500));
        await app.StartAsync();
        return (app, app.Urls.First());
    }

    private static (HeadlessHost Host, HttpService Http) NewWorld()
    {
        var host = new HeadlessHost();
        var http = new HttpService(host.World);
        return (host, http);
    }

    [Fact]
    public async Task Replies_are_delivered_on_the_main_loop_inside_a_frame()
    {
        await using var b = await LocalBackend.StartAsync();
        var (host, http) = NewWorld();
        // Taken after the last await before the checks: a continuation may resume on another
        // thread, whereas from here on the body runs synchronously on this one.
        int mainThread = Environment.CurrentManagedThreadId;
        long frameBefore = host.World.Time.FrameCount;
        HttpResult? got = null;
        int callbackThread = -1;
        long callbackFrame = -1;
        http.PostForm(b.Url(6, 0), VerOnly, null, r =>
        {
            got = r;
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = host.World.Time.FrameCount;
        });
        // However long the transfer takes, nothing is delivered between frames.
        Thread.Sleep(300);
        Assert.Null(got);
        Assert.True(Pump.Until(host, () => got != null));
        Assert.True(got!.Succeeded);
        Assert.Equal(mainThread, callbackThread);
        // No frame is stepped between the post and the pump, so a callback run inside PostForm or
        // during the sleep would still read frameBefore and fail here.
        Assert.True(callbackFrame > frameBefore);
        Assert.Equal(0, http.InFlight);
    }

    [Fact]
    public async Task Cookies_set_by_a_server_go_back_with_later_requests()
    {
        var (app, url) = await StartCookieServer();
        await using var _ = app;
        var (host, http) = NewWorld();
        string? before = null, after = null;
        // The three requests run strictly one after another. If they overlapped, the second echo
        // could be sent before the cookie from "/set" had been stored.
        http.PostForm(url + "/echo", VerOnly, null, r => before = r.Text);
        Assert.True(Pump.Until(host, () => before != null));
        bool set = false;
        http.PostForm(url + "/set", VerOnly, null, _ => set = true);
        Assert.True(Pump.Until(host, () => set));
        http.PostForm(url + "/echo", VerOnly, null, r => after = r.Text);
        Assert.True(Pump.Until(host, () => after != null));
        Assert.Equal(("none", "abc123"), (before, after));
    }

    [Fact]
    public async Task Failures_are_told_apart_with_the_client_error_texts()
    {
        await using var b = await LocalBackend.StartAsync();
        var (app, url) = await StartCookieServer();
        await using var _ = app;
        var (host, http) = NewWorld();
        // One slot per request, so the replies may arrive in any order and the wait ends when no
        // slot is null.
        var results = new HttpResult?[3];
        // Only the transfer that is never answered has a time limit: a busy machine cannot make the others time out.
        http.PostForm($"http://127.0.0.1:{Loopback.FreePort()}/m=6s=0", VerOnly, null, r => results[0] = r);
        http.PostForm(b.Url(TestRoutes.MainHead, TestRoutes.Hang), VerOnly, TimeSpan.FromMilliseconds(400), r => results[1] = r);
        http.PostForm(url + "/fail", VerOnly, null, r => results[2] = r);
        Assert.True(Pump.Until(host, () => results.All(r => r != null)));

        Assert.Equal((HttpFailureKind.CannotConnect, HttpResult.CannotConnectText), (results[0]!.Failure, results[0]!.Error));
        Assert.Equal((HttpFailureKind.Timeout, HttpResult.TimeoutText), (results[1]!.Failure, results[1]!.Error));
        Assert.Equal((HttpFailureKind.HttpStatus, 500, "HTTP/1.1 500 Internal Server Error"), (results[2]!.Failure, results[2]!.StatusCode, results[2]!.Error));
    }

    [Fact]
    public async Task A_cancelled_transfer_and_a_shut_down_world_never_call_back()
    {
        await using var b = await LocalBackend.StartAsync();
        var (host, http) = NewWorld();
        int calls = 0;
        var handle = http.PostForm(b.Url(6, 0), VerOnly, null, _ => calls++);
        handle.Cancel();
        http.PostForm(b.Url(TestRoutes.MainHead, TestRoutes.Hang), VerOnly, null, _ => calls++);
        host.StepSeconds(0.5f);
        // The cancelled transfer leaves once its task has ended, however long that takes on a busy machine.
        Assert.True(Pump.Until(host, () => http.InFlight == 1, 10), $"{http.InFlight} transfers in flight");
        // Further frames give a callback that was queued by mistake the chance to run before the
        // count is checked.
        host.Step(5);
        Assert.Equal(0, calls);
        Assert.Equal(1, http.InFlight);

        // No frame is stepped after this call, so the shutdown itself has to drop the hanging
        // transfer.
        host.World.Shutdown();
        Assert.Equal(0, http.InFlight);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_malformed_address_fails_on_the_main_loop_like_any_transfer()
    {
        var (host, http) = NewWorld();
        HttpResult? got = null;
        http.PostForm("not a url", VerOnly, null, r => got = r);
        // The bad address must neither throw from PostForm nor call back inside it; the failure
        // has to wait for a frame.
        Assert.Null(got);
        Assert.True(Pump.Until(host, () => got != null, 2));
        Assert.Equal(HttpFailureKind.Other, got!.Failure);
    }

    [Fact]
    public async Task A_multipart_upload_arrives_whole_and_in_order()
    {
        await using var b = await LocalBackend.StartAsync();
        var (host, http) = NewWorld();
        // The size is 3,145,745 bytes, an odd number and so no multiple of any even block size: a
        // last piece that is lost or padded shows in the length and the hash. The fixed seed gives
        // the same bytes on each run.
        var data = new byte[3 * 1024 * 1024 + 17];
        new Random(11).NextBytes(data);
        string? echo = null;
        http.PostMultipart(b.Url(TestRoutes.MainHead, TestRoutes.EchoUpload),
            new[] { new HttpFilePart("replayFile", "42_0.9.1_match.bytes", data) },
            new KeyValuePair<string, string>[] { new("ver", "0.9.1") },
            null, r => echo = r.Text);
        Assert.True(Pump.Until(host, () => echo != null, 20));
        var hash = Convert.ToHexStringLower(SHA256.HashData(data));
        // The echo has one line per part in order of arrival, so this single comparison covers
        // part order, names, length and content.
        Assert.Equal($"file|replayFile|42_0.9.1_match.bytes|{data.Length}|{hash}\nfield|ver|0.9.1", echo);
    }
}
