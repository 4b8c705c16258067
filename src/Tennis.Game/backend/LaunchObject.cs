using System.Collections;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Schema;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>Start-up phases; only <see cref="ExtractBundle"/> is ever entered (while extracting).</summary>
public enum LaunchPhase
{
    ExtractBundle = 0,
    CheckBundleUpdate = 1,
    DownloadAssetBundle = 2,
    Finish = 3,
}

/// <summary>
/// The component of the first scene: everything between the first frame and the sign-in window. It
/// opens the loading window, extracts the packaged bundles when their list changed, loads the tables,
/// waits for the network, asks the bootstrap addresses in turn for the version reply, shows the version
/// prompts and the server notice, and opens the sign-in window. The reply is kept for the whole run.
/// </summary>
public sealed class LaunchObject : Component
{
    public const string LoadingWindowKey = "NoBundle/UI/UILoading";
    public const string LoginWindowKey = "ToBundle/UI/UILogin";
    public const string ClothPhysicsManagerName = "ClothPhysicsManager";
    public const string ClothPhysicsManagerPath = "ToBundle/prefab/ClothPhysicsManager";
    public const string AdvertiseManagerPath = "ToBundle/prefab/AdvertiseManager";
    public const string ListFileName = "files.txt";

    public const string ClientVersionTooLowKey = "ClientVersionTooLow";
    public const string NewVersionCanUpdateKey = "NewVersionCanUpdate";
    public const string UpdateButtonKey = "更新";

    /// <summary>Failure text (a box key) of a version reply whose payload cannot be read.</summary>
    public const string UnreadableReplyText = "The server's reply could not be read";

    /// <summary>Failure text (a box key) when no bootstrap address is configured.</summary>
    public const string NoBootstrapText = "No server address is configured";

    /// <summary>Index of the bootstrap address tried last; 0 once the connection check reports online.</summary>
    public int ipIndex;

    public LaunchPhase lPhase;

    /// <summary>The last version reply, kept for the whole run (the sign-in window reads its server list).</summary>
    public static ResponseDomainAndContent? domainAndNotice { get => GameContext.Current.DomainAndNotice; set => GameContext.Current.DomainAndNotice = value; }

    private IWindowService Windows => StartupWindows.Windows(World);
    private IMessageBoxService MessageBoxes => StartupWindows.MessageBoxes(World);

    /// <summary>The version request in flight or last sent.</summary>
    public HttpRequest_VersionRequest? CurrentVersionRequest { get; private set; }

    /// <summary>Whether the last extraction copied every listed file (and so wrote the list).</summary>
    public bool LastExtractionComplete { get; private set; }

    protected override void Start()
    {
        World.GetService<StartupTimeline>()?.Mark("launcher started");
        var prefs = GamePreferences.Instance;
        GameDisplay.ApplyQuality(World);
        if (prefs.isShowDebugConsole) Log.Info("no in-game debug console exists on this platform");
        if (prefs.isReleaseVersion) Log.Level = LogLevel.Off;

        // The tables come first: the loading window and every box read their texts from them.
        InitExcelManager();
        Windows.ShowWindow(LoadingWindowKey, null, StartupWindowLayer.Normal);
        CheckUnPackResources();
    }

    /// <summary>
    /// Once the start-up work still running in the background (the local backend) has ended, shows the
    /// notices gathered at start, one box after the other, and then asks the bootstrap addresses.
    /// </summary>
    private IEnumerator NoticesThenVersionRequest()
    {
        var work = StartupWork.Of(World);
        if (!work.IsDone) yield return new WaitUntil(() => work.IsDone);
        work.Finish();
        ShowStartupNotices(StartupNotices.Of(World).Items.ToList(), () =>
        {
            ipIndex = 0;
            RequestGetServerIP(0);
        });
    }

    /// <summary>The key of the button that quits after a notice the game cannot go on from.</summary>
    public const string ExitButtonKey = "EXIT";

    /// <summary>The key of the button that closes a start-up notice.</summary>
    public const string ConfirmButtonKey = "CONFIRM";

    /// <summary>
    /// Shows the damaged-file notices one box after the other and then goes on; a notice the game cannot go
    /// on from is shown alone, with a button that quits.
    /// </summary>
    private void ShowStartupNotices(List<StartupNotice> notices, Action then)
    {
        if (notices.FirstOrDefault(n => n.Fatal) is { } fatal)
        {
            MessageBoxes.ShowNoticeBox(fatal.Text, 1)
                .SetButtonName(0, ExitButtonKey)
                .SetButtonEvent(0, () => World.GetService<IHost>()?.Quit(), false);
            return;
        }
        if (notices.Count == 0)
        {
            then();
            return;
        }
        var first = notices[0];
        notices.RemoveAt(0);
        MessageBoxes.ShowNoticeBox(first.Text, 1)
            .SetButtonName(0, ConfirmButtonKey)
            .SetButtonEvent(0, () => ShowStartupNotices(notices, then), true);
    }

    /// <summary>Chooses the first step by where the assets come from.</summary>
    public void CheckUnPackResources()
    {
        switch (GamePreferences.Instance.resourceFrom)
        {
            case EnumResourceFrom.LocalResourcesPath:
                StartRoutine(InvokeCheckConnect(0.3f));
                break;
            case EnumResourceFrom.LocalAssetsBundle:
                CheckExtractResource();
                break;
            default:
                Log.Warn("remote asset bundles have no start-up path; staying on the loading window");
                break;
        }
    }

    private static string PackagedList => CommonTool.AppContentPath + "/" + ListFileName;

    /// <summary>Builds the bundle dictionary and extracts when the extracted list is missing or differs.</summary>
    public void CheckExtractResource()
    {
        AssetsFactory.Ensure(World);
        string p = PackagedList;
        string? writable = CommonTool.DataPath;
        if (!File.Exists(p) || !Directory.Exists(CommonTool.AppContentPath) || writable == null)
        {
            Log.Error("文件不存在 " + p);
            return;
        }
        string e = writable + "/" + ListFileName;
        if (!AssetsFactory.InitAssetBundleDictionary(p)) return;
        bool folderExists = Directory.Exists(writable);
        bool listExists = File.Exists(e);
        bool same = folderExists && listExists && CommonTool.ReadPackagedText(p) is { } packaged && ReadText(e) == packaged;
        Log.Debug($"extracted list exists: {listExists}, folder exists: {folderExists}, {writable}, {e}");
        if (same) StartRoutine(InvokeCheckConnect(0.3f));
        else StartRoutine(OnExtractResource());
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Copies (and, with the switch on, decrypts) every listed file, one per frame, with progress on the
    /// loading window. The list itself is written last and only when every file arrived, so a failed
    /// extraction is tried again at the next start.
    /// </summary>
    public IEnumerator OnExtractResource()
    {
        yield return new WaitForSeconds(0.01f);
        Windows.SendMessageToWindow(LoadingWindowKey, WndMessaeID.UILoading_ShowLoadingText, false);
        Windows.SendMessageToWindow(LoadingWindowKey, WndMessaeID.UILoading_ShowProgressBar, true);
        lPhase = LaunchPhase.ExtractBundle;

        string appPath = CommonTool.AppContentPath;
        string dataPath = CommonTool.DataPath!;
        string p = PackagedList;
        string e = dataPath + "/" + ListFileName;
        bool failed = false;
        try
        {
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot renew the bundle folder {dataPath}: {ex.Message}");
            failed = true;
        }

        var prefs = GamePreferences.Instance;
        byte[]? key = null;
        if (prefs.isEncrptAssetsBundle)
        {
            key = CommonTool.LoadEncryptKey(AssetsFactory.Ensure(World).Resources.Root);
            if (key == null)
            {
                Log.Error("bundles are encrypted but the key is missing; nothing can be extracted");
                failed = true;
            }
        }

        var lines = SplitLines(CommonTool.ReadPackagedText(p));
        int curr = 0, total = lines.Count + 1;
        UpdateProgress(curr, total);
        foreach (var line in lines)
        {
            int bar = line.IndexOf('|');
            string name = bar >= 0 ? line[..bar] : line;
            // An empty line names no file; it still counts as one step.
            if (name.Length > 0 && !ExtractOne(name, appPath, dataPath, key, prefs.isEncrptAssetsBundle)) failed = true;
            curr++;
            UpdateProgress(curr, total);
            yield return null;
        }

        Log.Info("释放文件完成");
        Log.Info("释放文件：>files.txt" + p + "  " + e);
        LastExtractionComplete = !failed;
        if (!failed)
        {
            try
            {
                File.Copy(p, e, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot write the extracted list {e}: {ex.Message}");
                LastExtractionComplete = false;
            }
        }
        else Log.Error("bundle extraction incomplete: the list is not written, so the next start extracts again");
        curr++;
        UpdateProgress(curr, total);
        StartRoutine(InvokeCheckConnect(0.3f));
    }

    /// <summary>The lines of a list file as a file's lines: "\n" or "\r\n" ends a line, a final line end adds none.</summary>
    private static List<string> SplitLines(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new List<string>();
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (text.EndsWith('\n')) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>
    /// The relative path a list entry names ("/" then a path below the bundle folder), or null when the
    /// entry is refused: not beginning with "/", rooted after it, holding "..", a backslash, an empty part or a
    /// character no file path may hold (NUL).
    /// </summary>
    public static string? CheckListEntry(string name)
    {
        if (!name.StartsWith('/')) return null;
        string rel = name[1..];
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains('\\') || rel.Contains(':')) return null;
        if (rel.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return null;
        var parts = rel.Split('/');
        if (parts.Any(s => s.Length == 0 || s == "." || s == "..")) return null;
        return rel;
    }

    private static bool ExtractOne(string name, string appPath, string dataPath, byte[]? key, bool encrypted)
    {
        string source = appPath + name, target = dataPath + name;
        Log.Debug("正在释放文件：" + source + "   >   " + target);
        var rel = CheckListEntry(name);
        if (rel == null || !IsBelow(dataPath, rel))
        {
            Log.Error($"bundle list entry '{name}' is refused: it must be a path below the bundle folder");
            return false;
        }
        target = Path.Combine(dataPath, rel);
        source = Path.Combine(appPath, rel);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target)) File.Delete(target);
            if (encrypted)
            {
                if (key == null) return false;
                var plain = CommonTool.Decrypt(File.ReadAllBytes(source), key);
                if (plain == null)
                {
                    Log.Error($"cannot decrypt {source}");
                    return false;
                }
                File.WriteAllBytes(target, plain);
            }
            else File.Copy(source, target, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("request.result:  " + ex.GetType().Name + " " + source + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Whether <paramref name="rel"/> names a path inside <paramref name="folder"/>; a path the system cannot form is not.</summary>
    private static bool IsBelow(string folder, string rel)
    {
        try
        {
            var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(Path.Combine(folder, rel)).StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Sends the fraction and the "curr/total" text to the loading window.</summary>
    public void UpdateProgress(int curr, int total)
    {
        Windows.SendMessageToWindow(LoadingWindowKey, WndMessaeID.UILoading_RefreshProgressValue, total == 0 ? 0f : (float)curr / total);
        Windows.SendMessageToWindow(LoadingWindowKey, WndMessaeID.UILoading_RefreshProgressText, KeyText.Of(curr) + "/" + KeyText.Of(total));
    }

    /// <summary>Loads the tables, waits, then checks reachability again every second until there is a network.</summary>
    public IEnumerator InvokeCheckConnect(float delay)
    {
        InitExcelManager();
        yield return new WaitForSeconds(delay);
        bool reachable = IsReachable();
        Log.Info("InvokeCheckConnect: " + (reachable ? "Reachable" : "NotReachable"));
        if (!reachable)
        {
            StartRoutine(InvokeCheckConnect(1f));
            yield break;
        }
        float start = (float)World.Time.UnscaledTime;
        StartRoutine(CheckInternetConnection((now, online) =>
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "连接状态:[{0}] 耗时:{1}", online, now - start));
            if (online) StartRoutine(NoticesThenVersionRequest());
        }));
    }

    /// <summary>The registered reachability service's report; without one, loopback bootstrap addresses need no network, others ask the system.</summary>
    private bool IsReachable()
    {
        var registered = World.GetService<INetworkReachability>();
        if (registered != null) return registered.IsReachable;
        var domains = HttpManager.Instance?.str_versionRequestDomain;
        if (domains is { Count: > 0 } && domains.All(BootstrapSettings.IsLoopback)) return true;
        return SystemNetworkReachability.For(World).IsReachable;
    }

    /// <summary>Attaches the table store to this object once; creating it loads every table.</summary>
    public void InitExcelManager()
    {
        if (GetComponent<ExcelAssetsManager>() == null) AddComponent<ExcelAssetsManager>();
    }

    /// <summary>Waits 0.3 s and reports online (no probe is made).</summary>
    public IEnumerator CheckInternetConnection(Action<float, bool> onDone)
    {
        yield return new WaitForSeconds(0.3f);
        onDone((float)World.Time.UnscaledTime, true);
    }

    /// <summary>Sends the version request to bootstrap address <paramref name="i"/>.</summary>
    public void RequestGetServerIP(int i)
    {
        ipIndex = i;
        var manager = HttpManager.Instance;
        var domains = manager?.str_versionRequestDomain;
        if (domains == null || domains.Count == 0)
        {
            Log.Error("no bootstrap address is configured");
            ShowRetryBox(NoBootstrapText, allowCancel: false);
            return;
        }
        var request = new HttpRequest_VersionRequest(domains[Math.Clamp(i, 0, domains.Count - 1)]);
        CurrentVersionRequest = request;
        GameAnalytics.LogEvent("requestServer");
        World.GetService<StartupTimeline>()?.Mark("version request sent");
        // A backend error shows its own box; once it is dismissed, go on as after a failed address.
        request.SetHttpErroEvent(code => OnVersionFailed(HttpRoutes.GetErrorKey((int)code), i), true);
        request.DoRequest(bytes => OnVersionReply(bytes, i), error => OnVersionFailed(error, i));
    }

    private void OnVersionReply(byte[] bytes, int i)
    {
        var timeline = World.GetService<StartupTimeline>();
        timeline?.Mark("version reply");
        GameAnalytics.LogEvent("responseServer");
        var reply = CommonTool.DeserializeProto<ResponseDomainAndContent>(bytes);
        if (reply == null)
        {
            OnVersionFailed(UnreadableReplyText, i);
            return;
        }
        domainAndNotice = reply;
        if (CheckNewClientVersion(reply) && !string.IsNullOrEmpty(reply.Description))
            MessageBoxes.ShowNoticeBox(reply.Description, 1);
        OfflineDataManager.launchCount += 1;
        Windows.DestroyAllNormalWindows();
        Windows.ShowWindow(LoginWindowKey, null, StartupWindowLayer.Normal);
        timeline?.Mark("sign-in built");
        timeline?.MarkAtNextFrame("sign-in drawn");
        InstantiateOnce(AdvertiseManagerPath, "AdvertiseManager");
        CheckClothPhysicsManager();
    }

    private void OnVersionFailed(string error, int i)
    {
        Log.Error(error + "  " + KeyText.Of(i));
        var domains = HttpManager.Instance?.str_versionRequestDomain;
        if (domains == null || i >= domains.Count - 1) ShowRetryBox(error, allowCancel: true);
        else RequestGetServerIP(i + 1);
    }

    /// <summary>
    /// The box after the last address failed. RETRY asks the whole list again; CANCEL closes it and
    /// leaves a box with RETRY alone, so start-up never stops without a way on.
    /// </summary>
    private void ShowRetryBox(string error, bool allowCancel)
    {
        var box = MessageBoxes.ShowMessageBox(error, allowCancel ? 2 : 1)
            .SetButtonName(0, HttpBase.RetryKey)
            .SetButtonEvent(0, () => RequestGetServerIP(0), true);
        if (allowCancel)
            box.SetButtonName(1, HttpBase.CancelKey).SetButtonEvent(1, () => ShowRetryBox(error, allowCancel: false), true);
    }

    /// <summary>
    /// True when the client is current and start-up goes on without a prompt. Below the minimum the
    /// box "ClientVersionTooLow" opens and cannot be dismissed; below the newest "NewVersionCanUpdate".
    /// </summary>
    public bool CheckNewClientVersion(ResponseDomainAndContent reply)
    {
        // The protocol JSON of a message costs more than the whole check on its first use.
        if (Log.IsOn(LogLevel.Info)) Log.Info("CheckNewClientVersion:" + CommonTool.GetJsonFromProto(reply));
        var verdict = ClientVersionCheck.Evaluate(GamePreferences.Instance.ClientVersion, reply.MinVersion, reply.NewVersion);
        switch (verdict)
        {
            case ClientVersionVerdict.BelowMinimum:
                MessageBoxes.ShowMessageBox(ClientVersionTooLowKey, 1)
                    .SetButtonName(0, UpdateButtonKey)
                    .SetButtonEvent(0, OpenStorePage, false);
                break;
            case ClientVersionVerdict.UpdateAvailable:
                MessageBoxes.ShowMessageBox(NewVersionCanUpdateKey, 2)
                    .SetButtonName(0, UpdateButtonKey)
                    .SetButtonEvent(0, OpenStorePage, false);
                break;
        }
        bool isNew = verdict == ClientVersionVerdict.Current;
        Log.Info("isNewVersion" + (isNew ? "True" : "False"));
        return isNew;
    }

    private void OpenStorePage() => StorePage.Open(World);

    /// <summary>Creates the cloth-simulation manager once, from its template.</summary>
    public void CheckClothPhysicsManager() => InstantiateOnce(ClothPhysicsManagerPath, ClothPhysicsManagerName);

    private void InstantiateOnce(string path, string name)
    {
        if (World.Find(name) != null) return;
        if (!World.Templates.Has(path))
        {
            Log.Info($"{name}: nothing to create on this platform ({path} is not built)");
            return;
        }
        var made = World.Templates.Instantiate(path);
        if (made == null) return;
        made.Name = name;
        if (made.Parent == null) World.DontDestroyOnLoad(made);
    }

    /// <summary>The name of the current phase.</summary>
    public string GetCurrText() => lPhase.ToString();

    /// <summary>The local date and time of a time stamp in seconds (as <see cref="CommonTool.ConvertIntToDateTime"/>).</summary>
    public static DateTime? GetTime(string? timeStamp) => CommonTool.ConvertIntToDateTime(timeStamp);
}
