using Microsoft.AspNetCore.Http;
using Protobuf;

namespace Tennis.Server;

/// <summary>
/// Route 6/0: the client's version check. Answers the minimum and newest client versions and the
/// notice from the settings, and the game-server list from the database.
/// </summary>
public sealed class VersionRoute
{
    private readonly BackendSettings _settings;
    private readonly BackendDatabase _db;

    public VersionRoute(BackendSettings settings, BackendDatabase db)
    {
        _settings = settings;
        _db = db;
    }

    public byte[] Handle(IFormCollection form)
    {
        var reply = new ResponseDomainAndContent
        {
            Description = _settings.Notice ?? "",
            NewVersion = _settings.NewVersion ?? "",
            MinVersion = _settings.MinVersion ?? "",
        };
        reply.IPInfo.AddRange(_db.GetServers());
        return WireReply.Ok(reply);
    }
}
