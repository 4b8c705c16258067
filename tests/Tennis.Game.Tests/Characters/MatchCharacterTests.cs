/*
 * Exercises MatchPlayerController as a whole: court positions, serve and receive spots, move
 * commands, the upper body layer, and the racket, ring, sweat and trails attached to it. Character
 * assembles a model and adds the controller, and it needs an entered CharacterWorld. Red plays on
 * the negative z side facing +Z, and blue on the positive side facing -Z. The racket and the
 * trails are used only after a first Tick, and services such as PhysicsScene are set before the
 * character is created. Time passes only through Tick, at 0.02 seconds a frame.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Effects;
using RosterTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Characters;

public class MatchCharacterTests
{
    /// <summary>
    /// The model is built without a racket, since the controller supplies its own one for the
    /// match. The side decides both the player ID and the direction faced, so the two can't
    /// disagree in a test.
    /// </summary>
    private static MatchPlayerController Character(CharacterWorld w, bool red, int index = 0, bool is2V2 = false)
    {
        var player = RosterTool.GetDefaultPlayer(index)!;
        var model = RosterTool.InitCharactor(player, withRacket: false)!;
        var c = model.AddComponent<MatchPlayerController>();
        c.SetPlayerID(red, red ? "1" : "3");
        c.InitAbility(player, is2V2);
        c.SetShotFaceDirection(red ? Vector3.UnitZ : -Vector3.UnitZ);
        return c;
    }

    /// <summary>
    /// The first two rows overstep the side line and the net: x 12 becomes 9.6, and z 0.2 is pushed
    /// to 0.3 from the net on the own side. The last two overstep the far end, which is at 20. The
    /// height of 0.5 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 12f, 0.2f, 9.6f, -0.3f)]
    [InlineData(false, 12f, 0.2f, 9.6f, 0.3f)]
    [InlineData(true, -3f, -25f, -3f, -20f)]
    [InlineData(false, 0f, 30f, 0f, 20f)]
    public void Positions_are_clamped_to_the_court_and_the_own_side_of_the_net(bool red, float x, float z, float ex, float ez)
    {
        using var w = new CharacterWorld();
        var c = Character(w, red);
        c.SetPosition(new Vector3(x, 0.5f, z));
        Assert.Equal(new Vector3(ex, 0.5f, ez), c.SceneObject.Position);
    }

    [Fact]
    public void Creation_names_the_character_and_adds_its_face_capsule_graph_points_and_ring()
    {
        using var w = new CharacterWorld();
        var physics = new PhysicsScene();
        // Set before the character exists, because its capsule must have joined this very scene
        // when creation is done.
        w.World.SetService(physics);
        var c = Character(w, red: false);
        Assert.Equal("bluePlayer:3", c.SceneObject.Name);
        Assert.False(c.eyesAnimController.Enabled);
        Assert.True(c.capsuleCollider.IsTrigger);
        Assert.Same(physics, c.capsuleCollider.Scene);
        Assert.Equal(1.05f, c.capsuleCollider.Radius);
        Assert.NotNull(c.m_animator!.Controller);
        Assert.NotNull(c.m_dummyPoint.ts_propPoint1);
        Assert.Same(c, c.m_networkInfo.m_player);
        Assert.False(c.m_ringHitUnground!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 1f, 0), c.go_skillEffect!.LocalPosition);

        // The racket, the drink and the body trails are looked for only once the first frame has
        // run.
        w.Tick();
        Assert.NotNull(c.racketForMatch);
        Assert.Same(c.m_dummyPoint.ts_propPoint1, c.racketForMatch!.SceneObject.Parent);
        // A kinematic body isn't moved by gravity, so the racket stays in the hand.
        Assert.True(c.racketForMatch.m_rigid.IsKinematic);
        Assert.Same(c.m_dummyPoint.ts_propPoint2, c.go_drink!.Parent);
        Assert.False(c.go_drink.ActiveSelf);
        Assert.NotNull(c.ps_leftFootEffect);
        Assert.Equal(c.SceneObject.Name + " MovePoint", c.go_movePointSimple!.Name);
        // Every child of the root but the first (the skeleton) had a trail when the first frame began.
        Assert.Equal(c.SceneObject.Children.Count(ch => ch != c.go_movePointSimple) - 1, c.listTrailBody.Count);
        Assert.All(c.listTrailBody, t => Assert.False(t.Enabled));
    }

    /// <summary>
    /// Blue's left and red's right both lie at positive x, because the two sides face each other.
    /// Doubles move the server out from 1 to 1.5.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 1f, 12f)]
    [InlineData(false, true, true, 1.5f, 12f)]
    [InlineData(true, false, false, 1f, -12f)]
    public void The_serve_spot_follows_the_side_the_half_and_the_format(bool red, bool left, bool doubles, float x, float z)
    {
        using var w = new CharacterWorld();
        var c = Character(w, red, is2V2: doubles);
        c.PlayAnim_ServiceIdle(left);
        Assert.Equal(new Vector3(x, 0f, z), c.SceneObject.Position);
        Assert.True(c.isLeftService == left);
        // The direction comes out of a rotation, so it is compared within a small distance and not
        // exactly.
        Assert.Equal(Vector3.UnitZ * (red ? 1f : -1f), c.SceneObject.Forward, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void The_receive_spots_put_the_receiver_deep_and_the_partner_at_the_net()
    {
        using var w = new CharacterWorld();
        var receiver = Character(w, red: true);
        var partner = Character(w, red: true, index: 1);
        receiver.PlayAnim_ReceiveServiceIdle(isReceiver: true, isLeftSide: true);
        partner.PlayAnim_ReceiveServiceIdle(isReceiver: false, isLeftSide: true);
        // Both are told the left side, which for red is negative x. The receiver stands there, and
        // the partner takes the other half at x 2, 8 units nearer the net.
        Assert.Equal(new Vector3(-3f, 0f, -13f), receiver.SceneObject.Position);
        Assert.Equal(new Vector3(2f, 0f, -5f), partner.SceneObject.Position);
    }

    [Fact]
    public void Moving_the_same_way_twice_sends_one_move_command()
    {
        using var w = new CharacterWorld();
        var c = Character(w, red: true);
        var sent = new List<(Vector3, int)>();
        // The callback records the command and also sets the direction on the character. The
        // second call thus meets a character that already moves that way, and must send nothing.
        c.sendMoveCommand = (p, d, i) =>
        {
            sent.Add((d, i));
            p.SetInputMoveDirection(d);
        };
        c.InputControl_Move(new Vector3(1, 0, 0));
        c.InputControl_Move(new Vector3(1, 0, 0));
        // A new direction is sent again. This variant carries its own number, 42, where a plain
        // move sends 0.
        c.InputControl_MoveWithPreHitTennis(new Vector3(0, 0, 1), 42);
        Assert.Equal(new[] { (new Vector3(1, 0, 0), 0), (new Vector3(0, 0, 1), 42) }, sent);
    }

    [Fact]
    public void The_upper_body_fade_does_nothing_at_weight_zero_and_else_ends_in_the_empty_state()
    {
        using var w = new CharacterWorld();
        var c = Character(w, red: true);
        w.Tick();
        c.SetLayerMaskWeight(0f);
        c.StopUpBodyReadySwing(0.2f);
        // No tween may be started at weight zero, as there is nothing to fade.
        Assert.Equal(0, w.World.Tweens().Count);

        c.SetLayerMaskWeight(1f);
        c.StopUpBodyReadySwing(0.2f);
        // 20 frames are 0.4 seconds, twice the length of the fade. Layer 1 is the upper body.
        w.Tick(20);
        Assert.Equal(0f, c.m_animator!.GetLayerWeight(1));
        Assert.Equal(MatchPlayerController.UpperBodyEmptyState, c.m_animator.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void A_characters_first_upper_body_fade_allocates_nothing()
    {
        using var w = new CharacterWorld();
        // Declared outside the lambda so that the checks after the count can reach the character.
        MatchPlayerController? c = null;
        // The outer function prepares and the action it returns is what gets counted. Building the
        // character allocates, so it must stay in the outer part for the count to be zero.
        long bytes = AllocationCount.Of(() =>
        {
            c = Character(w, red: true);
            w.Tick();
            c.SetLayerMaskWeight(1f);
            return () => c.StopUpBodyReadySwing(0.2f);
        });
        Assert.Equal(0, bytes);
        w.Tick(20);
        Assert.Equal(0f, c!.m_animator!.GetLayerWeight(1));
        Assert.Equal(MatchPlayerController.UpperBodyEmptyState, c.m_animator.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void A_dropped_racket_falls_and_sounds_once_per_drop_and_never_during_the_replay()
    {
        var context = new MatchCharacterContext();
        using var w = new CharacterWorld(context: context);
        var physics = new PhysicsScene();
        // The ground plane gives the racket something to land on, which the sound and the final
        // height depend on.
        physics.Add(PlaneCollider.Through(Vector3.Zero, Vector3.UnitY), GameLayers.Ground);
        w.World.SetService(physics);
        var c = Character(w, red: true);
        // The racket exists only after this frame, and dropping it needs one.
        w.Tick();
        var racket = c.racketForMatch!;

        c.DropRacket(new Vector3(0, 2f, 1f), new Vector3(0, 5f, 0));
        Assert.Null(racket.SceneObject.Parent);
        Assert.Equal(GameLayers.NameToLayer(GameLayers.Tennis), racket.SceneObject.Layer);
        // Three seconds leave time for the fall and any bounces, so the count of one shows that
        // later contacts stay silent.
        w.Tick(150);
        Assert.Equal(1, racket.dropSoundCount);
        Assert.True(racket.SceneObject.Position.Y < 0.2f);

        // Taking the racket back into the hand makes the next drop sound again, which brings the
        // count to 2.
        c.DragRacket();
        Assert.Same(c.m_dummyPoint.ts_propPoint1, racket.SceneObject.Parent);
        c.DropRacket(Vector3.Zero, Vector3.Zero);
        w.Tick(150);
        Assert.Equal(2, racket.dropSoundCount);

        c.DragRacket();
        // The world holds this same context object, so the change takes effect without setting the
        // service again. The count stays at 2.
        context.isInstantReplayPlaying = true;
        c.DropRacket(Vector3.Zero, Vector3.Zero);
        w.Tick(150);
        Assert.Equal(2, racket.dropSoundCount);
    }

    [Fact]
    public void The_ring_comes_back_at_scale_one_and_follows_the_predicted_ground_point()
    {
        using var w = new CharacterWorld();
        var c = Character(w, red: true);
        var ring = c.m_ringHitUnground!;
        // The scale is set to zero first, so that the full size seen below can only come from
        // Show.
        ring.SetScale(0f);
        ring.Show(true);
        Assert.Equal(Vector3.One, ring.SceneObject.LocalScale);
        Assert.True(ring.SceneObject.ActiveSelf);

        c.SetPreTennisOnGroundPos(new Vector3(1, 0, 5));
        // The offset is added to the stored ground point, 1 + 0.5 = 1.5, and the ring moves along
        // with it.
        c.AddDeltaPosTennisOnGround(new Vector3(0.5f, 0, 0), 99f);
        Assert.Equal(new Vector3(1.5f, 0, 5), ring.SceneObject.Position);
        Assert.Equal(new Vector3(1.5f, 0, 5), c.vec3_preTennisOnGround);

        ring.ShowTargetSign(true);
        Assert.True(ring.goPlane!.ActiveSelf);
        ring.ShowTargetSign(false);
        // Switching the sign off doesn't always hide it: the preference to force the serve target
        // keeps it visible.
        Assert.Equal(GamePreferences.Instance.isForceShowServiceTarget, ring.goPlane.ActiveSelf);

        c.SetServiceTargetHighlightHUD(true);
        // The highlight layer must reach the whole hierarchy, since a child on another layer would
        // not be highlighted with the rest.
        Assert.All(ring.SceneObject.SelfAndDescendants(), o => Assert.Equal(GameLayers.NameToLayer(GameLayers.HUDTutorial), o.Layer));
    }

    [Fact]
    public void Sweat_plays_and_stops_every_particle_effect_under_it()
    {
        using var w = new CharacterWorld();
        var c = Character(w, red: true);
        c.InitEffect();
        w.Tick();
        var sweat = c.sweatEffect!;
        Assert.False(sweat.isPlaying);
        Assert.False(SweatEffect.CheckIsPlaySweat(c, brainIsResting: false));
        // 9 is low enough to count as tired, so sweat is due, except while the brain rests.
        c.m_ability.SetStamina(9f, 500f);
        Assert.True(SweatEffect.CheckIsPlaySweat(c, brainIsResting: false));
        Assert.False(SweatEffect.CheckIsPlaySweat(c, brainIsResting: true));
        Assert.True(sweat.particles.Count >= 1);
        sweat.Play();
        // Still tired, but the effect already plays, so it must not be started again.
        Assert.False(SweatEffect.CheckIsPlaySweat(c, brainIsResting: false));
        w.Tick(30);
        Assert.All(sweat.particles, p => Assert.True(p.ParticleCount > 0));
        sweat.Stop();
        // Stopping ends the emission, and the particles already out need the 1.2 seconds to die
        // away.
        w.Tick(60);
        Assert.All(sweat.particles, p => Assert.Equal(0, p.ParticleCount));
        Assert.NotNull(c.ps_UngroundEffect);
    }

    [Fact]
    public void Body_trails_switch_on_and_clear_when_switched_off()
    {
        using var w = new CharacterWorld();
        var c = Character(w, red: true);
        w.Tick();
        c.SetBodyTrailEnable(true);
        // The character is moved a little each frame because a trail gathers points along a path.
        for (int i = 0; i < 5; i++)
        {
            c.SceneObject.Position += new Vector3(0, 0, -0.2f);
            w.Tick();
        }
        Assert.Contains(c.listTrailBody, t => t.Points.Count > 1);
        c.SetBodyTrailEnable(false);
        // Switching off also removes the points, so no old streak is left for the next time the
        // trails are switched on.
        Assert.All(c.listTrailBody, t => Assert.Empty(t.Points));
    }

    [Fact]
    public void Clip_footsteps_reach_the_character()
    {
        // A clip event names its method by a string. Using nameof ties that string to the real
        // method, so renaming one without the other is noticed here.
        Assert.Contains(LocomotionClips.Run("RunTest", 0f, CarryStyle.Rally).Events, e => e.Name == nameof(MatchPlayerController.PlayShoesRandom));
        Assert.Equal("ToBundle/Sounds/ShoesStep_3.ogg", MatchPlayerController.StepSound(3));
        Assert.Equal("ToBundle/Sounds/ShoesFriciton4.ogg", MatchPlayerController.FrictionSound(4));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance can't be matched by a hash of the values, because two close
        /// vectors could hash differently. One constant for all leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
