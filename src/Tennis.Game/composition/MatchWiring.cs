/*
 * Connects the match modes to a world by filling the service interfaces that set-up screens, court
 * loading and the match end ask for. LaunchScene.Build calls Wire, which registers windows first,
 * then a small adapter for each service still missing, then the tourist and tutorial matches. The
 * adapters mostly forward to the static roster helpers in Progression.GameTool. MatchCourtHooks
 * instead hands the two rosters and the settle record to MatchEntry, and practice to
 * TennisHitPracticeManager.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Modes;
using Tennis.Game.Players.Ai;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Composition;

/// <summary>The roster rules the set-up screens use, from the roster helpers.</summary>
public sealed class MatchRoster : IMatchRoster
{
    /// <summary>
    /// The default player for the index is looked up first; without one the answer is null and the
    /// user's own records are not searched.
    /// </summary>
    public PlayerInfoScriptable? OwnPlayer(UserInformation user, int characterIndex) =>
        Progression.GameTool.GetDefaultPlayer(characterIndex) is { } p ? Progression.GameTool.GetPlayerInfoOnServe(user.ListPlayersInfoOnServe, p) : null;

    public PlayerInfoScriptable? ComputerPlayer(UserInformation user, int characterIndex, IRandomSource random)
    {
        // The made-up opponent is drawn relative to the user's current character. A user with no
        // record for it gets a fresh one carrying just the index, so the draw below has a record
        // to work from.
        var mine = Progression.GameTool.GetPlayerInfoOnServe(user.ListPlayersInfoOnServe, user.CurrentChoicePlayerIndex)
            ?? new CurrentPlayerInfoOnServe { CharacterIndex = user.CurrentChoicePlayerIndex };
        var record = Progression.GameTool.GetRandomPlayer(characterIndex, mine, random);
        // When the draw yields no record, the plain default player of the requested character
        // stands in; that lookup may itself give null.
        return record == null ? Progression.GameTool.GetDefaultPlayer(characterIndex) : Progression.GameTool.GetPlayerInfoOnServe(record);
    }

    /// <summary>
    /// Wraps each player as a match record, keeping the order within each side.
    /// </summary>
    public MatchSettleResult InitResult(IReadOnlyList<PlayerInfoScriptable> red, IReadOnlyList<PlayerInfoScriptable> blue, MatchTypeOffline type, ulong userId, IRandomSource random) =>
        Progression.GameTool.InitResultPlayerInfo(
            red.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(),
            blue.Select(p => (IMatchResultPlayer)new MatchPlayerRecord(p)).ToList(), type, userId, random);

    public int Boost(PlayerInfoScriptable player, AbilityType ability) => Progression.GameTool.GetBoostAbility(player, ability);

    public string LevelLetter(int abilitySum) => Progression.GameTool.GetPlayerAbilityLevelDescription(Progression.GameTool.GetPlayerAbilityLevel(abilitySum));

    private bool _partsRegistered;

    public SceneObject? Model(PlayerInfoScriptable player)
    {
        // The part templates go in before the first model is built. With no current world the flag
        // stays false, so a later call tries again.
        if (!_partsRegistered && World.Current is { } world)
        {
            Progression.CharacterPartTemplates.Register(world);
            _partsRegistered = true;
        }
        var model = Progression.GameTool.InitCharactor(player, withRacket: true);
        // A model that could not be built is passed on as null, hence the check before scaling it
        // to the player's height.
        if (model != null) model.LocalScale = Progression.GameTool.GetPlayerLocalScaleByHeight(player.height);
        return model;
    }
}

/// <summary>The match-end window's rate prompt check, from the roster helpers.</summary>
public sealed class MatchEndChecks : IMatchEndChecks
{
    public void CheckShowRateBox() => Progression.GameTool.CheckShowRateBox();
}

/// <summary>What the scene switcher asks once a match court is loaded: the match starts from the player records.</summary>
public sealed class MatchCourtHooks(World world) : IMatchSceneHooks
{
    public void DeactivateCourt() { }

    public void LoadPracticeResource(bool isTutorial) => TennisHitPracticeManager.LoadPracticeResource(world, isTutorial);

    public bool CheckIsARMatch() => false;

    /// <summary>
    /// Calls back at once, so a caller that waits for placement carries on without any AR step.
    /// </summary>
    public void PlaceCourtByAR(Action onPlaced) => onPlaced();

    /// <summary>
    /// The lists arrive untyped; OfType drops nulls and entries of another type, so a side can come
    /// out shorter than it went in.
    /// </summary>
    public void LoadMatchResource(MatchSettleResult settle, IReadOnlyList<object> listRedInfo, IReadOnlyList<object> listBlueInfo) =>
        MatchEntry.Load(world, settle, listRedInfo.OfType<PlayerInfoScriptable>().ToList(), listBlueInfo.OfType<PlayerInfoScriptable>().ToList());
}

/// <summary>Wires the match modes into a world: their windows, the roster rules and the court hooks.</summary>
public static class MatchWiring
{
    public static void Wire(World world)
    {
        ModesWindows.RegisterAll(world);
        ModesWindows.ReplaceFirstCharacterChoice(world);
        // A service is set only where none exists, so one registered before this call stays in
        // force.
        if (world.GetService<IMatchRoster>() == null) world.SetService<IMatchRoster>(new MatchRoster());
        if (world.GetService<IMatchEndChecks>() == null) world.SetService<IMatchEndChecks>(new MatchEndChecks());
        if (world.GetService<IMatchSceneHooks>() == null) world.SetService<IMatchSceneHooks>(new MatchCourtHooks(world));
        // Every match the menus start is played by the brains: the computer's sides, and a person's
        // character between its strokes (auto-chase) and in the rest break.
        if (world.GetService<IMatchSideFactory>() == null)
            AISideFactory.Register(world, settle => OfflineDifficulty.GetOfflineDiffcultyItemIndex(GlobalUserInfo.Instance.userInfo,
                settle?.MatchTypeOffline ?? MatchTypeOffline.QuickMatch, world.Random));
        TouristMatchManager.Register(world);
        FirstTutorialMatch.Register(world);
        TutorialInMatchMananger.Register(world);
        // Evaluated on each call, so it follows the user signed in at that moment; with nobody
        // signed in it answers false.
        MatchTutorialHooks.Of(world).HasPlayedNoOfflineMatch = () => GlobalUserInfo.Instance.userInfo is { TotalOfflineMatches: 0 };
        if (world.GetService<IReplayRoster>() == null) world.SetService<IReplayRoster>(new ReplayRoster());
        if (world.GetService<IPracticeModels>() == null) world.SetService<IPracticeModels>(new PracticeModels(world));
    }
}
