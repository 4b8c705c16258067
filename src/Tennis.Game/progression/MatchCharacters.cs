using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Flow;
using Tennis.Game.Match;
using Tennis.Game.Players.Character;
using Tennis.Game.Players.Hud;
using Tennis.Game.Players.Input;
using Tennis.Game.Players.States;
using Tennis.Game.Players;

namespace Tennis.Game.Progression;

/// <summary>A player record handed to the match.</summary>
public sealed class MatchPlayerRecord(PlayerInfoScriptable info) : IMatchPlayerRecord, IMatchResultPlayer, Modes.IPlayerInfoRecord
{
    public PlayerInfoScriptable Info { get; } = info;
    public string playerID => Info.playerID;
    public int playerIndex => Info.playerIndex;
    public int gamePadID => Info.gamePadID;
    public enum_controlType controlType => Info.controlType;
}

/// <summary>Starts a match from the set-up screens' player records.</summary>
public static class MatchEntry
{
    /// <summary>Registers the match character builder of the world (once per world).</summary>
    public static void Wire(World world)
    {
        if (world.GetService<IMatchCharacterFactory>() == null) world.SetService<IMatchCharacterFactory>(new MatchCharacterFactory());
        if (world.GetService<Modes.IMatchEndModels>() == null) world.SetService<Modes.IMatchEndModels>(new MatchEndModels());
    }

    public static MatchManager? Load(World world, MatchSettleResult settle, IReadOnlyList<PlayerInfoScriptable> red, IReadOnlyList<PlayerInfoScriptable> blue)
    {
        Wire(world);
        MatchSettlementRequests.Wire(world);
        // The court scene's controller manager opens the control window of the chosen scheme and binds the devices.
        if (world.GetService<PlayerControllderManagers>() is not { IsDestroyed: false })
            world.CreateObject("PlayerControllderManagers").AddComponent<PlayerControllderManagers>();
        var manager = MatchManager.LoadMatchResource(world, settle, red.Select(Wrap).ToList(), blue.Select(Wrap).ToList());
        if (manager != null)
        {
            manager.SignedInUserId = GlobalUserInfo.Instance.UserId;
            manager.CurrentCupMatchInfo = GlobalUserInfo.Instance.currentCupMatchInfo;
            manager.CupSteps = new CupSteps(world.Random, GlobalUserInfo.Instance.UserId);
            manager.Settled += reply => ModeResults.Apply(world, reply);
            MatchRecording.Wire(world, manager, red, blue);
            // The characters are made in the manager's first frame: their context is in place before.
            var context = CharacterContext(world, settle);
            MatchStatesRig.Install(world, manager, context.isBeginnerServe);
            bool guided = MatchDescriptors.IsGuidedPractice(settle);
            manager.playBackManager.PlaybackChanged += playing =>
            {
                context.isInstantReplayPlaying = playing;
                context.isStaminaRunning = !playing && !guided;
            };
        }
        return manager;
    }

    /// <summary>What the characters take from the match: the court's rates, the beginner serve, whether stamina runs.</summary>
    private static MatchCharacterContext CharacterContext(World world, MatchSettleResult settle)
    {
        var pitch = world.GetService<Match.Court.Pitch>();
        bool guided = MatchDescriptors.IsGuidedPractice(settle);
        var context = new MatchCharacterContext
        {
            f_playerSpeedRate = pitch?.f_playerSpeedRate ?? 1f,
            f_shootPowerSpeedRate = pitch?.f_shootPowerSpeedRate ?? 1f,
            isBeginnerServe = MatchCharacterContext.IsBeginner(guided, (long)(GlobalUserInfo.Instance.userInfo?.TotalOfflineMatches ?? 0)),
            isStaminaRunning = !guided,
        };
        world.SetService(context);
        return context;
    }

    private static IMatchPlayerRecord Wrap(PlayerInfoScriptable p) => new MatchPlayerRecord(p);
}

/// <summary>The result cards' models: the character as dressed for the match, racket in hand, in its own height.</summary>
public sealed class MatchEndModels : Modes.IMatchEndModels
{
    public SceneObject? BuildModel(IMatchCharacterHandle character)
    {
        if (character.Record is not MatchPlayerRecord r) return null;
        var model = GameTool.InitCharactor(r.Info, withRacket: true);
        if (model != null) model.LocalScale = GameTool.GetPlayerLocalScaleByHeight(r.Info.height);
        return model;
    }
}

/// <summary>Builds a match character: the dressed model of the record with its match character.</summary>
public sealed class MatchCharacterFactory : IMatchCharacterFactory
{
    public string? Refusal(IMatchPlayerRecord record)
    {
        if (record is not MatchPlayerRecord r) return "a player record of an unknown kind";
        int rows = ExcelAssetsManager.GetListDefaultPlayerInfomation()?.Count ?? 0;
        if (r.playerIndex < 0 || r.playerIndex >= rows) return $"character index {r.playerIndex} is not in the character table ({rows} rows)";
        if (!ulong.TryParse(r.playerID, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return $"player id '{r.playerID}' is not a character id";
        if (!Enum.IsDefined(r.controlType)) return $"control type {(int)r.controlType} is unknown";
        return null;
    }

    public IMatchCharacterHandle? Create(World world, IMatchPlayerRecord record, bool isRed, string playerId, bool is2V2)
    {
        if (record is not MatchPlayerRecord r) return null;
        CharacterPartTemplates.Register(world);
        if (!AnimatorControllerLibrary.Of(world).Has(Players.Animation.MatchAnimatorController.AssetPath)) Players.Animation.MatchAnimatorController.Register(world);
        var model = GameTool.InitCharactor(r.Info, withRacket: false);
        if (model == null) return null;
        model.LocalScale = GameTool.GetPlayerLocalScaleByHeight(r.Info.height);
        var c = model.AddComponent<MatchPlayerController>();
        c.SetPlayerID(isRed, playerId);
        c.InitAbility(r.Info, is2V2);
        c.controlType = r.controlType;
        if (c.m_animator is { } animator) animator.Play(Players.Animation.AnimatorStateName.str_idle, 0, 0f);
        // The character plays through its graph's behaviours and acts through the match's commands.
        MatchStatesRig.Of(world)?.AddCharacter(c);
        return new MatchCharacter(c, r, isRed);
    }
}

/// <summary>A match character as the match core drives it.</summary>
public sealed class MatchCharacter(MatchPlayerController c, IMatchPlayerRecord record, bool isRed) : ControllerCharacter(c, isRed), IMatchCharacterHandle
{
    public IMatchPlayerRecord Record { get; } = record;

    public Animator? Animator => Controller.m_animator;
    public SceneObject Root => Controller.SceneObject;
    public bool FacesPositiveZ => Controller.vec3_shotFaceDirection.Z >= 0f;
    public void DragRacket() => Controller.DragRacket();
    public void DropRacket(Vector3 velocity, Vector3 angularVelocity) => Controller.DropRacket(velocity, angularVelocity);

    public void SetTeam(IMatchSide side, IMatchCharacter? teammate)
    {
        Side = side;
        Teammate = teammate;
    }

    public void SetFaceDirection(bool positiveZ)
    {
        Controller.SetShotFaceDirection(positiveZ ? Vector3.UnitZ : -Vector3.UnitZ);
        Root.Rotation = MathUtil.Euler(0f, positiveZ ? 0f : 180f, 0f);
    }

    public void PlaceAt(Vector3 position) => Root.Position = position;

    /// <summary>The local human's aim marker and move path (nothing for other characters).</summary>
    public void InitHUD() => LocalHumanHuds.Of(Controller.World).InitHUD(Controller);

    public void InitEffect() => Controller.InitEffect();

    /// <summary>
    /// Binds a local human to its controller: the brain reads the adapter of the record's controller index
    /// (or the touch pad) through the input layer, and the touch pad drives this character.
    /// </summary>
    public void ReflushController()
    {
        if (Controller.controlType != enum_controlType.localByPlayer) return;
        if (Controller.GetComponent<PlayerBrainBase>() is { } brain)
            brain.controllerInput = new StateControllerInput(Controller.World, Record.gamePadID);
        TouchScreenPad.Instance?.SetPlayer(Controller);
    }

    public int BrainState => 0;

    public override string ToString() => "P" + PlayerID;
}
