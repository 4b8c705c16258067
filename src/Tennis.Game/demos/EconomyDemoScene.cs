/*
 * Builds a demo scene per economy window and drives it to a moment that is reported on the
 * console. Register gives each scene name a builder, which sets up tables, UI, the backdrop
 * template, the HTTP manager and the ads manager, then creates an EconomyDemoSequence told which
 * window to open. That component runs one coroutine: it registers a guest, logs in, stores the
 * user globally, and only then branches to the window's own routine. Network replies arrive
 * through callbacks that fill local variables, and the coroutine waits on those variables before
 * going on. RunOutcome is told at the start what to expect and is marked reached once the window
 * is ready.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Scenes that open one economy window over a plain background for a fresh guest of the local backend
/// (options --scene economy-shop, economy-tasks, economy-lootbox, economy-spin, economy-rate): the guest is registered
/// and signed in, then the window is opened and brought to a telling moment, which the console reports.
/// </summary>
public static class EconomyDemoScene
{
    public const string Shop = "economy-shop";
    public const string Tasks = "economy-tasks";
    public const string LootBox = "economy-lootbox";
    public const string Spin = "economy-spin";
    public const string Rate = "economy-rate";
    public const string BackdropKey = "NoBundle/UI/UIEconomyBackdrop";

    public static readonly Color Background = new(0.16f, 0.36f, 0.3f);

    public static IEnumerable<string> Names => [Shop, Tasks, LootBox, Spin, Rate];

    /// <summary>These scenes talk to the game's backend, so the app starts its local one for them.</summary>
    public static bool NeedsBackend(string scene) => Names.Contains(scene);

    public static void Register(World world)
    {
        // The loop variable is new on each pass, so each builder keeps its own scene name.
        foreach (var name in Names) world.Scenes.Register(name, _ => Build(world, name));
    }

    private static void Build(World world, string which)
    {
        world.CreateObject<ExcelAssetsManager>("Tables");
        UIManager.Create(world);
        // ShowWindow in the sequence opens the backdrop by this key, so the template must be
        // registered before the sequence starts.
        WindowTemplates.Register(world, BackdropKey, (w, parent) => WindowTemplates.Build<EconomyBackdrop>(w, parent, "UIEconomyBackdrop", (_, content) =>
        {
            // With raycasts off, the full-size image takes no pointer input.
            UiFactory.Image(content, "Background", Background).Stretch().RaycastTarget = false;
            UiFactory.Label(content, "Caption", "Economy screens", 22f, new Color(0.8f, 0.9f, 0.85f), Align.LowerLeft).Place(Anchors.BottomLeft, 20f, 12f, 400f, 30f);
        }));
        var http = HttpManager.Ensure(world);
        if (world.GetService<BootstrapSettings>() is { } bootstrap)
        {
            bootstrap.ApplyTo(http);
            http.currentServeIpInfo = new ServeDomainInformation { ServeName = "Local", Ip = bootstrap.str_versionRequestDomain.FirstOrDefault() ?? "127.0.0.1", Httpport = bootstrap.strHttpPort, ServeID = 1 };
        }
        if (AdvertiseManager.Instance == null) AdvertiseManager.Build(world);
        // The window name is set from outside after creation; Start and Run read it, so it has to
        // be in place before Start runs.
        world.CreateObject<EconomyDemoSequence>("EconomyDemo").which = which;
    }
}

/// <summary>The plain background the demo windows open over.</summary>
public sealed class EconomyBackdrop : WndBase
{
    /// <summary>
    /// All three overrides do nothing, because the backdrop's content comes from the callback
    /// registered in Build.
    /// </summary>
    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void InitWindow(object?[] message) { }

    public override void OnSelect() { }
}

/// <summary>Signs a guest in, then opens and drives the scene's window.</summary>
public sealed class EconomyDemoSequence : Component
{
    public string which = EconomyDemoScene.Shop;

    protected override void Start()
    {
        RunOutcome.Expect(World, "the " + which + " window was ready");
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        UIManager.ShowWindow(EconomyDemoScene.BackdropKey);
        AdvertiseManager.Instance?.LoadAD(false);
        string? account = null;
        // On an error the outcome is marked failed and account stays null, so the wait below does
        // not end and no window opens.
        new HttpRequest_NativeGuestRegist().DoRequest(b => account = Encoding.UTF8.GetString(b), e => RunOutcome.Fail(World, "economy demo: no guest could sign in: " + e));
        yield return new WaitUntil(() => account != null);
        UserInformation? user = null;
        // The guest's account text serves as both login arguments.
        new HttpRequest_NativeLogin(account!, account!).DoRequest(b => user = CommonTool.DeserializeProto<UserInformation>(b));
        yield return new WaitUntil(() => user != null);
        // Has to come before the window routines: ShowTasks reads userInfo from here without a
        // null check.
        GlobalUserInfo.Instance.SetUserInfo(user!);
        Console.WriteLine("economy demo: guest " + user!.UserID + " signed in");
        switch (which)
        {
            case EconomyDemoScene.Shop:
                yield return ShowShop();
                break;
            case EconomyDemoScene.Tasks:
                yield return ShowTasks();
                break;
            case EconomyDemoScene.LootBox:
                yield return ShowLootBox();
                break;
            case EconomyDemoScene.Rate:
                // The prompt a fifth win opens after the match.
                UIManager.ShowWindow(GameTool.RateBoxWindowKey, null, Enum_WindowType.PopWindow);
                Console.WriteLine("economy demo: rate prompt open");
                RunOutcome.Reach(World);
                break;
            // Spin has no case of its own, so it lands here together with any unlisted name.
            default:
                yield return ShowSpin();
                break;
        }
    }

    /// <summary>
    /// Sends a request and hands its parsed reply to take from inside the coroutine, not from the
    /// network callback. A reply that parses to null becomes an empty T, so the wait still ends.
    /// </summary>
    private static IEnumerator Reply<T>(HttpBase request, Action<T> take) where T : class, Google.Protobuf.IMessage<T>, new()
    {
        T? reply = null;
        request.DoRequest(b => reply = CommonTool.DeserializeProto<T>(b) ?? new T());
        yield return new WaitUntil(() => reply != null);
        take(reply!);
    }

    private IEnumerator ShowShop()
    {
        var shop = UIManager.ShowWindow(UIPurchase.WindowKey) as UIPurchase;
        yield return new WaitForSeconds(0.6f);
        // A pack chosen while the store is unavailable: the shop's failure text.
        var card = shop?.list_purchaseItems.FirstOrDefault(c => !c.isSubscription);
        card?.buttonPurchase?.OnClick.Invoke();
        // Trim drops the joining space when one label is missing: count "100" with no currency
        // gives "100".
        var packs = shop?.list_purchaseItems.Where(c => !c.isSubscription).Select(c => (c.text_count?.Text + " " + c.text_currency?.Text).Trim()) ?? [];
        Console.WriteLine("economy demo: shop ready, " + (shop?.list_purchaseItems.Count ?? 0) + " products; packs: " + string.Join("; ", packs));
        // Reached before the message box is looked for, so the outcome does not depend on the box.
        RunOutcome.Reach(World);
        var boxes = StartupWindows.MessageBoxes(World);
        // Polls for at most 120 frames and stops as soon as a box is open; if none appears, the
        // line below prints empty quotes.
        for (int i = 0; i < 120 && boxes.OpenBoxes.Count == 0; i++) yield return null;
        var box = boxes.OpenBoxes.LastOrDefault() as MessageBox;
        Console.WriteLine("economy demo: box shows \"" + (box?.label_Content?.Text ?? "") + "\"");
    }

    private IEnumerator ShowTasks()
    {
        // One spin so that two tasks can be claimed, then the day's tasks.
        yield return Reply<SpinRewardInfo>(new HttpRequest_GetSpinReward(false), r => SessionReplies.ApplyRewardTotals(GlobalUserInfo.Instance.userInfo!, r.RewardInfo));
        DailyTaskDatas? tasks = null;
        // Requested after the spin has been answered, so the list can reflect it.
        yield return Reply<DailyTaskDatas>(new HttpRequest_GetTodayDailyTask(), r => tasks = r);
        var w = UIManager.ShowWindow(UI_DailyTask.WindowKey, tasks) as UI_DailyTask;
        yield return null;
        var rows = w?.listDailyItem ?? [];
        // A task counts as claimable when its get button is active.
        var claimable = rows.Where(r => r.button_get?.SceneObject.ActiveSelf == true).Select(r => r.textName?.Text ?? "");
        Console.WriteLine($"economy demo: daily tasks ready, {rows.Count} tasks, claimable: {string.Join("; ", claimable)}");
        RunOutcome.Reach(World);
    }

    private IEnumerator ShowLootBox()
    {
        LootBoxRewardInfo? box = null;
        yield return Reply<LootBoxRewardInfo>(new HttpRequest_GetLootBoxReward(), r => box = r);
        var w = UIManager.ShowWindow(UILootBox.WindowKey, box) as UILootBox;
        if (w == null) yield break;
        // Also ends for a closed window or an empty list, where no first tile would ever become
        // active.
        yield return new WaitUntil(() => w.IsDestroyed || w.listItems.Count == 0 || w.listItems[0].SceneObject.ActiveSelf);
        yield return new WaitForSeconds(0.7f);
        // Presses next every 0.1 seconds until all tiles show; the destroyed check ends the loop
        // if the window closes midway.
        while (!w.IsDestroyed && !w.IsShowingAll)
        {
            w.button_next?.OnClick.Invoke();
            yield return new WaitForSeconds(0.1f);
        }
        Console.WriteLine("economy demo: loot box open, " + w.listItems.Count + " tiles");
        RunOutcome.Reach(World);
    }

    private IEnumerator ShowSpin()
    {
        UIGetItemFrom.CallOnShowLuckSpin();
        // The call above returns no window, so the manager is polled until the spin window is
        // live; a null manager counts as not yet.
        yield return new WaitUntil(() => UIManager.Instance?.TryGetLive(UILuckySpin.WindowKey, out _) == true);
        Console.WriteLine("economy demo: lucky spin ready");
        RunOutcome.Reach(World);
    }
}
