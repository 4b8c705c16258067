using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Match;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using MatchBall = global::Tennis.Game.Match.Ball.Tennis;

namespace Tennis.Game.Players.States;

/// <summary>
/// Base of the match character's state behaviours. Each frame the graph calls, for every playing
/// state: update (nothing during an instant replay; else the AI step for an <c>ai</c> character, the
/// controller step for a local human with a controller, then the state's own step for everybody), then
/// the move step of the state that owns the movement, then the look-at of the ball.
/// </summary>
public abstract class StateAnimUpdateBase : StateBehaviour
{
    public ActionName currentActionName;
    public bool isMoveAnimOnStart = true;
    public bool isMoveAnimOnEnd;
    public bool isOpenLookAtIK;
    public MatchPlayerController? m_player;
    public PlayerBrainBase? actorAI;

    /// <summary>The unit horizontal move direction of the current frame.</summary>
    public Vector3 directTmp;

    /// <summary>Scratch direction of the serve walk.</summary>
    public Vector3 vec3_direction;

    /// <summary>Takes the graph values of its state.</summary>
    public virtual void Configure(MatchStateData data)
    {
        currentActionName = data.ActionName;
        isMoveAnimOnStart = data.IsMoveAnimOnStart;
        isMoveAnimOnEnd = data.IsMoveAnimOnEnd;
        isOpenLookAtIK = data.IsOpenLookAtIK;
    }

    // ---- the graph's callbacks -------------------------------------------------------------------

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Bind(animator);
        if (m_player == null) return;
        m_player.SetLastActionName(m_player.currentActionName);
        m_player.SetCurrentActionName(currentActionName);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Bind(animator);
        if (IsReplayPlaying || m_player == null) return;
        switch (m_player.controlType)
        {
            case enum_controlType.ai:
                OnAIUpdate(animator, stateInfo, layerIndex);
                break;
            case enum_controlType.localByPlayer when actorAI?.controllerInput != null:
                OnJoyStickUpdate(animator, stateInfo, layerIndex);
                break;
        }
        OnUpdate(animator, stateInfo, layerIndex);
    }

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Bind(animator);
        if (IsReplayPlaying || m_player == null) return;
        if (CheckIsCurrentStateInfo(animator, stateInfo)) OnMove(animator, stateInfo, layerIndex);
    }

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (IsReplayPlaying || m_player == null || !isOpenLookAtIK) return;
        LookAtBall(animator, m_player, Time(animator));
    }

    // ---- slots -----------------------------------------------------------------------------------

    public virtual void OnMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Whether this state moves the character this frame (it owns the movement).</summary>
    public virtual bool CheckIsCurrentStateInfo(Animator animator, AnimatorStateInfo stateInfo) =>
        MoveOwnership.Owns(animator, stateInfo, isMoveAnimOnStart, isMoveAnimOnEnd);

    public virtual void OnUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnJoyStickUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnAIUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Moves the character by this frame's root travel of the animation (court clamp included).</summary>
    public void OnMoveByAnim(Animator animator)
    {
        if (m_player == null) return;
        var d = animator.DeltaPosition;
        if (!IsFinite(d)) return;
        m_player.SetPosition(m_player.SceneObject.Position + d);
    }

    // ---- shared helpers --------------------------------------------------------------------------

    /// <summary>The instant replay plays: the states do nothing.</summary>
    protected static bool IsReplayPlaying => MatchCharacterContext.Instance?.isInstantReplayPlaying == true;

    /// <summary>The court's current ball.</summary>
    protected static MatchBall? Ball => Pitch.Instance?.currentTennis;

    /// <summary>Match time: the ball's clock (the match clock in a match, the world's scaled time otherwise).</summary>
    protected static float Now(Animator animator) => Ball?.MatchTime ?? (float)animator.World.Time.Time;

    /// <summary>This frame's time.</summary>
    protected static float Time(Animator animator) => animator.World.Time.DeltaTime;

    /// <summary>The character's facing z: +1 toward +z (red), -1 toward -z (blue).</summary>
    protected float Facing => m_player != null && m_player.vec3_shotFaceDirection.Z < 0f ? -1f : 1f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The unit horizontal part of <paramref name="v"/>; zero when it is shorter than 1e-5 or not a number.</summary>
    public static Vector3 FlatUnit(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return float.IsFinite(len) && len > 1e-5f ? v / len : Vector3.Zero;
    }

    private void Bind(Animator animator)
    {
        if (m_player != null && actorAI != null) return;
        m_player ??= animator.SceneObject.GetComponent<MatchPlayerController>();
        actorAI ??= animator.SceneObject.GetComponent<PlayerBrainBase>();
        if (actorAI != null && m_player != null) actorAI.m_player ??= m_player;
    }

    /// <summary>
    /// Looks at the ball: its x and z with the height held within 0.5..2; the weight turns toward 0 when
    /// the ball is on the character's half more than 1 m away along z, else toward 1, at one unit per second.
    /// </summary>
    public static void LookAtBall(Animator animator, MatchPlayerController player, float dt)
    {
        var ball = Ball;
        if (ball == null) return;
        var b = ball.SceneObject.Position;
        var at = new Vector3(b.X, Math.Clamp(b.Y, 0.5f, 2f), b.Z);
        var me = player.SceneObject.Position;
        float target = b.Z * me.Z > 0f && MathF.Abs(b.Z - me.Z) > 1f ? 0f : 1f;
        player.f_weightForLookTennis = MathUtil.MoveTowards(player.f_weightForLookTennis, target, dt);
        animator.SetLookAtPosition(at);
        animator.SetLookAtWeight(player.f_weightForLookTennis);
    }
}
