/*
 * Runs the blinking and the face blends of a character frame by frame and reads the resulting
 * shape weights from its face mesh. Character builds a world and a model, then each test adds
 * EyesAnimController or MorphAnimController and advances time with Tick at 0.02 seconds a frame. A
 * blend sits in dicMorphInfor under its shape's index while it runs, and leaves once it is done.
 * Two further tests count the bytes allocated by the defeat face, so whatever may allocate has to
 * happen outside the counted action.
 */
using Tennis.Engine;
using RosterTool = Tennis.Game.Progression.GameTool;
using Tennis.Game.Players.States;

namespace Tennis.Game.Tests.Characters;

public class FaceAnimationTests
{
    /// <summary>
    /// The world is returned open, because the model and its face live in it. The caller must
    /// dispose it, which the tests do with a using on the returned W.
    /// </summary>
    private static (CharacterWorld W, SceneObject Model, MorphWeights Face) Character(ulong seed = 1)
    {
        var w = new CharacterWorld(seed);
        var model = RosterTool.InitCharactor(RosterTool.GetDefaultPlayer(0)!, false)!;
        return (w, model, FaceMesh.Find(model)!);
    }

    /// <summary>Eye weights frame by frame over <paramref name="seconds"/>.</summary>
    private static List<(double T, float W)> Watch(CharacterWorld w, MorphWeights face, float seconds)
    {
        var seen = new List<(double, float)>();
        // Tick advances 0.02 seconds by default, so 2.5 seconds give about 125 samples, each taken
        // after its frame has run. Only the right eye is recorded.
        for (int i = 0; i < seconds / 0.02f; i++)
        {
            w.Tick();
            seen.Add((w.World.Time.ScaledTime, face.GetBlendShapeWeight(CharacterPartTemplates.RightEyeShape)));
        }
        return seen;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void The_first_blink_comes_within_half_a_second_to_one_and_a_half_and_closes_and_opens_in_a_fifth_each(ulong seed)
    {
        var (w, model, face) = Character(seed);
        using var _ = w;
        var eyes = model.AddComponent<EyesAnimController>();
        eyes.SetEnable(true);
        var seen = Watch(w, face, 2.5f);

        double firstMove = seen.First(s => s.W > 0f).T;
        // The upper limit of 1.56 leaves a few frames beyond one and a half seconds, because a
        // change is seen only at a frame's end. The ranges below allow about two frames either way
        // for the same reason.
        Assert.InRange(firstMove, 0.5, 1.56);
        double shut = seen.First(s => s.W >= 100f).T;
        Assert.InRange(shut - firstMove, 0.16, 0.24);
        double reopening = seen.First(s => s.T > shut && s.W < 100f).T;
        // Between closing and opening the eyes stay fully shut for about a tenth of a second.
        Assert.InRange(reopening - shut, 0.08, 0.16);
        double open = seen.First(s => s.T > reopening && s.W <= 0f).T;
        Assert.InRange(open - reopening, 0.16, 0.24);
        Assert.Equal(face.GetBlendShapeWeight(CharacterPartTemplates.LeftEyeShape), face.GetBlendShapeWeight(CharacterPartTemplates.RightEyeShape));
    }

    [Fact]
    public void The_next_blink_waits_five_or_six_seconds_or_a_tenth_for_a_quick_second_one()
    {
        var (w, model, face) = Character(5);
        using var _ = w;
        var eyes = model.AddComponent<EyesAnimController>();
        eyes.SetEnable(true);
        // A cycle takes at most about 6.1 seconds of waiting and 0.6 of blinking. Even with a late
        // start the fifth blink begins before second 29, so 40 seconds hold the five required
        // below.
        var seen = Watch(w, face, 40f);
        var closings = new List<double>();
        // A closing is the frame where the weight leaves zero, and a reopening, collected next, is
        // the frame where it returns to zero.
        for (int i = 1; i < seen.Count; i++)
            if (seen[i - 1].W <= 0f && seen[i].W > 0f) closings.Add(seen[i].T);
        var reopened = new List<double>();
        for (int i = 1; i < seen.Count; i++)
            if (seen[i - 1].W > 0f && seen[i].W <= 0f) reopened.Add(seen[i].T);
        Assert.True(closings.Count >= 5, $"{closings.Count} blinks");
        for (int k = 1; k < closings.Count; k++)
        {
            // The eyes start open, so closings and reopenings alternate and the reopening before
            // closing k has index k - 1. This holds also when the recording ends in the middle of
            // a blink.
            double gap = closings[k] - reopened[k - 1];
            Assert.True(gap < 0.16 || (gap > 4.95 && gap < 6.1), $"gap {gap}");
        }
    }

    [Fact]
    public void Switching_blinking_off_mid_blink_opens_the_eyes_at_once_and_keeps_them_open()
    {
        var (w, model, face) = Character();
        using var _ = w;
        var eyes = model.AddComponent<EyesAnimController>();
        eyes.SetEnable(true);
        // 1.6 seconds pass the latest start of the first blink. If the eyes happen to be open
        // then, the loop below ticks on until a lid has begun to close, so the switch-off comes
        // mid-blink.
        var seen = Watch(w, face, 1.6f);
        while (face.GetBlendShapeWeight(CharacterPartTemplates.RightEyeShape) <= 0f) w.Tick();
        eyes.SetEnable(false);
        Assert.Equal(0f, face.GetBlendShapeWeight(CharacterPartTemplates.RightEyeShape));
        Assert.Equal(0f, face.GetBlendShapeWeight(CharacterPartTemplates.LeftEyeShape));
        // Eight seconds are longer than the longest wait between blinks, so a blink still
        // scheduled would show up here.
        Assert.All(Watch(w, face, 8f), s => Assert.Equal(0f, s.W));
    }

    [Fact]
    public void A_face_mesh_named_head_gives_no_face_animation_and_nothing_fails()
    {
        using var w = new CharacterWorld();
        var root = w.World.CreateObject("Character");
        var head = w.World.CreateObject("Head", root);
        // 26 shapes cover the indices 6 and 24 used below, so the missing animation isn't due to
        // missing shapes.
        head.AddComponent<MorphWeights>().BlendShapeCount = 26;
        var eyes = root.AddComponent<EyesAnimController>();
        var morph = root.AddComponent<MorphAnimController>();
        eyes.SetEnable(true);
        morph.PlayMorphAnim(6, 70f, 0.1f, 0f);
        w.Tick(100);
        Assert.Null(eyes.faceSkinned);
        Assert.Empty(morph.dicMorphInfor);
        Assert.Equal(0f, head.GetComponent<MorphWeights>()!.GetBlendShapeWeight(24));
    }

    [Fact]
    public void A_later_blend_of_the_same_shape_replaces_the_earlier_one_and_the_mouth_ends_at_its_target()
    {
        var (w, model, face) = Character();
        using var _ = w;
        var morph = model.AddComponent<MorphAnimController>();
        var mouth = model.FindDeep("Mouth")!;
        var closed = mouth.LocalScale;
        morph.PlayMorphAnim(MorphAnimController.MouthShape, 70f, 1f, 0f);
        w.Tick(5);
        // Kept so that the replaced blend can still be inspected after it has left the dictionary.
        var first = morph.dicMorphInfor[MorphAnimController.MouthShape];
        morph.PlayMorphAnim(new MorphInfor { index = MorphAnimController.MouthShape, target = 20f, animTime = 0.2f, delay = 0f });
        w.Tick();
        Assert.NotSame(first, morph.dicMorphInfor[MorphAnimController.MouthShape]);
        // 60 frames are 1.2 seconds, enough for the first blend's full second to run out too. It
        // could spoil the weight at its end if it still wrote to the face.
        w.Tick(60);
        Assert.Equal(20f, face.GetBlendShapeWeight(MorphAnimController.MouthShape));
        Assert.Empty(morph.dicMorphInfor);
        // The replaced blend has counted on to its own target of 70, yet the face shows 20, so it
        // no longer reaches the mesh.
        Assert.Equal(70f, first.current, 3);
        Assert.True(mouth.LocalScale.X > closed.X);
    }

    [Fact]
    public void A_blend_of_a_thousandth_reaches_its_target_on_the_next_frame_and_leaves_the_frame_after()
    {
        var (w, model, face) = Character();
        using var _ = w;
        var morph = model.AddComponent<MorphAnimController>();
        // The blend is shorter than a frame, so one tick completes it. Its entry remains for that
        // frame and is removed by the next tick, while the face keeps the weight.
        morph.PlayMorphAnim(MorphAnimController.MouthShape, 70f, 0.001f, 0f);
        w.Tick();
        Assert.Equal(70f, morph.dicMorphInfor[MorphAnimController.MouthShape].current);
        w.Tick();
        Assert.Empty(morph.dicMorphInfor);
        Assert.Equal(70f, face.GetBlendShapeWeight(MorphAnimController.MouthShape));
    }

    // A character with its face's blends and the defeat face's shapes.
    private static (CharacterWorld W, MorphWeights Face, MorphAnimController Morph, MorphInfor[] Defeat) DefeatFace()
    {
        // The blends are created here, ahead of the counted action, so their objects don't add to
        // the byte count.
        var (w, model, face) = Character();
        return (w, face, model.AddComponent<MorphAnimController>(), new StateAnimMatchEndLoss().morphAnimArray);
    }

    [Fact]
    public void The_defeat_face_and_back_allocate_nothing_once_the_face_has_shown_them()
    {
        var (w, face, morph, defeat) = DefeatFace();
        using var _ = w;
        // The defeat face (a blend at once and two delayed ones), then the face back to neutral.
        var neutral = defeat.Select(m => new MorphInfor { index = m.index, target = 0f, animTime = m.animTime, delay = m.delay }).ToArray();
        // Captured by Show and filled once before counting. Clear keeps a list's capacity, so
        // adding the same six weights again needs no new memory.
        var seen = new List<float>();
        void Show(MorphInfor[] blends)
        {
            foreach (var m in blends) morph.PlayMorphAnim(m);
            // 40 frames are 0.8 seconds, by which time the delayed blends have reached their
            // targets as well.
            w.Tick(40);
            foreach (var m in blends) seen.Add(face.GetBlendShapeWeight(m.index));
        }
        // This first round is the warm-up and is not counted. Its weights are discarded by the
        // Clear inside the counted action.
        Show(defeat);
        Show(neutral);
        long bytes = AllocationCount.Of(() =>
        {
            seen.Clear();
            Show(defeat);
            Show(neutral);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(new[] { 60f, 45f, 45f, 0f, 0f, 0f }, seen);
        Assert.Empty(morph.dicMorphInfor);
    }

    /// <summary>The defeat face shown for the first time (at the end of a match) allocates nothing: its blends' room is made with the face.</summary>
    [Fact]
    public void The_defeat_face_shown_the_first_time_allocates_nothing()
    {
        var (w, face, morph, defeat) = DefeatFace();
        using var _ = w;
        // A match has run many tweens and routines by its end: the world's lists of them have room (they are not the face's).
        float sink = 0f;
        for (int i = 0; i < 8; i++)
        {
            w.World.Tweens().Value(0f, 1f, 0.05f, v => sink = v);
            w.World.Routines.Start(Frames(3));
        }
        // Ten frames are 0.2 seconds, longer than the 0.05 second tweens and the three-step
        // routines, so the warm-up work is over before counting starts.
        w.Tick(10);
        long bytes = AllocationCount.Of(() =>
        {
            foreach (var m in defeat) morph.PlayMorphAnim(m);
            w.Tick(40);
        });
        Assert.Equal(0, bytes);
        // The weights are read after the count because Select and its lambda allocate.
        Assert.Equal(new[] { 60f, 45f, 45f }, defeat.Select(m => face.GetBlendShapeWeight(m.index)));
    }

    /// <summary>
    /// A routine that yields n times and then ends, used only to occupy the world's routine list
    /// for a while.
    /// </summary>
    private static System.Collections.IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    [Fact]
    public void A_delayed_blend_starts_after_its_delay()
    {
        var (w, model, face) = Character();
        using var _ = w;
        var morph = model.AddComponent<MorphAnimController>();
        morph.PlayMorphAnim(MorphAnimController.MouthShape, 100f, 0.1f, 0.5f);
        // After 0.4 seconds the delay of 0.5 still runs, and a waiting blend has no entry in the
        // dictionary. Another 0.4 seconds pass the blend's end at about 0.6.
        w.Tick(20);
        Assert.Empty(morph.dicMorphInfor);
        Assert.Equal(0f, face.GetBlendShapeWeight(MorphAnimController.MouthShape));
        w.Tick(20);
        Assert.Equal(100f, face.GetBlendShapeWeight(MorphAnimController.MouthShape));
    }
}
