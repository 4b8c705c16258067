using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tennis.Hub;

namespace Tennis.Server;

/// <summary>Puts the hub's WebSocket paths on the backend's web host.</summary>
internal static class HubEndpoints
{
    /// <summary>Path of the test-only route that issues a ticket for the form field "user".</summary>
    public const string TestTicketPath = "/hub/test-ticket";

    /// <param name="sessionUser">The user of a request's backend session, or null without a live one.</param>
    /// <param name="time">The hub's clock; the system clock when null.</param>
    public static RelayHub Map(WebApplication app, BackendSettings settings, Func<HttpContext, ulong?> sessionUser, TimeProvider? time = null)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tennis.Server.Hub");
        var hub = new RelayHub(settings.Hub, log, time);
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(hub.Stop);
        IApplicationBuilder b = app;
        b.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        b.Map(HubProtocol.RoomPath, x => x.Run(ctx => hub.AcceptAsync(ctx, hub.Rooms)));
        b.Map(HubProtocol.ChatPath, x => x.Run(ctx => hub.AcceptAsync(ctx, hub.Chat)));
        b.Map(HubProtocol.BattlePath, x => x.Run(ctx => hub.AcceptAsync(ctx, hub.Battle)));
        b.Map(HubProtocol.TicketPath, x => x.Run(ctx => IssueForSession(ctx, hub, sessionUser)));
        if (settings.EnableTestRoutes)
        {
            b.Map(TestTicketPath, x => x.Run(async ctx =>
            {
                var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : FormCollection.Empty;
                if (!HttpMethods.IsPost(ctx.Request.Method)
                    || !ulong.TryParse(form["user"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var user))
                {
                    ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                ctx.Response.ContentType = "text/plain";
                await ctx.Response.WriteAsync(hub.Tickets.Issue(user), ctx.RequestAborted);
            }));
        }
        return hub;
    }

    /// <summary>
    /// A ticket for the user signed in on this request's session: the hub then binds the connection to
    /// that user, so nobody opens a hub connection under an id the backend did not sign in.
    /// </summary>
    private static async Task IssueForSession(HttpContext ctx, RelayHub hub, Func<HttpContext, ulong?> sessionUser)
    {
        byte[] body;
        if (!HttpMethods.IsPost(ctx.Request.Method)) body = WireReply.Error(ProtHttpHead.HttpError.UnknowError);
        else if (sessionUser(ctx) is { } user and not 0) body = WireReply.Ok(System.Text.Encoding.UTF8.GetBytes(hub.Tickets.Issue(user)));
        else body = WireReply.Error(ProtHttpHead.HttpError.SessionExpired);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }
}
