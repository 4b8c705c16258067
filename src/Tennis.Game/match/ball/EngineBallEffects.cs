/*
 * Shows the ball's trail, its hit and bounce particles, the skill-shot effects and the ground
 * marks through engine components. AddTo is the way in: it puts the trail on the ball, creates the
 * two basic emitters, constructs the object and then lets AddSkillEffects fill the effect arrays
 * and the mark properties. Riding effects are children of the ball and are switched by activating
 * their objects, while bursts are free-standing emitters that are moved into place and then told
 * to emit. The ground marks and the thunder bolt are assembled from unlit primitive meshes by the
 * Piece, Disc and Chevron helpers.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Effects;

namespace Tennis.Game.Match.Ball;

/// <summary>The ball's trail and particles through the engine's trail and particle components.</summary>
public sealed class EngineBallEffects : IBallEffects
{
    private readonly TrailRenderer _trail;
    private readonly ParticleEmitter _hit;
    private readonly ParticleEmitter _bounce;

    /// <summary>
    /// Indexed by the enum's integer value and sized by its number of values, so the values must
    /// run from 0 without gaps. Slots are null until AddSkillEffects fills them; the same holds for
    /// the bursts.
    /// </summary>
    private readonly ParticleEmitter[] _riding = new ParticleEmitter[Enum.GetValues<BallSkillEffect>().Length];
    private readonly ParticleEmitter[] _bursts = new ParticleEmitter[Enum.GetValues<BallBurst>().Length];

    /// <summary>
    /// Stores the basic parts and leaves the skill slots and mark properties null; AddTo completes
    /// the object.
    /// </summary>
    public EngineBallEffects(TrailRenderer trail, ParticleEmitter hit, ParticleEmitter bounce)
    {
        _trail = trail;
        _hit = hit;
        _bounce = bounce;
    }

    /// <summary>A riding effect: a stream of particles from the ball, switched off until a skill shot asks for it.</summary>
    private static ParticleEmitter Riding(World world, SceneObject ball, string name, Color colour, float size, float speed, float rate, float lifetime)
    {
        var o = world.CreateObject(name);
        // The object keeps its local pose under the ball rather than its world pose, so the stream
        // moves along with the ball.
        o.SetParent(ball, worldPositionStays: false);
        var e = o.AddComponent<ParticleEmitter>();
        Look(e, colour, size, speed, lifetime, 0f);
        e.Rate = rate;
        // Emission is already on while the object is inactive, so SetSkillEffect needs to change
        // nothing but the active state.
        e.Emitting = true;
        o.SetActive(false);
        return e;
    }

    /// <summary>A burst effect parked 5 m under the ground until it is played at the ball.</summary>
    private static ParticleEmitter Burst(World world, string name, Color colour, float size, float speed, float lifetime, float gravity)
    {
        // No rate is set here: PlayBurst requests the particles by count with Emit.
        var e = world.CreateObject(name).AddComponent<ParticleEmitter>();
        Look(e, colour, size, speed, lifetime, gravity);
        e.SceneObject.Position = new Vector3(0f, -5f, 0f);
        return e;
    }

    private static void Look(ParticleEmitter e, Color colour, float size, float speed, float lifetime, float gravity)
    {
        e.StartColor = colour;
        // The same colour at zero alpha, so particles fade out without shifting hue.
        e.EndColor = colour.WithAlpha(0f);
        e.Size = size;
        e.Speed = speed;
        e.Lifetime = lifetime;
        e.Gravity = gravity;
    }

    /// <summary>Adds the skill effects: those that fly with the ball and the contact bursts.</summary>
    private void AddSkillEffects(World world, SceneObject ball)
    {
        // The numbers after the colour are size, speed, rate and lifetime. A skill effect given no
        // entry here keeps a null slot, and switching it does nothing.
        _riding[(int)BallSkillEffect.SuperPower] = Riding(world, ball, "SuperPowerShootEffect", new Color(1f, 0.45f, 0.1f), 0.16f, 0.6f, 140f, 0.35f);
        _riding[(int)BallSkillEffect.SliceZero] = Riding(world, ball, "SkillTennisSliceZero", new Color(0.92f, 0.97f, 1f), 0.12f, 0.15f, 150f, 0.5f);
        _riding[(int)BallSkillEffect.SnakeCurve] = Riding(world, ball, "SkillSnakeBallEffect", new Color(0.3f, 1f, 0.35f), 0.12f, 0.3f, 140f, 0.45f);
        _riding[(int)BallSkillEffect.HitNet] = Riding(world, ball, "SkillHitNetEffect", new Color(0.75f, 0.35f, 1f), 0.12f, 0.4f, 140f, 0.4f);
        _riding[(int)BallSkillEffect.HitNetBoom] = Riding(world, ball, "SkillHitNetBoom", new Color(0.95f, 0.5f, 1f), 0.14f, 2.5f, 160f, 0.35f);
        _riding[(int)BallSkillEffect.Thunder] = Riding(world, ball, "SkillThunderEffect", new Color(1f, 1f, 0.45f), 0.09f, 2.2f, 200f, 0.18f);
        _riding[(int)BallSkillEffect.Boom] = Riding(world, ball, "SkillBoom1Effect", new Color(0.55f, 0.1f, 0.05f), 0.15f, 0.35f, 140f, 0.5f);
        // For bursts the numbers after the colour are size, speed, lifetime and gravity; the third
        // is a lifetime here, not a rate as above.
        _bursts[(int)BallBurst.BreakRacket] = Burst(world, "BreakRacketEffect", new Color(0.95f, 0.95f, 1f), 0.09f, 5f, 0.6f, 9f);
        _bursts[(int)BallBurst.BlockSuperShoot] = Burst(world, "BlockSuperShootEffect", new Color(0.3f, 0.95f, 1f), 0.1f, 3.5f, 0.5f, 2f);
        _bursts[(int)BallBurst.ThunderBoom] = Burst(world, "SkillThunderBoomEffect", new Color(1f, 1f, 0.5f), 0.08f, 6f, 0.35f, 0f);
        _bursts[(int)BallBurst.BoomExplosion] = Burst(world, "SkillBoomExplosionEffect", new Color(1f, 0.5f, 0.1f), 0.2f, 4.5f, 0.6f, 1f);
        _bursts[(int)BallBurst.HideTennis] = Burst(world, "SkillHideTennis", new Color(0.8f, 0.8f, 0.85f), 0.15f, 1.2f, 0.6f, 0f);
        // This stream is neither in the arrays nor a child of the ball. It emits as soon as its
        // object is active, and placing and activating it is left to the user of ThunderOnPlayer.
        var thunder = world.CreateObject("SkillThunderHitPlayer").AddComponent<ParticleEmitter>();
        Look(thunder, new Color(1f, 1f, 0.5f), 0.07f, 1.8f, 0.25f, 0f);
        thunder.Rate = 120f;
        thunder.Emitting = true;
        thunder.SceneObject.SetActive(false);
        ThunderOnPlayer = thunder.SceneObject;
        // Needs the Thunder slot filled above; the bolt's pieces become children of that object,
        // so they show and hide with the stream.
        AddThunderBolt(world, _riding[(int)BallSkillEffect.Thunder].SceneObject);
        AddGroundEffects(world, ball);
    }

    public SceneObject? ThunderOnPlayer { get; private set; }

    public SkillChangeDirectionEffect? ps_skillChangeDirectionEffect { get; private set; }

    public SkillEffectHitGround? ps_skillBounceHighEffect { get; private set; }

    private static readonly Color TurnColour = new(0.25f, 0.9f, 1f, 0.9f);
    private static readonly Color HighColour = new(0.35f, 1f, 0.3f, 0.9f);
    private static readonly Color BoltColour = new(1f, 1f, 0.6f);

    /// <summary>
    /// Position, rotation and scale are local to the parent, so a whole mark moves, turns and hides
    /// with its root. Being unlit, the piece keeps its plain colour whatever the court's lighting.
    /// </summary>
    private static MeshRenderer Piece(World world, SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Quaternion rotation, Color colour)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        o.LocalScale = scale;
        var mesh = o.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = colour;
        mesh.Lit = false;
        return mesh;
    }

    /// <summary>A jagged bolt trailing behind the thunder effect (its facing is the ball's way).</summary>
    private static void AddThunderBolt(World world, SceneObject thunder)
    {
        thunder.AddComponent<SkillThunderEffect>();
        // The corners run from the origin towards -z, behind the effect's facing, and zigzag in x;
        // four corners give three pieces.
        var corners = new[] { Vector3.Zero, new Vector3(0.12f, 0.05f, -0.3f), new Vector3(-0.1f, -0.04f, -0.62f), new Vector3(0.08f, 0.03f, -0.95f) };
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            // Each box sits at the middle of its segment, turned along it and stretched to its
            // length. The first runs from the origin to (0.12, 0.05, -0.3), so its centre is
            // (0.06, 0.025, -0.15) and it is about 0.33 long.
            var d = corners[i + 1] - corners[i];
            Piece(world, thunder, "Bolt" + i, PrimitiveShape.Box, (corners[i] + corners[i + 1]) * 0.5f,
                new Vector3(0.03f, 0.03f, d.Length()), MathUtil.LookRotation(d, Vector3.UnitY), BoltColour);
        }
    }

    /// <summary>The two ground marks, hidden under the ball until a bounce shows one.</summary>
    private void AddGroundEffects(World world, SceneObject ball)
    {
        var turn = world.CreateObject("SkillChangedirectionEffect").AddComponent<SkillChangeDirectionEffect>();
        // Both directions are built up front as sibling roots under one effect, so choosing a
        // direction needs no new objects.
        turn.go_wise = TurnArrows(world, turn.SceneObject, "Wise", clockwise: true);
        turn.go_revert = TurnArrows(world, turn.SceneObject, "Revert", clockwise: false);
        var high = world.CreateObject("SkillBounceHighEffect").AddComponent<SkillEffectHitGround>();
        UpArrow(world, high.SceneObject);
        ps_skillChangeDirectionEffect = turn;
        ps_skillBounceHighEffect = high;
        foreach (var e in new SkillEffectHitGround[] { turn, high })
        {
            // Each mark has its pieces and its Home before Show is called on it.
            e.Home = ball;
            e.Show(false, true);
        }
    }

    /// <summary>
    /// Height of the arrows and the ring above the mark's origin. The disc lies at half of it, so
    /// the flat pieces coincide neither with the ground nor with each other.
    /// </summary>
    private const float MarkHeight = 0.02f;

    private static void Disc(World world, SceneObject parent, float diameter, Color colour) =>
        Piece(world, parent, "Disc", PrimitiveShape.Cylinder, new Vector3(0f, MarkHeight * 0.5f, 0f), new Vector3(diameter, 0.002f, diameter),
            Quaternion.Identity, colour.WithAlpha(0.3f));

    /// <summary>A chevron pointing along its local +z with its tip at <paramref name="tip"/>.</summary>
    private static void Chevron(World world, SceneObject parent, Vector3 tip, Quaternion facing, float arm, float width, Color colour)
    {
        foreach (float side in new[] { 1f, -1f })
        {
            // The turn about the local y axis applies first and the facing after it, so the
            // chevron opens in its own plane wherever it points. Each arm leans 0.65 rad, about 37
            // degrees, to its side, which makes the opening about 74 degrees.
            var turn = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.65f);
            // The box is centred half an arm back from the tip along its own direction, so the
            // front ends of both arms meet at the tip.
            Piece(world, parent, "Head", PrimitiveShape.Box, tip + Vector3.Transform(new Vector3(0f, 0f, -arm * 0.5f), turn),
                new Vector3(width, 0.01f, arm), turn, colour);
        }
    }

    /// <summary>Three arrows around a ring, all turning one way seen from above (clockwise: from +z towards +x).</summary>
    private static SceneObject TurnArrows(World world, SceneObject parent, string name, bool clockwise)
    {
        const float radius = 0.8f;
        var root = world.CreateObject(name, parent);
        // The disc is 1.8 across, reaching 0.1 beyond the circle on which the arrows sit.
        Disc(world, root, radius * 2f + 0.2f, TurnColour);
        for (int i = 0; i < 3; i++)
        {
            // The angle is measured from +z towards +x, which is why sine gives x and cosine gives
            // z; the arrows stand at 0, 120 and 240 degrees.
            float a = i * MathF.Tau / 3f;
            var at = new Vector3(radius * MathF.Sin(a), MarkHeight, radius * MathF.Cos(a));
            // The tangent of the circle at that angle. At angle 0 the arrow sits at z = 0.8 and
            // points to +x when clockwise, to -x otherwise.
            var along = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)) * (clockwise ? 1f : -1f);
            var facing = MathUtil.LookRotation(along, Vector3.UnitY);
            // The shaft reaches from 0.48 behind the point on the circle to 0.12 ahead of it, and
            // the head's tip lies 0.18 ahead, so head and shaft overlap without a gap.
            Piece(world, root, "Shaft" + i, PrimitiveShape.Box, at - along * 0.18f, new Vector3(0.1f, 0.01f, 0.6f), facing, TurnColour);
            Chevron(world, root, at + along * 0.18f, facing, 0.34f, 0.1f, TurnColour);
        }
        return root;
    }

    /// <summary>A ring on the ground with an arrow standing up from it, seen from either side.</summary>
    private static void UpArrow(World world, SceneObject parent)
    {
        Disc(world, parent, 1.6f, HighColour);
        Piece(world, parent, "Ring", PrimitiveShape.Cylinder, new Vector3(0f, MarkHeight, 0f), new Vector3(0.7f, 0.004f, 0.7f), Quaternion.Identity, HighColour);
        Piece(world, parent, "Shaft", PrimitiveShape.Cylinder, new Vector3(0f, 0.62f, 0f), new Vector3(0.1f, 0.6f, 0.1f), Quaternion.Identity, HighColour);
        // The head: a chevron pointing up in the x-y plane and another in the z-y plane.
        var up = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        // The arms of the head come down from 1.5 to about 1.14, since 0.45 times the cosine of
        // 0.65 rad is 0.36.
        var tip = new Vector3(0f, 1.5f, 0f);
        Chevron(world, parent, tip, up, 0.45f, 0.1f, HighColour);
        Chevron(world, parent, tip, up * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), 0.45f, 0.1f, HighColour);
    }

    /// <summary>
    /// Switching one effect leaves the others as they are, so several can be on at once; an empty
    /// slot is ignored.
    /// </summary>
    public void SetSkillEffect(BallSkillEffect effect, bool on) => _riding[(int)effect]?.SceneObject.SetActive(on);

    /// <summary>
    /// An empty slot counts as off, because null does not equal true.
    /// </summary>
    public bool IsSkillEffectOn(BallSkillEffect effect) => _riding[(int)effect]?.SceneObject.ActiveSelf == true;

    /// <summary>The emitter of an effect, for the views that look at it.</summary>
    public ParticleEmitter Riding(BallSkillEffect effect) => _riding[(int)effect];

    public ParticleEmitter BurstOf(BallBurst burst) => _bursts[(int)burst];

    public void PlayBurst(BallBurst burst, Vector3 position, Vector3 facing)
    {
        var e = _bursts[(int)burst];
        if (e == null) return;
        // Place and turn the emitter before emitting, so the new particles start at the contact
        // and not where the last burst was.
        e.SceneObject.Position = position;
        // Looking at a point behind the contact turns the emitter against the facing: at (0, 1, 0)
        // with facing +z it looks at (0, 1, -1). A facing near zero gives no direction, so the
        // emitter keeps the one from before.
        if (facing.LengthSquared() > 1e-8f) e.SceneObject.LookAt(position - facing);
        e.Emit(burst == BallBurst.BoomExplosion ? 48 : 28);
    }

    /// <summary>A trail on the ball and two emitters parked under the ground until they burst.</summary>
    public static EngineBallEffects AddTo(World world, SceneObject ball)
    {
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.Width = 0.05f;
        // The trail stays off until SetTrailEnabled switches it on.
        trail.Emitting = false;
        var hit = world.CreateObject("HitBallEffect").AddComponent<ParticleEmitter>();
        // Colour, speed, lifetime and gravity equal those of the contact burst in
        // BallBillboardEffects, as does the count of 10 in PlayContact; change both to keep the
        // two looks alike.
        hit.StartColor = new Color(1f, 0.95f, 0.6f);
        hit.EndColor = new Color(1f, 0.95f, 0.6f, 0f);
        hit.Lifetime = 0.45f;
        hit.Speed = 4f;
        hit.Size = 0.06f;
        hit.Gravity = 6f;
        var bounce = world.CreateObject("BounceEffect").AddComponent<ParticleEmitter>();
        bounce.StartColor = new Color(0.9f, 0.88f, 0.8f, 0.9f);
        bounce.EndColor = new Color(0.9f, 0.88f, 0.8f, 0f);
        bounce.Lifetime = 0.4f;
        bounce.Speed = 1.5f;
        bounce.Size = 0.05f;
        bounce.Gravity = 6f;
        hit.SceneObject.Position = bounce.SceneObject.Position = new Vector3(0f, -5f, 0f);
        var effects = new EngineBallEffects(trail, hit, bounce);
        // Must follow the constructor, as it fills the new object's arrays and properties.
        effects.AddSkillEffects(world, ball);
        return effects;
    }

    /// <summary>The ball's trail.</summary>
    public TrailRenderer Trail => _trail;

    public bool TrailEnabled => _trail.Emitting;

    public void SetTrailEnabled(bool on)
    {
        _trail.Emitting = on;
        // Clearing in both cases removes the tail at once when switched off and keeps a new trail
        // from joining up with old points.
        _trail.Clear();
    }

    public void SetTrailGradient(ColorGradient gradient) => _trail.Gradient = gradient;

    public void PlayContact(Vector3 position, Vector3 facing)
    {
        var o = _hit.SceneObject;
        o.Position = position;
        // Turned against the facing as in PlayBurst, so the sparks go back from the struck ball's
        // way.
        if (facing.LengthSquared() > 1e-8f) o.LookAt(position - facing);
        _hit.Emit(10);
    }

    public void PlayBounce(Vector3 position)
    {
        // Height is fixed just above the ground whatever the ball's centre was; the emitter's
        // rotation is left as created, since a bounce has no facing.
        _bounce.SceneObject.Position = position with { Y = 0.05f };
        _bounce.Emit(6);
    }
}
