using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Menu;

namespace Tennis.Game.Tests.Ladder;

/// <summary>
/// The menu over a real local backend with the match courts, the match modes, the cup and career
/// windows and the brains; the user's own character is handed to its brain once its match is built, so
/// whole matches play themselves through the real match flow and settlement.
/// </summary>
public sealed class LadderHarness : IDisposable
{
    public LadderHarness()
    {
        H = new MenuHarness();
        foreach (var type in new[] { CourtType.CourtHard, CourtType.CourtClay, CourtType.CourtGrass, CourtType.CourtHard2 })
            if (!World.Scenes.Exists(CourtLayout.SceneName(type))) World.Scenes.Register(CourtLayout.SceneName(type), _ => CourtBuilder.Build(World, type));
        Folder = Directory.CreateTempSubdirectory("tennis-ladder-").FullName;
        World.SetService(new DataFolder(Folder));
        AISideFactory.Register(World, _ => 1);
        CupCareerWindows.RegisterAll(World);
    }

    public MenuHarness H { get; }
    public World World => H.World;
    public string Folder { get; }
    public GlobalUserInfo Store => H.Store;

    public UIMenu ToMenu()
    {
        var menu = H.GuestToMenu();
        MatchWiring.Wire(World);
        return menu;
    }

    /// <summary>Offline, then the given button of the offline group (1 career, 2 cup).</summary>
    public void OpenOffline(UIMenu menu, int button)
    {
        H.Click(menu.buttonGroup1[1]);
        H.StepSeconds(1f);
        H.Click(menu.buttonGroup1_1[button]);
    }

    /// <summary>
    /// Waits for the match the screen started, hands the user's character to its brain, and waits for the
    /// match-end window; returns the settlement reply.
    /// </summary>
    /// <remarks>
    /// With <paramref name="favour"/> the user's side plays the table's hardest row and the computer its
    /// easiest (true), or the other way round (false), so the wished result is most likely; the match is
    /// still played out, so the result is whatever the brains make of it.
    /// </remarks>
    public MatchResultResponse PlayMatch(bool? favour = null)
    {
        Assert.True(H.PumpUntil(() => MatchManager.Instance is { } m && m.dicPlayers.Count == 2, 30), "the match did not load");
        var manager = MatchManager.Instance!;
        foreach (var c in manager.dicPlayers.Values)
            if (c.controlType == enum_controlType.localByPlayer) c.controlType = enum_controlType.ai;
        if (favour is { } win)
        {
            var mine = manager.isMeRedTeam ? manager.redTeamAI! : manager.blueTeamAI!;
            var theirs = manager.isMeRedTeam ? manager.blueTeamAI! : manager.redTeamAI!;
            mine.difficultyItemIndex = win ? 6 : 0;
            theirs.difficultyItemIndex = win ? 0 : 6;
        }
        Assert.True(H.PumpUntil(() => H.IsOpen(UIMatchEndOnline.WindowKey) && manager.settlementReply != null, 300), "the match did not end in the match-end window");
        H.Step(2);
        return manager.settlementReply!;
    }

    /// <summary>The match-end window's way back: rewards closed, then Quit to the menu with the screen over it.</summary>
    public void QuitToScreen(string screenKey)
    {
        var end = H.Window<UIMatchEndOnline>(UIMatchEndOnline.WindowKey);
        H.StepSeconds(UIMatchEndOnline.RewardDelay + 0.5f);
        if (end.go_rootReward!.ActiveSelf) H.Click(end.buttonCloseRewardRoot!);
        H.Click(end.buttonQuit!);
        Assert.True(H.PumpUntil(() => H.IsOpen(UIMenu.WindowKey) && H.IsOpen(screenKey), 30), "not back at " + screenKey);
        H.Step(2);
    }

    public void Dispose()
    {
        H.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
