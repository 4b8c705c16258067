using System.Globalization;
using Google.Protobuf;
using Microsoft.AspNetCore.Http;
using ProtHttpHead;

namespace Tennis.Server.Backend;

/// <summary>A refusal of a route: answered as its error head, the transaction rolled back.</summary>
public sealed class RouteError : Exception
{
    public RouteError(HttpError code, string? why = null) : base(why ?? code.ToString()) => Code = code;

    public HttpError Code { get; }
}

/// <summary>One request to a game route: its form, the signed-in user (0 before sign-in) and the time.</summary>
public sealed class RouteRequest
{
    public RouteRequest(HttpContext http, IFormCollection form, ulong userId, long nowMs)
    {
        Http = http;
        Form = form;
        UserId = userId;
        NowMs = nowMs;
    }

    public HttpContext Http { get; }
    public IFormCollection Form { get; }
    public ulong UserId { get; }
    public long NowMs { get; }
    public long NowSeconds => NowMs / 1000;

    /// <summary>A field's text (its first value when sent twice), empty when absent.</summary>
    public string Text(string name, int maxLength = 256)
    {
        var v = Form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] ?? "" : "";
        if (v.Length > maxLength) throw new RouteError(HttpError.UnknowError, $"field {name} too long");
        return v;
    }

    public bool Has(string name) => Form.ContainsKey(name);

    public ulong U64(string name) =>
        ulong.TryParse(Text(name, 24), NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) ? v : throw Bad(name);

    public long I64(string name) =>
        long.TryParse(Text(name, 24), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : throw Bad(name);

    public int I32(string name) =>
        int.TryParse(Text(name, 24), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(name);

    /// <summary>An optional number: the fallback when the field is absent or empty.</summary>
    public int I32(string name, int fallback) => Text(name, 24).Length == 0 ? fallback : I32(name);

    /// <summary>"True"/"False" or "1"/"0".</summary>
    public bool Flag(string name) => Text(name, 8) switch
    {
        "True" or "true" or "1" => true,
        "False" or "false" or "0" or "" => false,
        _ => throw Bad(name),
    };

    /// <summary>A comma-separated list of small non-negative numbers ("4,2,4"; empty for none).</summary>
    public List<int> Numbers(string name, int maxCount)
    {
        var text = Text(name, 1024);
        if (text.Length == 0) return new List<int>();
        var parts = text.Split(',');
        if (parts.Length > maxCount) throw Bad(name);
        return parts.Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(name)).ToList();
    }

    private static RouteError Bad(string name) => new(HttpError.UnknowError, $"field {name} is not valid");

    public static byte[] Ok(IMessage message) => WireReply.Ok(message);

    public static byte[] Ok() => WireReply.Ok(ReadOnlySpan<byte>.Empty);
}
