using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tennis.Engine;

namespace Tennis.Game.Backend;

/// <summary>
/// A developer component for trying an account sign-in by the OAuth 2.0 authorization-code flow
/// outside the game's own sign-in. Nothing in the game creates it; placed on an object it asks the
/// provider's authorization endpoint for a code when it starts. The endpoints and the client's
/// credentials come from configuration (the fields, else "oauth-test.json" in the data folder); none
/// is built into the application. The access token is never written to the log: only that one
/// arrived, and its length.
/// </summary>
public sealed class OAuthTestManager : Component
{
    public const string SettingsFileName = "oauth-test.json";

    /// <summary>The standard out-of-band redirect of OAuth 2.0 for installed applications.</summary>
    public const string OutOfBandRedirect = "urn:ietf:wg:oauth:2.0:oob";

    /// <summary>Stands in for a real authorization code in the token exchange.</summary>
    public const string PlaceholderCode = "authorization-code-placeholder";

    public string ClientId = "";
    public string ClientSecret = "";
    public string AuthorizationEndpoint = "";
    public string TokenEndpoint = "";
    public string AuthorizationCode = PlaceholderCode;

    /// <summary>The token endpoint's JSON reply.</summary>
    public sealed class GoogleData
    {
        public string access_token { get; set; } = "";
        public string token_type { get; set; } = "";
        public int expires_in { get; set; }
        public string refresh_token { get; set; } = "";
    }

    /// <summary>The last token reply read; null until one came.</summary>
    public GoogleData? LastToken { get; private set; }

    public bool IsConfigured => ClientId.Length > 0 && AuthorizationEndpoint.Length > 0 && TokenEndpoint.Length > 0;

    protected override void Awake()
    {
        Log.Info("OAuthTestManager created");
        if (!IsConfigured) LoadSettings(World.GetService<DataFolder>());
    }

    protected override void Start()
    {
        Log.Info("OAuthTestManager started");
        GetAuthCode();
    }

    /// <summary>Takes the unset fields from the data folder's settings file, when there is one.</summary>
    public void LoadSettings(DataFolder? folder)
    {
        var path = folder?.PathFor(SettingsFileName);
        if (path == null || !File.Exists(path)) return;
        try
        {
            var s = JsonSerializer.Deserialize<Settings>(File.ReadAllBytes(path));
            if (s == null) return;
            if (ClientId.Length == 0) ClientId = s.clientId ?? "";
            if (ClientSecret.Length == 0) ClientSecret = s.clientSecret ?? "";
            if (AuthorizationEndpoint.Length == 0) AuthorizationEndpoint = s.authorizationEndpoint ?? "";
            if (TokenEndpoint.Length == 0) TokenEndpoint = s.tokenEndpoint ?? "";
            if (!string.IsNullOrEmpty(s.authorizationCode)) AuthorizationCode = s.authorizationCode;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{SettingsFileName} cannot be read: {e.GetType().Name}");
        }
    }

    /// <summary>Asks the authorization endpoint for a code ("email" scope); the reply or the error is logged.</summary>
    public void GetAuthCode()
    {
        if (!IsConfigured)
        {
            Log.Warn("OAuthTestManager: no endpoints or client configured; nothing is asked");
            return;
        }
        var url = AuthorizationEndpoint + (AuthorizationEndpoint.Contains('?') ? "&" : "?") + string.Join("&",
            Query("client_id", ClientId), Query("redirect_uri", OutOfBandRedirect), Query("response_type", "code"), Query("scope", "email"));
        HttpManager.Ensure(World).Get(url, (text, _) => Log.Info(text), error => Log.Warn(error));
    }

    /// <summary>
    /// Exchanges the code for a token (a routine; nothing starts it). A failure logs "error: " and the
    /// error; a reply is read as <see cref="GoogleData"/> and only the token's arrival and length are logged.
    /// </summary>
    public IEnumerator GetAccessToken()
    {
        if (!IsConfigured)
        {
            Log.Warn("OAuthTestManager: no endpoints or client configured; no token is asked for");
            yield break;
        }
        bool done = false;
        string? reply = null, error = null;
        var form = new List<KeyValuePair<string, string>>
        {
            new("client_id", ClientId),
            new("client_secret", ClientSecret),
            new("grant_type", "authorization_code"),
            new("code", AuthorizationCode),
        };
        HttpManager.Ensure(World).Post(TokenEndpoint, form, (text, _) => { reply = text; done = true; }, e => { error = e; done = true; });
        yield return new WaitUntil(() => done);
        if (error != null)
        {
            Log.Warn("error: " + error);
            yield break;
        }
        GoogleData? data = null;
        try
        {
            data = JsonSerializer.Deserialize<GoogleData>(reply ?? "");
        }
        catch (JsonException)
        {
        }
        if (data == null)
        {
            Log.Warn("error: the token reply is not a token record");
            yield break;
        }
        LastToken = data;
        Log.Info($"access token received ({data.access_token.Length} characters, {data.token_type}, expires in {data.expires_in} s)");
    }

    private static string Query(string key, string value) => key + "=" + Uri.EscapeDataString(value);

    private sealed class Settings
    {
        [JsonPropertyName("clientId")] public string? clientId { get; set; }
        [JsonPropertyName("clientSecret")] public string? clientSecret { get; set; }
        [JsonPropertyName("authorizationEndpoint")] public string? authorizationEndpoint { get; set; }
        [JsonPropertyName("tokenEndpoint")] public string? tokenEndpoint { get; set; }
        [JsonPropertyName("authorizationCode")] public string? authorizationCode { get; set; }
    }
}
