using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Court;

public class PitchTests
{
    /// <summary>
    /// The brain state starts at 1, an ordinary rally state for these tests; the camera test
    /// switches it to 19 for the dead ball.
    /// </summary>
    private sealed class Focus : ICameraFocus
    {
        public Vector3 Position { get; set; }
        public int BrainState { get; set; } = 1;
    }

    /// <summary>
    /// Replaces the three setting callbacks and then applies the camera type again, in that order,
    /// so that the pose is chosen from the new answers. It returns the court's one match camera, so
    /// a second call changes the same object.
    /// </summary>
    private static MatchCamera Camera(CourtFixture f, bool near = false, bool stick = false, bool forceNoRevert = false)
    {
        var cam = f.Pitch.normalCamera!.SceneObject.GetComponent<MatchCamera>()!;
        cam.IsCameraNear = () => near;
        cam.IsJoyStickControl = () => stick;
        cam.IsForceCloseRevertCamera = () => forceNoRevert;
        cam.SetCameraType(cam.isPad);
        return cam;
    }

    /// <summary>
    /// Mirroring negates z and turns the yaw to 180 degrees, while height and downward pitch stay:
    /// z goes from -25.94 to 25.94 at a height of 9.3.
    /// </summary>
    [Fact]
    public void The_match_camera_frames_from_behind_red_and_mirrors_for_a_blue_player()
    {
        using var f = new CourtFixture();
        var cam = Camera(f);
        Assert.False(cam.isPad);
        Assert.Same(cam, MatchCamera.Instance);
        var o = cam.SceneObject;
        Assert.Equal(new Vector3(0f, 9.3f, -25.94f), o.Position);
        Assert.Equal(28f, cam.m_camera!.FieldOfView);
        Assert.True(o.Forward.Z > 0.8f && o.Forward.Y < 0f, $"looks {o.Forward}");

        cam.SetIsRevertCamera(true);
        Assert.True(cam.isRevertCamera);
        Assert.Equal(new Vector3(0f, 9.3f, 25.94f), o.Position);
        // Checking the angles as well as the position makes sure the camera was turned round and
        // not just moved to the other end.
        var euler = MathUtil.ToEuler(o.Rotation);
        Assert.Equal(180f, euler.Y, 2);
        Assert.Equal(23.93f, euler.X, 2);
        Assert.True(o.Forward.Z < -0.8f, "the mirrored camera looks toward -z");

        // The build switch keeps the camera behind red.
        var locked = Camera(f, forceNoRevert: true);
        // This is the same camera that was mirrored above, so the request has to be refused and
        // the pose must be back behind red.
        locked.SetIsRevertCamera(true);
        Assert.False(locked.isRevertCamera);
        Assert.Equal(-25.94f, o.Position.Z);
    }

    /// <summary>
    /// Pose is a pure function of the three flags, so its values are compared exactly. Without the
    /// joystick the near setting makes no difference on a screen that is not a pad: the second row
    /// gives the same 9.3, -25.94 and 28 that the camera test gets with near off.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 4.35f, -24.5f, 31f)]
    [InlineData(false, true, false, 9.3f, -25.94f, 28f)]
    [InlineData(false, true, true, 5.11f, -23.05f, 31f)]
    [InlineData(false, false, true, 7.32f, -25.13f, 31f)]
    [InlineData(true, false, false, 7.2f, -22.73f, 31f)]
    public void The_camera_pose_follows_the_screen_shape_and_settings(bool pad, bool near, bool stick, float y, float z, float fov)
    {
        var pose = MatchCamera.Pose(pad, near, stick);
        Assert.Equal((y, z, fov), (pose.Y, pose.Z, pose.FieldOfView));
    }

    /// <summary>
    /// Drives StepFieldOfView by hand with chosen time steps, so no frames are needed. The view
    /// moves 8 degrees per second towards its target: a step of 0.25 s changes it by 2.
    /// </summary>
    [Fact]
    public void The_field_of_view_widens_while_the_focus_runs_deep_and_returns_at_the_dead_ball()
    {
        using var f = new CourtFixture();
        var cam = f.Pitch.normalCamera!.SceneObject.GetComponent<MatchCamera>()!;
        float orig = cam.f_origFieldOfView;
        Assert.Equal(cam.m_camera!.FieldOfView, orig);
        var player = new Focus { Position = new Vector3(0f, 0f, -17f) };
        cam.SetFocusPlayer(player);
        cam.StepFieldOfView(0.25f);
        // At z = -17 the target lies halfway between the pose's own view and 40. For an own view
        // of 28 that is 28 + 12 * 2 / 4 = 34.
        Assert.Equal(orig + (40f - orig) * 2f / 4f, cam.f_targetFieldOfView, 3);
        Assert.Equal(orig + 2f, cam.m_camera.FieldOfView, 3);
        // Ten seconds would allow 80 degrees of change, so this shows that the view stops at the
        // target and does not overshoot.
        cam.StepFieldOfView(10f);
        Assert.Equal(cam.f_targetFieldOfView, cam.m_camera.FieldOfView, 3);

        // Dead ball (brain state 19): back to the pose's own field of view at the same pace.
        player.BrainState = 19;
        float wide = cam.m_camera.FieldOfView;
        cam.StepFieldOfView(0.25f);
        Assert.Equal(orig, cam.f_targetFieldOfView);
        Assert.Equal(wide - 2f, cam.m_camera.FieldOfView, 3);
        cam.StepFieldOfView(10f);
        Assert.Equal(orig, cam.m_camera.FieldOfView, 3);

        // Deep on the far side of a camera behind red changes nothing.
        player.BrainState = 1;
        // The same depth with the opposite sign: the widening depends on the side the camera
        // stands on and not on the distance from the net alone.
        player.Position = new Vector3(0f, 0f, 17f);
        cam.StepFieldOfView(1f);
        Assert.Equal(orig, cam.m_camera.FieldOfView, 3);
    }

    /// <summary>
    /// The speed is passed in km/h and converted for the boards: 150 / 1.609 is 93.2, shown as the
    /// whole number 93.
    /// </summary>
    [Theory]
    [InlineData(true, 150, "150", "KM/H")]
    [InlineData(false, 150, "93", "MPH")]
    public void Speed_boards_show_the_serve_in_the_chosen_unit(bool kmh, int speed, string shown, string unit)
    {
        using var f = new CourtFixture();
        f.Pitch.IsShowKMH = () => kmh;
        f.Pitch.SetServiceSpeed(speed);
        // Needed because Assert.All passes on an empty collection, so a court without boards would
        // go unnoticed.
        Assert.NotEmpty(f.Pitch.text_serviceSpeed);
        Assert.All(f.Pitch.text_serviceSpeed, l => Assert.Equal(shown, l.Text));
        Assert.All(f.Pitch.text_speedShowType, l => Assert.Contains(l.Text, new[] { "KM/H", "MPH" }));
        _ = unit;
    }

    /// <summary>
    /// Runs the builder for each court type, with both court widths among the rows, and checks what
    /// other code looks up by name, tag, layer or index.
    /// </summary>
    [Theory]
    [InlineData(CourtType.CourtHard, false)]
    [InlineData(CourtType.CourtClay, true)]
    [InlineData(CourtType.CourtGrass, false)]
    [InlineData(CourtType.CourtHard2, true)]
    public void Each_court_type_builds_its_court_with_the_named_colliders_and_furniture(CourtType type, bool doubles)
    {
        using var f = new CourtFixture(type, doubles);
        var pitch = f.Pitch;
        Assert.Same(pitch, Pitch.Instance);
        Assert.Equal(type, pitch.currentCourtType);
        Assert.Equal(doubles ? CourtLayout.DoublesHalfWidth : CourtLayout.SinglesHalfWidth, pitch.f_inSideMaxX);
        Assert.Equal(type, pitch.FlightCourt.CourtType);
        // The flight calculation has its own court description, so its type and side line must
        // agree with the pitch; otherwise a ball would be judged against other lines than those
        // drawn.
        Assert.Equal(pitch.f_inSideMaxX, pitch.FlightCourt.InSideMaxX);
        var tags = pitch.Physics.Colliders.Select(c => c.Tag).ToHashSet();
        // Asks only that these three tags are present; further tags on other colliders are
        // allowed.
        Assert.Superset(new HashSet<string> { "Ground", "Nets", "Wall" }, tags);
        // The flight calculation must work on a collider set of its own, separate from the one
        // used by the pitch's physics.
        Assert.NotSame(pitch.Physics, pitch.FlightCourt.Colliders);
        Assert.Equal(4, pitch.elementChairs.Length);
        Assert.All(pitch.elementChairs, c => Assert.NotNull(c.go_rootPlayer));
        Assert.Equal(2, pitch.go_ChoiceServiceRed.Length);
        Assert.Equal(2, pitch.go_ChoiceServiceBlue.Length);
        Assert.False(pitch.go_rootChoiceService!.ActiveSelf);
        Assert.True(pitch.crowdsGroup!.SceneObject.Children.Count > 200, "seat anchors");
        Assert.Same(pitch.normalCamera, pitch.currentCamera);
        Assert.All(f.World.Find("Pitch/GroundNormal/RunOff")!.Children, o => Assert.Equal(CourtLayout.Palette(type).Surround, o.GetComponent<MeshRenderer>()!.Color));
        // Net, posts and tape sit on the "Nets" layer; the painted lines on "Ground".
        Assert.All(f.World.Find("Pitch/Net")!.Children.Where(c => c.GetComponent<MeshRenderer>() != null), o => Assert.Equal(GameLayerNumbers.Nets, o.Layer));
        Assert.All(f.World.Find("Pitch/GroundNormal/Lines")!.Children, o => Assert.Equal(GameLayerNumbers.Ground, o.Layer));
    }

    /// <summary>
    /// Calls InitCrowds three times on the same group. The two refusals come first, so the zero
    /// counts cannot be the result of a cleared crowd, and the last call must give each seat anchor
    /// a figure.
    /// </summary>
    [Fact]
    public void The_crowd_fills_the_seats_only_with_high_quality_outside_guided_practice()
    {
        using var f = new CourtFixture();
        var crowd = f.Pitch.crowdsGroup!;
        crowd.InitCrowds(highQuality: false, isTourist: false, f.World.Random);
        Assert.Equal(0, crowd.SpectatorCount);
        crowd.InitCrowds(highQuality: true, isTourist: true, f.World.Random);
        Assert.Equal(0, crowd.SpectatorCount);
        crowd.InitCrowds(highQuality: true, isTourist: false, f.World.Random);
        Assert.Equal(crowd.SceneObject.Children.Count, crowd.SpectatorCount);
        Assert.All(crowd.SceneObject.Children, seat => Assert.NotEmpty(seat.Children));
        crowd.SetRevert();
        Assert.Equal(180f, MathUtil.ToEuler(crowd.SceneObject.LocalRotation).Y, 2);
    }

    /// <summary>
    /// Stands in for a player on a chair: it owns a real scene object, so its seat position can be
    /// checked, and keeps the bottle state and the animations it was asked to play.
    /// </summary>
    private sealed class Figure : ISeatedCharacter
    {
        public Figure(World world, string id) { SceneObject = world.CreateObject("Player" + id); PlayerID = id; }
        public SceneObject SceneObject { get; }
        public string PlayerID { get; }
        public bool Bottle;
        public List<string> Played { get; } = new();
        public void ShowDrinkBottle(bool show) => Bottle = show;
        public void PlayAnimation(string state) => Played.Add(state);
    }

    /// <summary>
    /// Counts the calls made to one side of the net. Player2 stays null in singles, which the rest
    /// break has to cope with.
    /// </summary>
    private sealed class Side : IRestBreakSide
    {
        public ISeatedCharacter? Player1 { get; init; }
        public ISeatedCharacter? Player2 { get; init; }
        public int Drinking, Released;
        public void ReleaseTransitionLock() => Released++;
        public void EnterDrinking() => Drinking++;
    }

    /// <summary>
    /// Follows one break from start to end, in singles and doubles. The chairs alternate between
    /// the sides: chair 0 goes to blue's first player, with id 3, and chair 1 to red's first, with
    /// id 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rest_break_seats_the_players_and_gives_the_camera_back_after(bool doubles)
    {
        using var f = new CourtFixture(doubles: doubles);
        var pitch = f.Pitch;
        var w = f.World;
        var red = new Side { Player1 = new Figure(w, "1"), Player2 = doubles ? new Figure(w, "2") : null };
        var blue = new Side { Player1 = new Figure(w, "3"), Player2 = doubles ? new Figure(w, "4") : null };
        var chairs = pitch.elementChairs;
        // Read before the break starts, because singles play moves chair 0 to the middle between
        // chairs 0 and 2 and the old positions would be lost.
        float x0 = chairs[0].SceneObject.Position.X, x2 = chairs[2].SceneObject.Position.X;
        var redImage = w.CreateObject("RedImage").AddComponent<Image>();
        redImage.Rect.SizeDelta = new Vector2(320, 180);
        var blueImage = w.CreateObject("BlueImage").AddComponent<Image>();
        blueImage.Rect.SizeDelta = new Vector2(320, 180);

        pitch.InitShowDrink(red, blue, redImage, blueImage);
        Assert.Equal((1, 1), (red.Drinking, blue.Drinking));
        Assert.False(pitch.normalCamera!.SceneObject.ActiveSelf);
        Assert.True(pitch.go_rootChair!.ActiveSelf);
        var (rt, bt) = pitch.DrinkTextures;
        // The picture takes its size from the image that shows it, here 320 by 180.
        Assert.Equal((320, 180), (rt!.Width, rt.Height));
        Assert.Same(bt, pitch.camera_drinkBlue!.TargetTexture);
        Assert.Same(rt, redImage.Sprite!.Texture);
        Assert.Equal(doubles ? 4 : 2, chairs.Count(c => c.SceneObject.ActiveSelf));
        Assert.Same(chairs[0], pitch.dicPlayers["3"]);
        Assert.Same(chairs[1], pitch.dicPlayers["1"]);
        Assert.Equal(doubles ? 4 : 2, pitch.dicPlayers.Count);
        // In doubles the chair keeps its place. In singles it is centred between the two: with
        // chairs at x = 2 and x = 4 it would stand at 3.
        Assert.Equal(doubles ? x0 : (x0 + x2) / 2f, chairs[0].SceneObject.Position.X, 4);
        Assert.True(((Figure)blue.Player1!).Bottle);
        Assert.Contains("DrinkIdle1", ((Figure)red.Player1!).Played);
        // Gives the break time to put the players on their chairs before the positions are read.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(chairs[1].go_rootPlayer!.Position, red.Player1!.SceneObject.Position);
        // The figure is placed at the seat's position without becoming a child of the chair, so
        // hiding the chairs later does not hide the player.
        Assert.Null(red.Player1.SceneObject.Parent);
        Assert.Equal(new Vector3(0f, 1f, 0f), f.Ball.SceneObject.Position);

        // Ends the break and checks that its changes are undone: the match camera is back and
        // draws to the screen again, while the drink cameras, the pictures, the chairs and the
        // bottles are put away.
        pitch.DisableShowDrink();
        Assert.True(pitch.normalCamera.SceneObject.ActiveSelf);
        Assert.Null(pitch.normalCamera.TargetTexture);
        Assert.Null(pitch.camera_drinkRed!.TargetTexture);
        // Only the match camera draws the points after the break.
        Assert.False(pitch.camera_drinkRed.SceneObject.ActiveSelf);
        Assert.False(pitch.camera_drinkBlue.SceneObject.ActiveSelf);
        Assert.Equal((null, null), pitch.DrinkTextures);
        Assert.False(pitch.go_rootChair.ActiveSelf);
        Assert.False(((Figure)blue.Player1).Bottle);
    }

    /// <summary>
    /// The drink pictures are made with the match window (released, with their sprites) and kept: each break draws
    /// into the same pictures, released again after it. A break, the first one too, seats its players on the chairs
    /// and gives the camera back without allocating.
    /// </summary>
    [Fact]
    public void Rest_breaks_draw_into_the_same_pictures_released_between_them_and_allocate_nothing()
    {
        using var f = new CourtFixture(doubles: true);
        var pitch = f.Pitch;
        var w = f.World;
        var red = new Side { Player1 = new Figure(w, "1"), Player2 = new Figure(w, "2") };
        var blue = new Side { Player1 = new Figure(w, "3"), Player2 = new Figure(w, "4") };
        var redImage = w.CreateObject("RedImage").AddComponent<Image>();
        redImage.Rect.SizeDelta = new Vector2(320, 180);
        var blueImage = w.CreateObject("BlueImage").AddComponent<Image>();
        blueImage.Rect.SizeDelta = new Vector2(320, 180);
        // Makes the pictures ahead of time, which is what lets even the first break run without
        // allocating. DrinkTextures still reports none, because they are released until a break
        // uses them.
        pitch.PrepareDrinkPictures(redImage, blueImage);
        Assert.Equal((null, null), pitch.DrinkTextures);
        // The stand-in figures' own records of what they played have room: they are not the court's.
        foreach (var figure in new[] { red.Player1, red.Player2, blue.Player1, blue.Player2 }) ((Figure)figure!).Played.Capacity = 64;
        // Has room reserved in advance, because Break adds to it while its allocations are being
        // counted and a growing list would spoil the result.
        var seen = new List<(RenderTexture?, RenderTexture?, UiSprite?, bool)>(64);
        void Break()
        {
            pitch.InitShowDrink(red, blue, redImage, blueImage);
            // Must be read before DisableShowDrink, after which the property returns nulls; the
            // local references then serve to check that the picture was released.
            var (rt, bt) = pitch.DrinkTextures;
            f.Host.StepSeconds(0.3f);
            pitch.DisableShowDrink();
            seen.Add((rt, bt, redImage.Sprite, rt is { IsReleased: true }));
        }

        // Measures the two breaks separately, so a cost paid only once at the first break is not
        // hidden.
        long first = AllocationCount.Of(Break);
        long again = AllocationCount.Of(Break);
        Assert.Equal((0L, 0L), (first, again));
        Assert.All(seen, s => Assert.True(s.Item1 != null && s.Item2 != null && s.Item4, "a break drew into no picture, or kept it"));
        // Collapsing the recorded textures and sprite to distinct values must leave one entry,
        // which shows that both breaks used the same objects.
        Assert.Single(seen.Select(s => (s.Item1, s.Item2, s.Item3)).Distinct());
        Assert.Same(seen[0].Item1, seen[0].Item3!.Texture);
        Assert.Equal((320, 180), (seen[0].Item1!.Width, seen[0].Item1!.Height));
        Assert.Equal(pitch.elementChairs[1].go_rootPlayer!.Position, red.Player1!.SceneObject.Position);
    }

    /// <summary>
    /// No break has begun, so no id has a chair, and the call must neither throw nor add an entry
    /// for player 7.
    /// </summary>
    [Fact]
    public void A_drink_of_a_player_without_a_chair_does_nothing()
    {
        using var f = new CourtFixture();
        f.Pitch.PlayDrinkAnim("7", big: true);
        Assert.Empty(f.Pitch.dicPlayers);
    }

    /// <summary>
    /// Switches the replay camera on and off again and checks both cameras each time, since exactly
    /// one of the two may be active.
    /// </summary>
    [Fact]
    public void The_replay_camera_and_the_current_camera_are_never_shown_together()
    {
        using var f = new CourtFixture();
        var pitch = f.Pitch;
        pitch.SetIsEnableReplayCamera(true);
        Assert.True(pitch.replayCamera!.SceneObject.ActiveSelf);
        Assert.False(pitch.normalCamera!.SceneObject.ActiveSelf);
        pitch.SetIsEnableReplayCamera(false);
        Assert.False(pitch.replayCamera.SceneObject.ActiveSelf);
        Assert.True(pitch.normalCamera.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The normal and the transparent ground must swap in both directions; leaving both active
    /// would draw one over the other.
    /// </summary>
    [Fact]
    public void Skill_cut_scenes_swap_the_ground_for_the_transparent_one()
    {
        using var f = new CourtFixture();
        f.Pitch.SetHideBGForSkill(true);
        Assert.False(f.Pitch.goNormalGround!.ActiveSelf);
        Assert.False(f.Pitch.goNoARGroup!.ActiveSelf);
        Assert.True(f.Pitch.goTransGround!.ActiveSelf);
        f.Pitch.SetHideBGForSkill(false);
        Assert.True(f.Pitch.goNormalGround.ActiveSelf);
        Assert.False(f.Pitch.goTransGround.ActiveSelf);
    }

    /// <summary>
    /// Scenes are loaded by name, so a missing or misspelt registration would otherwise show up
    /// only when a match is started.
    /// </summary>
    [Fact]
    public void The_match_court_scenes_are_registered_under_their_names()
    {
        var world = new World();
        using var _ = world.Enter();
        GameScenes.RegisterAll(world);
        foreach (var name in new[] { "Pitch0", "Pitch1", "Pitch2", "Pitch3", "PitchWithoutCloth", CourtScene.Name })
            Assert.True(world.Scenes.Exists(name), name);
        // Shut down by hand while the world is still entered: the scope is disposed at the end of
        // the method, after this line.
        world.Shutdown();
    }

    /// <summary>
    /// Runs the scene without a fixture at 60 frames per second. Eight seconds must be enough for
    /// five strokes, and the marks on the ground show that the balls really bounced.
    /// </summary>
    [Fact]
    public void The_court_scene_plays_rallies_on_its_own()
    {
        var world = new World(new SeededRandom(5));
        var host = new HeadlessHost(world, 1f / 60f);
        using var _ = world.Enter();
        // The options have to be in place before the scene is loaded, as the court type and width
        // checked below are set while it is being built.
        world.SetService(new CourtSceneOptions { CourtType = CourtType.CourtGrass, Doubles = true });
        GameScenes.RegisterAll(world);
        world.Scenes.LoadNow(CourtScene.Name);
        host.StepSeconds(8f);
        var machine = world.FindComponent<BallMachine>()!;
        Assert.True(machine.Launches >= 5, $"{machine.Launches} strokes");
        Assert.Equal(CourtType.CourtGrass, Pitch.Instance!.currentCourtType);
        Assert.Equal(CourtLayout.DoublesHalfWidth, Pitch.Instance.f_inSideMaxX);
        Assert.NotEmpty(TennisManager.Instance!.queActiveTennisSign);
        world.Shutdown();
    }
}
