using System.Text;
using Protobuf;
using ProtHttpHead;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Schema;

namespace Tennis.Game.Backend;

/// <summary>
/// One backend request. The constructor of a request type fixes its route with
/// <see cref="InitUrlSuffix"/> and its text form fields with <see cref="AddForm"/>; the sender then
/// sends it once with a success callback (the reply payload, only for result code 0) and an optional
/// failure callback (the transport error text). The layer appends "ver" as the last field, shows a
/// backend error in a message box keyed by the <see cref="HttpError"/> name, signs the user in again
/// once after an expired session, and offers RETRY and CANCEL when the host cannot be reached and no
/// failure callback was given.
/// </summary>
public class HttpBase
{
    /// <summary>Key of the RETRY caption.</summary>
    public const string RetryKey = "RETRY";

    /// <summary>Key of the CANCEL caption.</summary>
    public const string CancelKey = "CANCEL";

    /// <summary>The window the user returns to when the session cannot be renewed.</summary>
    public const string LoginWindowKey = "ToBundle/UI/UILogin";

    /// <summary>The form fields in the order they were added; keys are unique.</summary>
    public readonly List<KeyValuePair<string, string>> requestForm = new();

    /// <summary>The full URL of the last send.</summary>
    public string url = "";

    /// <summary>"/m=" + main head + "s=" + second head; empty for main head 0.</summary>
    public string urlSuffix = "";

    /// <summary>The parsed last reply.</summary>
    public HttpResponseDatas? responseDatas;

    public Action<HttpError>? onEventError;

    /// <summary>True: a backend error reaches <see cref="onEventError"/> when the box's button is pressed; false: at once, with no box.</summary>
    public bool isCallMessageBoxClose = true;

    public Action<byte[]>? onCallBackSuccess;
    public Action<string>? onCallBackFaild;

    public string? keyForBinary;
    public byte[]? datasForBinary;
    public string? fileNameForBinary;

    /// <summary>The last sign-in request of this run, sent again when a session has expired.</summary>
    public static HttpBase? currentSignInRequest;

    /// <summary>
    /// Takes the user record of a silent re-sign-in (the session store sets it). Without it the record
    /// is only logged.
    /// </summary>
    public static Action<UserInformation>? onSessionUserRenewed;

    /// <summary>Whether this request has already been sent again after a re-sign-in (at most once).</summary>
    private bool _reSignedIn;

    /// <summary>Sets the route: "/m=" + main + "s=" + second, or nothing for main head 0.</summary>
    public void InitUrlSuffix(MainHead mainID, int secondID) => urlSuffix = HttpRoutes.GetPath(mainID, secondID);

    /// <summary>Appends a text field; a key added again keeps its place and takes the new value.</summary>
    public void AddForm(string key, string value)
    {
        int at = requestForm.FindIndex(kv => kv.Key == key);
        if (at >= 0)
        {
            Log.Warn($"form field '{key}' added twice to {GetType().Name}; the later value is kept");
            requestForm[at] = new KeyValuePair<string, string>(key, value);
        }
        else requestForm.Add(new KeyValuePair<string, string>(key, value));
    }

    /// <summary>Appends the fields of a prepared form, in its order.</summary>
    public void AddForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        foreach (var (key, value) in fields) AddForm(key, value);
    }

    public void SetBinaryInfo(string key, byte[] bytes, string fileName)
    {
        keyForBinary = key;
        datasForBinary = bytes;
        fileNameForBinary = fileName;
    }

    public void SetHttpErroEvent(Action<HttpError>? onError, bool isCallMessageBoxClose)
    {
        onEventError = onError;
        this.isCallMessageBoxClose = isCallMessageBoxClose;
    }

    /// <summary>Makes this request the one sent again after an expired session (sign-in requests call it when built).</summary>
    protected void KeepAsSignInRequest() => currentSignInRequest = this;

    /// <summary>The fields actually posted: every field in order, then "ver" last.</summary>
    public List<KeyValuePair<string, string>> BuildPostForm()
    {
        var form = new List<KeyValuePair<string, string>>(requestForm)
        {
            new("ver", GamePreferences.Instance.ClientVersion),
        };
        return form;
    }

    protected static HttpManager? Manager
    {
        get
        {
            var m = HttpManager.Instance;
            if (m == null || m.IsDestroyed)
            {
                Log.Error("no HttpManager: the request is not sent");
                return null;
            }
            return m;
        }
    }

    // ---- sending ---------------------------------------------------------------------------------

    /// <summary>Sends to the chosen game server with the busy indicator.</summary>
    public virtual void DoRequest(Action<byte[]> onSuccess, Action<string>? onFaild = null) => SendToGameServer(onSuccess, onFaild, true);

    /// <summary>Sends to the chosen game server without the busy indicator.</summary>
    public virtual void DoRequestWithoutIndicate(Action<byte[]> onSuccess, Action<string>? onFaild = null) => SendToGameServer(onSuccess, onFaild, false);

    private void SendToGameServer(Action<byte[]> onSuccess, Action<string>? onFaild, bool isShowIndicate)
    {
        if (TryGetGameServer(out var host, out var port)) RequestGameBase(host, port, onSuccess, onFaild, isShowIndicate);
    }

    /// <summary>Sends the file part as a multipart upload to the chosen game server; the reply reaches <paramref name="onSuccess"/> as text.</summary>
    public virtual void DoRequestUpload(Action<string> onSuccess, Action<string>? onFaild = null)
    {
        if (TryGetGameServer(out var host, out var port)) RequestBinaryBase(host, port, onSuccess, onFaild, true);
    }

    /// <summary>The chosen game server's address and port by scheme; false (logged) before one is chosen.</summary>
    private bool TryGetGameServer(out string host, out string port)
    {
        host = port = "";
        var m = Manager;
        if (m == null) return false;
        var server = m.currentServeIpInfo;
        if (server == null)
        {
            Log.Error($"{GetType().Name}: no game server is chosen yet; the request is not sent");
            return false;
        }
        host = server.Ip;
        port = m.isHttps ? server.Httpsport : server.Httpport;
        return true;
    }

    /// <summary>Keeps both callbacks, builds the URL from host, port and route, and sends.</summary>
    public virtual void RequestGameBase(string host, string port, Action<byte[]> onSuccess, Action<string>? onFaild, bool isShowIndicate)
    {
        var m = Manager;
        if (m == null) return;
        onCallBackSuccess = onSuccess;
        onCallBackFaild = onFaild;
        url = m.Scheme + host + ":" + port + urlSuffix;
        RequestBase(url, onSuccess, onFaild, isShowIndicate);
    }

    /// <summary>Posts the form (every field in order, "ver" last) to <paramref name="requestUrl"/>.</summary>
    public virtual void RequestBase(string requestUrl, Action<byte[]> onSuccess, Action<string>? onFaild, bool isShowIndicate)
    {
        var m = Manager;
        if (m == null) return;
        if (isShowIndicate) m.Windows.ShowIndicate(-1);
        m.Post(requestUrl, BuildPostForm(),
            (text, bytes) => OnPostSucceeded(m, text, bytes, onSuccess),
            error => OnPostFailed(m, error, requestUrl, onSuccess, onFaild, isShowIndicate));
    }

    /// <summary>Posts the file part and "ver" as a multipart form; the text fields are not sent.</summary>
    public virtual void RequestBinaryBase(string host, string port, Action<string> onSuccess, Action<string>? onFaild, bool isShowIndicate)
    {
        var m = Manager;
        if (m == null) return;
        onCallBackFaild = onFaild;
        url = m.Scheme + host + ":" + port + urlSuffix;
        if (isShowIndicate) m.Windows.ShowIndicate(-1);
        var file = new HttpFilePart(keyForBinary ?? "", fileNameForBinary ?? "", datasForBinary ?? Array.Empty<byte>());
        var fields = new List<KeyValuePair<string, string>> { new("ver", GamePreferences.Instance.ClientVersion) };
        m.PostMultipart(url, file, fields,
            (text, _) =>
            {
                onSuccess(text);
                m.Windows.HideIndicate();
            },
            error =>
            {
                onFaild?.Invoke(error);
                m.Windows.HideIndicate();
            });
    }

    /// <summary>Sends the request again with the callbacks of its last send.</summary>
    public void RequestAgainAfterSessionExpired()
    {
        if (onCallBackSuccess == null)
        {
            Log.Warn($"{GetType().Name} was never sent; nothing to send again");
            return;
        }
        DoRequest(onCallBackSuccess, onCallBackFaild);
    }

    /// <summary>True when a reply text reports a server failure.</summary>
    public static bool CheckErrorFromServe(string text) => text.Contains("SERVER_ERROR", StringComparison.Ordinal);

    // ---- replies ---------------------------------------------------------------------------------

    private void OnPostSucceeded(HttpManager m, string text, byte[] bytes, Action<byte[]> onSuccess)
    {
        m.Windows.HideIndicate();
        var reply = HttpResponseDatas.GetResponseDatas(bytes, text);
        if (reply == null)
        {
            OnReplyTooShort(text);
            return;
        }
        responseDatas = reply;
        OnSuccessProcess(m, reply, onSuccess);
    }

    /// <summary>Called after a reply of fewer than 4 bytes was logged and dropped; no handler runs by default.</summary>
    protected virtual void OnReplyTooShort(string replyText)
    {
    }

    private void OnSuccessProcess(HttpManager m, HttpResponseDatas reply, Action<byte[]> onSuccess)
    {
        var code = reply.errorID;
        if (code == HttpError.NotError)
        {
            onSuccess(reply.dataBytes);
            return;
        }
        m.Windows.HideIndicate();
        Log.Warn($"{GetType().Name} {urlSuffix}: backend error {HttpRoutes.GetErrorKey((int)code)}");
        var box = m.MessageBoxes.ShowMessageBox(HttpRoutes.GetErrorKey((int)code), 1);

        if (code == HttpError.SessionExpired)
        {
            var signIn = currentSignInRequest;
            if (signIn != null && signIn != this && !_reSignedIn)
            {
                box.Close();
                _reSignedIn = true;
                SignInAgainThenResend(m, signIn);
            }
            else
            {
                box.SetButtonEvent(0, () => ReturnToSignIn(m), true);
            }
            return;
        }

        if (isCallMessageBoxClose)
        {
            box.SetButtonEvent(0, () => onEventError?.Invoke(code), true);
        }
        else
        {
            box.Close();
            onEventError?.Invoke(code);
        }
    }

    /// <summary>
    /// Sends the kept sign-in request again; once its user record is in, sends this request again with
    /// its own callbacks. The renewal is tried once per request: a second expiry of the same request,
    /// or of the sign-in itself, leads back to the sign-in window.
    /// </summary>
    private void SignInAgainThenResend(HttpManager m, HttpBase signIn)
    {
        signIn.DoRequest(bytes =>
        {
            var user = CommonTool.DeserializeProto<UserInformation>(bytes);
            if (user == null)
            {
                Log.Error("the renewed sign-in reply is not a user record");
                m.MessageBoxes.ShowMessageBox(HttpRoutes.GetErrorKey((int)HttpError.SessionExpired), 1)
                    .SetButtonEvent(0, () => ReturnToSignIn(m), true);
                return;
            }
            onSessionUserRenewed?.Invoke(user);
            Log.Info("会话过期重新登录成功 " + CommonTool.GetJsonFromProto(user));
            if (onCallBackSuccess != null) DoRequest(onCallBackSuccess, onCallBackFaild);
        });
    }

    /// <summary>Back to the sign-in window through the empty scene.</summary>
    private static void ReturnToSignIn(HttpManager m)
    {
        var world = m.World;
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            windows.ShowWindow(LoginWindowKey, null, StartupWindowLayer.Normal);
        });
    }

    private void OnPostFailed(HttpManager m, string error, string requestUrl, Action<byte[]> onSuccess, Action<string>? onFaild, bool isShowIndicate)
    {
        Log.Warn($"{GetType().Name} {requestUrl}: {error}");
        if (onFaild != null)
        {
            onFaild(error);
        }
        else if (error == HttpResult.CannotConnectText)
        {
            m.MessageBoxes.ShowMessageBox(error, 2)
                .SetButtonName(0, RetryKey)
                .SetButtonEvent(0, () => RequestBase(requestUrl, onSuccess, onFaild, isShowIndicate), true)
                .SetButtonName(1, CancelKey)
                .SetButtonEvent(1, null, true);
        }
        m.Windows.HideIndicate();
    }

    /// <summary>The form as it goes on the wire, for log lines.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(GetType().Name).Append(' ').Append(urlSuffix);
        foreach (var kv in requestForm) sb.Append(' ').Append(kv.Key);
        return sb.ToString();
    }
}
