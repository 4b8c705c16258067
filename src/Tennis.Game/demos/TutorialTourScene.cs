using System.Globalization;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Modes;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// Tours of the tutorials for screenshots, from start-up against the backend: "tour-tutorial" signs in a
/// new guest, which goes into the first tutorial match, and holds its first hint (serve power) over the
/// match; "tour-guided" goes on as a guest to the menu, opens the guide choice, starts the full guide and
/// holds its first step with the coach.
/// </summary>
public static class TutorialTourScene
{
    public const string HintName = "tour-tutorial";
    public const string GuidedName = "tour-guided";

    public static readonly IReadOnlyList<string> Names = [HintName, GuidedName];

    public static void Register(World world, Action<World> buildLaunch)
    {
        for (int stage = 0; stage < Names.Count; stage++)
        {
            int s = stage;
            world.Scenes.Register(Names[stage], _ =>
            {
                buildLaunch(world);
                var menu = world.CreateObject<MenuTourDriver>(nameof(MenuTourDriver));
                // The hint tour signs in by itself (a new player goes into the first tutorial match); the
                // guided tour lets the menu tour take the player to the menu first.
                menu.Stage = s == 0 ? 0 : 1;
                world.DontDestroyOnLoad(menu.SceneObject);
                var driver = world.CreateObject<TutorialTourDriver>(nameof(TutorialTourDriver));
                driver.Stage = s;
                world.DontDestroyOnLoad(driver.SceneObject);
            });
        }
    }
}

/// <summary>Walks into the tutorial of its stage and holds it on screen.</summary>
public sealed class TutorialTourDriver : Component
{
    protected override void Start() => TourEnd.Begin(World);

    /// <summary>0: the first tutorial's first hint; 1: the first guided step with the coach.</summary>
    public int Stage { get; set; }

    public bool Holding { get; private set; }

    private bool _signedIn, _opened, _chosen;
    private int _heldFrames;
    private float _since = -1f;
    private readonly TourEnd.Progress _progress = new();

    protected override void Update()
    {
        if (Holding)
        {
            TourEnd.CountHeldFrame(World, ref _heldFrames);
            return;
        }
        _progress.Watch(World, (_signedIn ? 1 : 0) + (_opened ? 1 : 0) + (_chosen ? 1 : 0) + (_since >= 0f ? 1 : 0));
        var ui = UIManager.Instance;
        if (ui == null) return;
        if (Stage == 0) FirstTutorial(ui);
        else Guided(ui);
    }

    private void FirstTutorial(UIManager ui)
    {
        if (!_signedIn)
        {
            if (ui.TryGetLive(UILogin.WindowKey, out var w) && w is UILogin { togglePrivacy.IsOn: true } login)
            {
                _signedIn = true;
                login.button_loginGuest?.OnClick.Invoke();
            }
            return;
        }
        var m = MatchManager.Instance;
        if (m == null || !m.Bus.isPointInPlay) return;
        // The match sets up the player's first serve and the serve lesson starts by itself.
        if (ui.TryGetLive(UIMatch.WindowKey, out var mw) && mw is UIMatch { tutorialGuide.ShownContent: not null }) HoldAfter(0.5f);
    }

    private void Guided(UIManager ui)
    {
        if (!_opened)
        {
            if (ui.TryGetLive(UIMenu.WindowKey, out var w) && w is UIMenu { IsEntranceDone: true })
            {
                _opened = true;
                UIManager.ShowWindow(UI_TutorialsChoice.WindowKey);
            }
            return;
        }
        if (!_chosen)
        {
            if (!ui.TryGetLive(UI_TutorialsChoice.WindowKey, out var c) || c is not UI_TutorialsChoice { buttons_Tutorials.Length: > 0 } choice) return;
            if (!choice.buttons_Tutorials[0].SceneObject.ActiveSelf) return;
            if (_since < 0f) _since = (float)World.Time.UnscaledTime;
            if (World.Time.UnscaledTime - _since < 1.2f) return;
            _since = -1f;
            _chosen = true;
            choice.buttons_Tutorials[0].OnClick.Invoke();
            return;
        }
        if (TouristMatchManager.Instance is { ShownRows.Count: > 0 } && ui.TryGetLive(UIMatch.WindowKey, out var mw) && mw is UIMatch { rootTourist.IsShown: true })
            HoldAfter(1f);
    }

    private void HoldAfter(float seconds)
    {
        if (_since < 0f) _since = (float)World.Time.UnscaledTime;
        if (World.Time.UnscaledTime - _since < seconds) return;
        Holding = true;
        CommonTool.SetTimeScale(World, 0f);
        Console.WriteLine("tour: holding stage " + (Stage == 0 ? "tutorial hint" : "guided step " + TouristMatchManager.Instance?.currentTouristInfo?.ID));
    }
}
