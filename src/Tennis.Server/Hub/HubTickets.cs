using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tennis.Server;

/// <summary>
/// Short-lived connection tickets: "user.expiry.nonce.signature", signed with the hub's key. The backend
/// issues one to a user it has signed in; the hub binds a connection to the user a valid ticket names,
/// so no client can act under another user's id. A ticket opens one connection: once the hub has
/// taken it, it is spent (a ticket copied off the wire cannot open a second connection).
/// </summary>
public sealed class HubTickets
{
    private readonly byte[] _key;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;

    /// <summary>Spent tickets (by signature) with their expiry; forgotten once expired, when they are refused anyway.</summary>
    private readonly ConcurrentDictionary<string, long> _spent = new(StringComparer.Ordinal);
    private int _redeemed;

    public HubTickets(HubSettings settings, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _lifetime = TimeSpan.FromSeconds(Math.Max(1, settings.TicketLifetimeSeconds));
        if (string.IsNullOrEmpty(settings.TicketKey)) _key = RandomNumberGenerator.GetBytes(32);
        else
        {
            _key = Convert.FromBase64String(settings.TicketKey);
            if (_key.Length < 32) throw new ArgumentException("the hub's ticket key must be at least 32 bytes");
        }
    }

    /// <summary>A ticket that lets <paramref name="userId"/> open hub connections for the ticket lifetime.</summary>
    public string Issue(ulong userId)
    {
        long expiry = _time.GetUtcNow().Add(_lifetime).ToUnixTimeSeconds();
        // A random part makes every ticket a new one, also two issued to one user in the same second.
        string body = userId.ToString(CultureInfo.InvariantCulture) + "." + expiry.ToString(CultureInfo.InvariantCulture)
            + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        return body + "." + Sign(body);
    }

    /// <summary>The user a ticket was issued to, when it is genuine and not expired.</summary>
    public bool TryValidate(string? ticket, out ulong userId)
    {
        userId = 0;
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) return false;
        int last = ticket.LastIndexOf('.');
        if (last <= 0) return false;
        string body = ticket[..last];
        var expected = Encoding.ASCII.GetBytes(Sign(body));
        var given = Encoding.ASCII.GetBytes(ticket[(last + 1)..]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return false;
        var parts = body.Split('.');
        if (parts.Length != 3 || parts[2].Length != 16
            || !ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var user)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
            return false;
        if (_time.GetUtcNow().ToUnixTimeSeconds() > expiry) return false;
        userId = user;
        return true;
    }

    /// <summary>
    /// Takes a ticket for a connection: true, with its user, when it is genuine, not expired and not
    /// taken before. A ticket is taken once.
    /// </summary>
    public bool TryRedeem(string? ticket, out ulong userId)
    {
        if (!TryValidate(ticket, out userId)) return false;
        string[] parts = ticket!.Split('.');
        long expiry = long.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
        if (!_spent.TryAdd(parts[3], expiry))
        {
            userId = 0;
            return false;
        }
        if (Interlocked.Increment(ref _redeemed) % 256 == 0) ForgetExpired();
        return true;
    }

    private void ForgetExpired()
    {
        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        foreach (var (signature, expiry) in _spent)
            if (expiry < now) _spent.TryRemove(signature, out _);
    }

    private string Sign(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
