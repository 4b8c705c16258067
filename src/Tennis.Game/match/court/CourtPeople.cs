using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Court;

/// <summary>
/// The crowd in the stands: its children are the seat anchors, and every anchor gets a spectator, one of
/// nine looks chosen at random, when the match starts with the high-quality setting outside guided practice.
/// </summary>
public sealed class CrowdsGroup : Component
{
    public const int Looks = 9;

    private static readonly IReadOnlyList<Color> Shirts =
    [
        new(0.85f, 0.25f, 0.2f), new(0.2f, 0.4f, 0.85f), new(0.95f, 0.85f, 0.3f), new(0.92f, 0.92f, 0.92f),
        new(0.3f, 0.7f, 0.35f), new(0.6f, 0.3f, 0.7f), new(0.95f, 0.55f, 0.2f), new(0.2f, 0.2f, 0.25f), new(0.4f, 0.75f, 0.85f),
    ];

    private static readonly IReadOnlyList<Color> Skins = [ new(0.93f, 0.76f, 0.62f), new(0.72f, 0.52f, 0.38f), new(0.45f, 0.3f, 0.22f) ];

    public int SpectatorCount { get; private set; }

    /// <summary>Seats a spectator on every anchor; nothing with low quality, in guided practice or when already seated.</summary>
    public void InitCrowds(bool highQuality, bool isTourist, IRandomSource random)
    {
        if (!highQuality || isTourist || SpectatorCount > 0) return;
        foreach (var anchor in SceneObject.Children.ToArray())
        {
            int look = random.Range(0, Looks);
            Spectator(anchor, look, Skins[random.Range(0, Skins.Count)], random.Range(-0.04f, 0.04f));
            SpectatorCount++;
        }
    }

    /// <summary>The group turned about the vertical by 180 degrees (the local player plays blue).</summary>
    public void SetRevert() => SceneObject.LocalRotation = MathUtil.Euler(0f, 180f, 0f);

    private const BoxFaces Unseen = BoxFaces.Back | BoxFaces.Bottom;

    // A seated figure of two boxes: body and head, facing the anchor's forward.
    private void Spectator(SceneObject anchor, int look, Color skin, float lean)
    {
        var body = World.CreateObject("crowd" + (look + 1), anchor);
        body.LocalPosition = new Vector3(0f, 0.32f, 0f);
        body.LocalScale = new Vector3(0.42f, 0.62f, 0.3f);
        body.LocalRotation = MathUtil.Euler(lean * 100f, 0f, 0f);
        // Seated facing the court: no camera sees a figure's back or underside.
        var mr = body.AddComponent<MeshRenderer>();
        mr.Color = Shirts[look];
        mr.HiddenFaces = Unseen;
        var head = World.CreateObject("Head", anchor);
        head.LocalPosition = new Vector3(0f, 0.78f, lean);
        head.LocalScale = new Vector3(0.22f, 0.24f, 0.22f);
        var face = head.AddComponent<MeshRenderer>();
        face.Color = skin;
        face.HiddenFaces = Unseen;
    }
}

/// <summary>The umpire: its idle state turns the head toward the ball only while it watches the ball.</summary>
public sealed class RefereePlayer : Component
{
    public bool isLookTennis { get; private set; } = true;

    public void SetLookTennis(bool look) => isLookTennis = look;
}

/// <summary>A character as the court's rest-break chairs and first-server stands place it.</summary>
public interface ISeatedCharacter
{
    SceneObject SceneObject { get; }

    /// <summary>"1", "2" red, "3", "4" blue.</summary>
    string PlayerID { get; }

    /// <summary>Shows or hides the drink bottle in the hand.</summary>
    void ShowDrinkBottle(bool show);

    /// <summary>Plays a state of the character's animation graph ("DrinkIdle1", "Drink1", "Drink2").</summary>
    void PlayAnimation(string state);
}

/// <summary>One rest-break chair: its seat anchor and the character seated on it.</summary>
public sealed class ElementChair : Component
{
    public const string DrinkSmallSound = "ToBundle/Sounds/drinking1.ogg";
    public const string DrinkBigSound = "ToBundle/Sounds/drinking2.ogg";
    public const string StaminaSound = "ToBundle/Sounds/drinkingIncresingStamina.ogg";

    private SceneObject? _rootPlayer;

    /// <summary>The seat anchor; it has room for the character it takes for a moment at each rest break.</summary>
    public SceneObject? go_rootPlayer
    {
        get => _rootPlayer;
        set
        {
            _rootPlayer = value;
            value?.MakeChildRoom(1);
        }
    }

    public ISeatedCharacter? m_player { get; private set; }

    // The seating a moment after the player comes: one timer, made with the chair, started at every rest break.
    private TimerHandle? _seatLater;

    protected override void Awake() => _seatLater = World.Timers.Kept(SeatPlayer);

    public void InitPlayer(ISeatedCharacter p)
    {
        m_player = p;
        p.ShowDrinkBottle(true);
        p.PlayAnimation("DrinkIdle1");
        World.Timers.Start(_seatLater ??= World.Timers.Kept(SeatPlayer), 0.2f);
    }

    private void SeatPlayer()
    {
        var p = m_player;
        if (go_rootPlayer == null || p == null || p.SceneObject.IsDestroyed) return;
        // Attached with an identity local pose and detached again: the character keeps the seat's
        // place and turn, and its own size (its height).
        var size = p.SceneObject.LocalScale;
        p.SceneObject.SetParent(go_rootPlayer, worldPositionStays: false);
        p.SceneObject.LocalPosition = Vector3.Zero;
        p.SceneObject.LocalRotation = Quaternion.Identity;
        p.SceneObject.SetParent(null, worldPositionStays: true);
        p.SceneObject.LocalScale = size;
    }

    /// <summary>The sounds a drink plays after a moment: every chair's may wait at once.</summary>
    public const int DelayedDrinkSounds = 3;

    public void PlayAnimDrink(bool big)
    {
        SoundsManager.PlayOnShotDelay(SceneObject, big ? DrinkBigSound : DrinkSmallSound, 1f, 0.6f);
        m_player?.PlayAnimation(big ? "Drink2" : "Drink1");
        SoundsManager.PlayOnShotDelay(SceneObject, DrinkSmallSound, 1f, 0.6f);
        SoundsManager.PlayOnShotDelay(SceneObject, StaminaSound, 1f, 0.8f);
    }
}

/// <summary>One side at a rest break: its brain and its players (the second only in doubles).</summary>
public interface IRestBreakSide
{
    ISeatedCharacter? Player1 { get; }
    ISeatedCharacter? Player2 { get; }

    /// <summary>Lets the brains change state again (the AI transition lock is released).</summary>
    void ReleaseTransitionLock();

    /// <summary>The side's brain enters its drinking state.</summary>
    void EnterDrinking();
}

/// <summary>Seats a stand-in figure: thighs forward, shins down, the hips on the seat anchor, facing the anchor's forward.</summary>
public static class SeatedFigure
{
    public static void Sit(StandInRig rig, SceneObject seat)
    {
        var root = rig.SceneObject;
        root.Rotation = seat.Rotation;
        root.Position = seat.Position;
        float hips = rig.GetJoint(HumanJoint.Hips).Position.Y - root.Position.Y;
        foreach (var side in new[] { BodySide.Left, BodySide.Right })
        {
            var (thigh, shin, _) = HumanSkeleton.Leg(side);
            rig.GetJoint(thigh).LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
            rig.GetJoint(shin).LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            var (upper, lower, _) = HumanSkeleton.Arm(side);
            rig.GetJoint(upper).LocalRotation = MathUtil.Euler(-25f, 0f, side == BodySide.Left ? -8f : 8f);
            rig.GetJoint(lower).LocalRotation = MathUtil.Euler(-45f, 0f, 0f);
        }
        root.Position = seat.Position - new Vector3(0f, hips - 0.06f, 0f) - root.Forward * 0.08f;
        // The ground shadow under a standing figure would float under the seat.
        root.Find("Shadow")?.SetActive(false);
    }
}
