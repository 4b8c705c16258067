using System.Collections;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;

namespace Tennis.Game.Match.Replay;

/// <summary>A match character as the instant replay records and plays it.</summary>
public interface IReplayCharacter
{
    string PlayerID { get; }

    /// <summary>The character's animation graph; its recording is the character's part of the replay.</summary>
    Animator? Animator { get; }

    /// <summary>The character's object (what the replay camera follows).</summary>
    SceneObject Root { get; }

    /// <summary>The character faces +z (the red side's direction).</summary>
    bool FacesPositiveZ { get; }

    /// <summary>Takes the racket back into the hand.</summary>
    void DragRacket();

    /// <summary>Throws the racket out of the hand.</summary>
    void DropRacket(Vector3 velocity, Vector3 angularVelocity);
}

/// <summary>What the replay reads of its match: the characters in recording order, the clock and the ball.</summary>
public interface IReplayHost
{
    /// <summary>Red player 1, red player 2 (when present), blue player 1, blue player 2 (when present).</summary>
    IReadOnlyList<IReplayCharacter> ReplayCharacters { get; }

    /// <summary>Match time now.</summary>
    float MatchTime { get; }

    /// <summary>The visible ball; null before it exists.</summary>
    SceneObject? Ball { get; }
}

/// <summary>A change of the ball's holder: a hand took it, or (holder null) it was released.</summary>
public sealed record TennisParentInfo(float f_realMatchTime, SceneObject? tsParent);

/// <summary>A racket left a hand (non-zero velocity) or came back to it.</summary>
public readonly record struct RacketPlayBackInfo(IReplayCharacter player, bool isOutHand, float f_timeToPoint, Vector3 vec3_velocity, Vector3 vec3_angularVelocity);

/// <summary>
/// The instant replay of the current point: records from each serve the characters' animation (through
/// their animators' own recording), every ball point the ball actually played, the ball's holders and the
/// racket drops, and plays the last seconds back in place. Nothing is kept beyond the current point.
/// </summary>
public sealed class PlayBackMananger : Component
{
    /// <summary>Squared velocity below which a racket event is a pick-up.</summary>
    public const float RacketOutEpsilon = 1e-10f;

    public float f_deltaStartRecordRealTimeElaseForMatch;
    public float f_playBackTime;
    public bool is_playBack;
    public bool is_autoPlayBack;
    public int i_indexHockeyFrame;
    public float f_recordStopTime;
    public float f_startPlayTime;
    public ISlider? sliderForPlayBack;
    public readonly List<SimplePhysicSimPoint> listPointForBall = new();
    public readonly List<TennisParentInfo> listParentInfo = new();
    // Room for a point's rackets: each character's put in hand at the serve and its throw, in doubles twice
    // over, so a point's first dropped racket grows no list.
    public readonly List<RacketPlayBackInfo> listRacketInfo = new(16);
    public int i_recketInfoIndex;

    private IReplayHost? _host;

    /// <summary>The characters entered (true) or left (false) playback.</summary>
    public event Action<bool>? PlaybackChanged;

    /// <summary>The build switch that turns the replay off: nothing is recorded or played.</summary>
    public bool isForceCloseReplay { get; set; }

    /// <summary>
    /// Copies of ball points made ready when the replay starts: some fifty seconds of play at the physics
    /// rate, longer than the longest points seen in many matches, so a long rally makes no copies mid-match.
    /// </summary>
    public const int ReservedBallPoints = 2500;

    public void Init(IReplayHost host, GamePreferences? preferences = null)
    {
        _host = host;
        isForceCloseReplay = (preferences ?? GamePreferences.Instance).isForceCloseReplay;
        if (isForceCloseReplay || _sparePoints.Count > 0 || listPointForBall.Count > 0) return;
        // Made here rather than in the first points, so a match's rallies take copies without allocating.
        listPointForBall.Capacity = ReservedBallPoints;
        _sparePoints.Capacity = ReservedBallPoints;
        for (int i = 0; i < ReservedBallPoints; i++) _sparePoints.Add(new SimplePhysicSimPoint());
    }

    private IReadOnlyList<IReplayCharacter> Characters => _host?.ReplayCharacters ?? Array.Empty<IReplayCharacter>();

    // ---- recording ----

    public void StartRecording()
    {
        if (isForceCloseReplay || _host == null) return;
        is_playBack = false;
        _sparePoints.AddRange(listPointForBall);
        listPointForBall.Clear();
        listParentInfo.Clear();
        listRacketInfo.Clear();
        f_deltaStartRecordRealTimeElaseForMatch = _host.MatchTime;
        var characters = Characters;
        for (int i = 0; i < characters.Count; i++) characters[i].Animator?.StartRecording();
    }

    /// <summary>
    /// Keeps a copy of a point the ball played: the flight's points are reused by the next flight, so a
    /// reference would show the later flight in the replay.
    /// </summary>
    public void RecordTennisPos(SimplePhysicSimPoint point)
    {
        if (isForceCloseReplay || is_playBack) return;
        SimplePhysicSimPoint copy;
        if (_sparePoints.Count > 0)
        {
            copy = _sparePoints[^1];
            _sparePoints.RemoveAt(_sparePoints.Count - 1);
        }
        else copy = new SimplePhysicSimPoint();
        copy.CopyFrom(point);
        listPointForBall.Add(copy);
    }

    // Copies of an earlier point's recording, taken again by the next one (a point costs no new copies).
    private readonly List<SimplePhysicSimPoint> _sparePoints = new();

    public void RecordTennisParent(SceneObject? holder)
    {
        if (isForceCloseReplay || is_playBack || _host == null) return;
        listParentInfo.Add(new TennisParentInfo(_host.MatchTime, holder));
    }

    public void RecordRacketPos(IReplayCharacter player, Vector3 velocity, Vector3 angularVelocity)
    {
        if (isForceCloseReplay || is_playBack || _host == null) return;
        listRacketInfo.Add(new RacketPlayBackInfo(player, velocity.LengthSquared() >= RacketOutEpsilon, _host.MatchTime, velocity, angularVelocity));
    }

    // ---- playback ----

    public void StopRecordingAndPlayBack()
    {
        if (isForceCloseReplay || _host == null) return;
        var list = Characters;
        IReplayCharacter? blue1 = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.Animator?.StopRecording();
            c.Animator?.StartPlayback();
            if (blue1 == null && c.PlayerID == "3") blue1 = c;
        }
        i_indexHockeyFrame = 0;
        if (blue1 == null && list.Count > 0) blue1 = list[^1];
        f_recordStopTime = blue1?.Animator?.RecorderStopTime ?? 0f;
        f_playBackTime = f_recordStopTime;
        is_playBack = true;
        PlaybackChanged?.Invoke(true);
        i_recketInfoIndex = 0;
        for (int i = 0; i < list.Count; i++) list[i].DragRacket();
        UpdateAnim();
    }

    public void PlayBackAtTime(float secondsBack)
    {
        if (isForceCloseReplay) return;
        is_autoPlayBack = true;
        float s = f_recordStopTime - secondsBack;
        if (s < 0.01f) s = 0.01f;
        f_playBackTime = s;
        f_startPlayTime = s;
    }

    public void StopPlayBackImmediate()
    {
        if (!is_playBack) return;
        var characters = Characters;
        for (int i = 0; i < characters.Count; i++) characters[i].Animator?.StopPlayback();
        is_playBack = false;
        is_autoPlayBack = false;
        PlaybackChanged?.Invoke(false);
    }

    protected override void Update()
    {
        if (!is_playBack || !is_autoPlayBack) return;
        Advance(Time.DeltaTime);
    }

    /// <summary>One frame of automatic playback of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        f_playBackTime += dt;
        if (sliderForPlayBack != null)
        {
            sliderForPlayBack.Value = f_playBackTime < f_recordStopTime && f_recordStopTime > 0f ? f_playBackTime / f_recordStopTime : 0f;
            return;
        }
        if (f_playBackTime < f_recordStopTime) UpdateAnim();
        else
        {
            f_playBackTime = f_startPlayTime;
            i_recketInfoIndex = 0;
        }
    }

    /// <summary>Shows the recording at <see cref="f_playBackTime"/>: poses, the ball's holder or point, racket events.</summary>
    public void UpdateAnim()
    {
        var characters = Characters;
        for (int i = 0; i < characters.Count; i++)
            if (characters[i].Animator is { } a && a.RecorderStopTime > f_playBackTime) a.PlaybackTime = f_playBackTime;

        float t = f_playBackTime + f_deltaStartRecordRealTimeElaseForMatch;
        var ball = _host?.Ball;
        if (ball == null) return;

        TennisParentInfo? holder = null;
        foreach (var p in listParentInfo)
        {
            if (p.f_realMatchTime <= t) holder = p;
            else break;
        }
        if (holder != null)
        {
            if (holder.tsParent != null) ball.SetParent(holder.tsParent, worldPositionStays: false);
            else ball.SetParent(null, worldPositionStays: true);
            if (holder.tsParent != null)
            {
                ball.LocalPosition = Vector3.Zero;
                return;
            }
        }
        else if (ball.Parent != null) return;

        if (listPointForBall.Count > 0)
        {
            var point = FindPoint(t);
            ball.Position = point.vec3_pos;
            ball.Rotation = MathUtil.Euler(point.vec3_euler);
        }

        if (i_recketInfoIndex >= 0 && i_recketInfoIndex < listRacketInfo.Count && t >= listRacketInfo[i_recketInfoIndex].f_timeToPoint)
        {
            var e = listRacketInfo[i_recketInfoIndex];
            if (e.isOutHand) e.player.DropRacket(e.vec3_velocity, e.vec3_angularVelocity);
            else e.player.DragRacket();
            i_recketInfoIndex++;
        }
    }

    /// <summary>The last recorded point not after <paramref name="t"/> (the first before the list, the last beyond it).</summary>
    public SimplePhysicSimPoint FindPoint(float t)
    {
        int lo = 0, hi = listPointForBall.Count - 1;
        if (t >= listPointForBall[hi].f_timeToPoint) { i_indexHockeyFrame = hi; return listPointForBall[hi]; }
        if (t <= listPointForBall[0].f_timeToPoint) { i_indexHockeyFrame = 0; return listPointForBall[0]; }
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (listPointForBall[mid].f_timeToPoint <= t) lo = mid; else hi = mid;
        }
        i_indexHockeyFrame = lo;
        return listPointForBall[lo];
    }

    // ---- developer scrubbing ----

    public void UpdateByValue(float rate)
    {
        f_playBackTime = rate >= 1f ? f_recordStopTime - 0.02f : f_recordStopTime * rate;
        UpdateAnim();
    }

    public void StopOrPlayBack(ISlider slider)
    {
        sliderForPlayBack = slider;
        is_autoPlayBack = !is_autoPlayBack;
        f_playBackTime = slider.Value * f_recordStopTime;
    }

    public void PlayPreFrame(ISlider slider)
    {
        sliderForPlayBack = slider;
        is_autoPlayBack = false;
        f_playBackTime -= Time.DeltaTime;
        if (f_playBackTime < 0f) f_playBackTime = f_recordStopTime;
        slider.Value = f_recordStopTime > 0f ? f_playBackTime / f_recordStopTime : 0f;
    }

    public void PlayNextFrame(ISlider slider)
    {
        sliderForPlayBack = slider;
        is_autoPlayBack = false;
        f_playBackTime += Time.DeltaTime;
        if (f_playBackTime > f_recordStopTime) f_playBackTime = 0f;
        slider.Value = f_recordStopTime > 0f ? f_playBackTime / f_recordStopTime : 0f;
    }

    public void StopPlayback()
    {
        if (!is_playBack) return;
        UpdateByValue(1f);
        StartRoutine(StopPlaybackLater());
    }

    private IEnumerator StopPlaybackLater()
    {
        yield return new WaitForSeconds(0.5f);
        var characters = Characters;
        for (int i = 0; i < characters.Count; i++) characters[i].Animator?.StopPlayback();
        is_playBack = false;
        PlaybackChanged?.Invoke(false);
        StartRecording();
    }
}

/// <summary>A 0..1 slider as the replay's developer scrubbing uses it.</summary>
public interface ISlider
{
    float Value { get; set; }
}

/// <summary>The replay camera: follows one character from 5 m behind it, drifting to 7 m at 2 m/s.</summary>
public sealed class ReplayCamera : Component
{
    public const float Height = 2.82f, StartBehind = 5f, TargetBehind = 7f, Speed = 2f;

    public IReplayCharacter? player;
    public Vector3 moveTarget;

    public void SetPlayer(IReplayCharacter? p)
    {
        player = p;
        if (p == null) return;
        var at = p.Root.Position;
        SceneObject.Position = new Vector3(at.X, Height, at.Z + (p.FacesPositiveZ ? -StartBehind : StartBehind));
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        var p = player;
        if (p == null) return;
        var e = SceneObject.EulerAngles;
        SceneObject.Rotation = MathUtil.Euler(e.X, p.FacesPositiveZ ? 0f : 180f, e.Z);
        var at = p.Root.Position;
        moveTarget = new Vector3(at.X, Height, at.Z + (p.FacesPositiveZ ? -TargetBehind : TargetBehind));
        var pos = SceneObject.Position;
        var d = moveTarget - pos;
        float len = d.Length();
        float step = Speed * dt;
        SceneObject.Position = len <= step || len < 1e-6f ? moveTarget : pos + d / len * step;
    }
}
