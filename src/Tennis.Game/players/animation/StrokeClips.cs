/*
 * Turns a stroke state's name and frame timing into a keyframed clip of body poses, root travel
 * and one contact event. Build parses the name into a StrokeForm, wraps clip, form and timing in a
 * Keys object, and hands that to the method for the stroke's family. Those methods share no state
 * beyond Keys, which derives the key times, side sign and contact height they pose from, and
 * clamps what they write to the clip's length. The poses use s, +1 or -1, to mirror positions and
 * angles for a backhand, though some poses ignore it on purpose or in part. Break and Boom share
 * Strike for the swing and add their own reaction after it.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Game.Players.Animation.BodyKit;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// Builds the clip of a stroke state from its name and its frames: ready position, take-back, the
/// racket head at the ball at the contact frame (where the event "Contact" is raised), follow-through,
/// recovery from the end frame, and the ready position again at the last frame. The racket side is the
/// right; a backhand meets the ball on the left with both hands (one for a slice).
/// </summary>
public static class StrokeClips
{
    /// <summary>
    /// ServeClips.Build raises this same name at its own hit time, so changing the value affects
    /// serves as well as strokes.
    /// </summary>
    public const string ContactEvent = "Contact";

    public static KeyframeClip Build(string stateName, StrokeClipTiming timing)
    {
        // A name that Parse returns null for does not throw; it gets a Ground form and so still
        // yields a playable clip.
        var form = StrokeForm.Parse(stateName) ?? new StrokeForm(StrokeFamily.Ground, false, 2, 1);
        var clip = new KeyframeClip(stateName, timing.Length, loop: false);
        var k = new Keys(clip, form, timing);
        switch (form.Family)
        {
            case StrokeFamily.Volley: Volley(k); break;
            // Both smashes use one builder. A jump of 0 selects its standing feet, while 0.45
            // lifts the hips, feet and contact point.
            case StrokeFamily.Smash: Smash(k, jump: 0f); break;
            case StrokeFamily.SuperSmash: Smash(k, jump: 0.45f); break;
            case StrokeFamily.ChaseFront: ChaseFront(k); break;
            case StrokeFamily.ChaseBack: ChaseBack(k); break;
            case StrokeFamily.Save: Save(k); break;
            case StrokeFamily.Break: Break(k); break;
            case StrokeFamily.Boom: Boom(k); break;
            case StrokeFamily.Thunder: Thunder(k); break;
            // Slice has no case of its own and lands here; Ground checks the family again to pick
            // the slice poses.
            default: Ground(k); break;
        }
        // Every family method writes a key at this same hit time, so the event falls on the
        // contact pose. Move one and the other must follow.
        clip.AddEvent(timing.HitTime, ContactEvent);
        return clip;
    }

    /// <summary>Timing and side of the stroke being built.</summary>
    private sealed class Keys
    {
        public Keys(KeyframeClip clip, StrokeForm form, StrokeClipTiming t)
        {
            Clip = clip;
            Form = form;
            // Multiplying an x position or a turn angle by this mirrors it: 0.55 on the right
            // becomes -0.55 on the left.
            S = form.Backhand ? -1f : 1f;
            Hit = t.HitTime;
            // Keeps the end at least a sixtieth of a second after contact, so Follow and After
            // give times later than Hit. With hit and end both at 0.4, End becomes about 0.417.
            End = Math.Max(t.EndTime, Hit + 1f / 60f);
            Length = t.Length;
            // The racket is fully back at 55% of the time to contact, leaving the shorter part for
            // the swing: a hit at 0.5 gives 0.275.
            TakeBack = Hit * 0.55f;
            // The same moment as After(0.5), halfway from contact to the end frame.
            Follow = Hit + (End - Hit) * 0.5f;
            Y = form.ContactHeight;
            R = form.ContactReach;
            // Contact at 0.95 or higher gives the base crouch of 0.1; lower balls bend the knees
            // more. At 0.5 it is 0.1 + 0.45 * 0.55, about 0.35.
            Crouch = 0.1f + MathF.Max(0f, 0.95f - Y) * 0.55f;
        }

        public KeyframeClip Clip { get; }
        public StrokeForm Form { get; }
        public float S { get; }
        public float Hit { get; }
        public float End { get; }
        public float Length { get; }
        public float TakeBack { get; }
        public float Follow { get; }
        public float Y { get; }
        public float R { get; }
        public float Crouch { get; }

        /// <summary>A time between the contact (0) and the end frame (1).</summary>
        public float After(float fraction) => Hit + (End - Hit) * fraction;

        /// <summary>How much the racket head drops below the wrist for a low ball (shaft y).</summary>
        public float ShaftY => Math.Clamp((Y - 1.1f) * 0.8f, -0.7f, 0.5f);

        /// <summary>
        /// Times past the clip's end are pulled back to Length, so a late end frame cannot put a
        /// pose outside the clip.
        /// </summary>
        public void At(float time, Action<PoseBuilder> pose, Ease ease = Ease.InOutSine) => Clip.Key(Math.Min(time, Length), BodyKit.Build(pose), ease);

        /// <summary>
        /// Clamped just as the poses are, so travel and pose keys given the same time stay
        /// together.
        /// </summary>
        public void Root(float time, Vector3 offset, Ease ease = Ease.InOutSine) => Clip.Root(Math.Min(time, Length), offset, ease);

        /// <summary>Ready position at the start and the end, recovery at the end frame.</summary>
        public void Frame()
        {
            // Ground, Volley and Save call Frame first and add the middle keys afterwards, so keys
            // reach the clip out of time order and the clip has to accept that.
            At(0f, b => b.Ready());
            At(End, b => b.Ready(crouch: 0.16f), Ease.InOutSine);
            At(Length, b => b.Ready());
        }
    }

    /// <summary>
    /// Serves drives, slices and dives. The slice flag changes racket and hands, while the dive
    /// flag replaces the follow-through with a fall and overrides crouch and travel.
    /// </summary>
    private static void Ground(Keys k)
    {
        float s = k.S, y = k.Y, r = k.R;
        bool slice = k.Form.Family == StrokeFamily.Slice;
        bool dive = k.Form.Reach >= 4;
        // Moves the hips towards a wide ball, from reach 0.8 up to a limit at 2.4. At 1.6 the
        // shift is 0.8 * 0.45 = 0.36, signed by side.
        float shift = s * Math.Clamp(r - 0.8f, 0f, 1.6f) * 0.45f;
        // Grows by 18 degrees per unit of reach beyond 0.8. Reach 1.6 gives 14.4 degrees; the cap
        // is 24, or 50 in a dive.
        float sideLean = -s * Math.Clamp((r - 0.8f) * 18f, 0f, dive ? 50f : 24f);
        float crouch = dive ? 0.5f : k.Crouch;
        // A backhand slice is one-handed, so its left arm needs a target of its own in each pose
        // below.
        bool twoHands = k.Form.Backhand && !slice;

        k.Frame();
        k.At(k.TakeBack, b =>
        {
            b.Trunk(V(s * 0.05f, -crouch, -0.05f), turn: s * 35f, twist: s * 40f, lean: 15f);
            // Weight on the outside foot (the stroke side), the inside foot forward.
            var inside = Ankle(-s * 0.22f, 0.12f);
            var outside = Ankle(s * 0.32f, -0.06f);
            // Feet takes the left foot first, then the right. The inside foot is the left one on a
            // forehand and the right one on a backhand, so the arguments swap and the angles are
            // swapped and negated.
            if (s > 0) b.Feet(inside, outside, 10f, 40f);
            else b.Feet(outside, inside, -40f, -10f);
            // The slice starts with the racket higher above the ball, 0.6 instead of 0.3, so that
            // it comes down into the contact.
            if (slice)
                b.Bat(V(s * 0.5f, y + 0.6f, -0.4f), V(s * 0.3f, 0.8f, -0.4f), V(s * 0.3f, 0.5f, -0.6f));
            else
                b.Bat(V(s * 0.55f, y + 0.3f, -0.6f), V(s * 0.35f, 0.55f, -0.75f), V(s, -0.4f, -0.3f));
            if (twoHands) b.LeftHandOnRacket(V(-0.5f, -1f, 0.2f));
            else b.Free(V(s * 0.25f - 0.05f, 1.22f - crouch, 0.45f));
        }, Ease.OutQuad);
        k.At(k.Hit, b =>
        {
            b.Trunk(V(shift, -crouch, 0.05f), turn: s * 5f, twist: 0f, lean: dive ? 35f : 15f, side: sideLean);
            // The stroke-side foot steps out once reach passes 0.9: at 1.3 it stands at 0.3 + 0.4
            // * 0.7 = 0.58 from the middle.
            float outX = s * (0.3f + MathF.Max(0f, r - 0.9f) * 0.7f);
            b.Feet(Ankle(s > 0 ? -0.22f : outX, s > 0 ? -0.08f : 0.18f), Ankle(s > 0 ? outX : 0.22f, s > 0 ? 0.18f : -0.08f), -20f, 20f);
            // The slice's face vector tilts upwards to open the racket, while the drive's tilts
            // slightly down.
            var face = slice ? V(0, 0.45f, 0.9f) : V(0, -0.08f, 1f);
            // ShaftY makes the racket hang for low balls: contact at 0.6 gives (0.6 - 1.1) * 0.8 =
            // -0.4, within limits of -0.7 and 0.5.
            var shaft = slice ? V(s, k.ShaftY - 0.05f, 0.45f) : V(s, k.ShaftY, 0.35f);
            // Uses the form's full reach, where Volley and Strike cap it, because the shift, lean
            // and step-out above carry the body towards wide balls.
            b.Bat(V(s * r, y, 0.5f), shaft, face);
            if (twoHands) b.LeftHandOnRacket(V(-0.5f, -1f, -0.2f));
            else if (slice && s < 0) b.Free(V(-0.45f, 1.15f - crouch, -0.35f));
            else b.Free(V(-0.22f, 1.12f - crouch, 0.3f));
        }, Ease.InQuad);
        // Skipped for a dive, which puts its own lying pose at the Follow time; both would compete
        // for the same moment.
        if (!dive) k.At(k.Follow, b =>
        {
            // A drive turns hips and shoulders through to the other side, while a slice stays
            // nearly square. Shift, crouch and side lean already ease back towards the ready
            // position.
            b.Trunk(V(shift * 0.6f, -crouch * 0.8f, 0.05f), turn: slice ? s * 5f : -s * 20f, twist: slice ? -s * 5f : -s * 35f, lean: 12f, side: sideLean * 0.5f);
            b.Feet(Ankle(-0.22f, 0.02f, s < 0 ? 0.04f : 0f), Ankle(0.22f, 0.05f, s > 0 ? 0.04f : 0f), -20f, 20f);
            if (slice)
                b.Bat(V(s * 0.2f, y - 0.05f, 1.0f), V(s * 0.2f, -0.1f, 1f), V(0, 0.8f, 0.4f));
            else
                b.Bat(V(-s * 0.35f, 1.72f - crouch * 0.5f, -0.05f), V(-s * 0.3f, 0.35f, -0.9f), V(-s, 0, 0.2f), V(s * 0.2f, -1f, -0.6f));
            if (twoHands) b.LeftHandOnRacket(V(-0.3f, -1f, -0.5f));
            else if (slice && s < 0) b.Free(V(-0.5f, 1.2f, -0.3f));
            else b.Free(V(-0.2f, 1.15f, 0.25f));
        }, Ease.OutQuad);
        if (dive)
        {
            // Falling: half way down, feet kept above the ground so the blend does not sink them.
            k.At((k.Hit + k.Follow) * 0.5f, b =>
            {
                // Fixed values rather than ones scaled by reach: this key falls a quarter of the
                // way from contact to the end, and must lead into the fixed lying pose that
                // follows.
                b.Trunk(V(s * 0.66f, -0.55f, 0.02f), turn: s * 8f, lean: 48f, side: -s * 55f);
                b.Feet(Ankle(s > 0 ? -0.2f : -0.85f, 0f, 0.08f), Ankle(s > 0 ? 0.85f : 0.2f, 0f, 0.08f), -30f, 30f);
                b.Bat(V(s * 1.5f, 0.7f, 0.6f), V(s, 0.1f, 0.3f), V(0, 0.6f, 0.8f));
                b.Free(V(s * 0.1f, 0.45f, 0.45f));
            });
            // Down on the ground after the dive, then up again by the end frame.
            foreach (float at in new[] { k.Follow, k.After(0.8f) }) k.At(at, b =>
            {
                // The same pose at 50% and 80% of the way to the end holds the body down between
                // them, leaving the last 20% for getting up into the recovery pose.
                b.Trunk(V(s * 0.6f, -0.6f, 0f), turn: s * 10f, lean: 60f, side: -s * 60f);
                b.Feet(Ankle(-0.3f + s * 0.2f, -0.2f, 0.08f), Ankle(0.3f + s * 0.2f, -0.3f, 0.08f), -40f, 40f);
                b.Bat(V(s * 1.3f, 0.35f, 0.6f), V(s, 0f, 0.3f), V(0, 1f, 0));
                b.Free(V(s * 0.2f, 0.25f, 0.4f));
            });
        }

        // Sideways travel starts only beyond reach 1.2: reach 2 gives 0.8 * 0.5 = 0.4, with a
        // small step forward in each case.
        var step = new Vector3(s * MathF.Max(0f, r - 1.2f) * 0.5f, 0f, 0.15f);
        if (k.Form.Clay) step = new Vector3(s * 0.8f, 0f, 0.1f);
        // Must come after the clay case, since a dive on clay takes the dive's travel.
        if (dive) step = new Vector3(s * 1.0f, 0f, 0.1f);
        k.Root(0f, Vector3.Zero);
        k.Root(k.Hit, step, Ease.InOutSine);
        // Travel continues a little after contact. A dive goes from 1.0 to 1.3 sideways and a clay
        // slide from 0.8 to 1.04, while other strokes add a tenth.
        k.Root(k.End, step * (k.Form.Clay || dive ? 1.3f : 1.1f), Ease.OutQuad);
    }

    private static void Volley(Keys k)
    {
        // Caps the reach at 1.15, since the volley poses have no step-out or side lean to carry
        // the racket further.
        float s = k.S, y = k.Y, r = MathF.Min(k.R, 1.15f);
        // Starts lower than a ground stroke: 0.15 for contact at 0.95 or above, and 0.35 for
        // contact at 0.55.
        float crouch = 0.15f + MathF.Max(0f, 0.95f - y) * 0.5f;
        k.Frame();
        k.At(k.TakeBack, b =>
        {
            b.Trunk(V(0, -crouch, 0), turn: s * 20f, twist: s * 15f, lean: 14f);
            b.Feet(Ankle(-0.3f, 0.05f), Ankle(0.3f, 0.05f), -20f, 20f);
            b.Bat(V(s * 0.55f, y + 0.35f, 0.2f), V(s * 0.4f, 0.8f, 0.3f), V(0, 0.2f, 1f));
            // The left hand supports a backhand volley only in the take-back; from contact on it
            // is free on both sides.
            if (s < 0) b.LeftHandOnRacket(V(-0.6f, -1f, 0f), 0.25f);
            else b.Free(V(-0.25f, 1.2f - crouch, 0.45f));
        }, Ease.OutQuad);
        k.At(k.Hit, b =>
        {
            b.Trunk(V(s * MathF.Max(0f, r - 0.8f) * 0.4f, -crouch, 0.1f), turn: s * 10f, twist: s * 5f, lean: 16f);
            // The foot opposite the stroke steps forward: the left one to 0.45 on a forehand, the
            // right one on a backhand.
            b.Feet(Ankle(-s * 0.15f - 0.1f, s > 0 ? 0.45f : -0.05f), Ankle(-s * 0.15f + 0.25f, s > 0 ? -0.05f : 0.45f), -15f, 15f);
            // Adding 0.4 to ShaftY keeps the racket head up: contact at 0.6 gives a level shaft,
            // where a ground stroke's would hang at -0.4.
            b.Bat(V(s * r, y, 0.75f), V(s * 0.7f, 0.4f + k.ShaftY, 0.6f), V(0, 0.15f, 1f));
            b.Free(V(s > 0 ? -0.3f : -0.45f, 1.2f - crouch, s > 0 ? 0.4f : 0.1f));
        }, Ease.InQuad);
        k.At(k.Follow, b =>
        {
            b.Trunk(V(0, -crouch, 0.1f), turn: s * 5f, lean: 16f);
            b.Feet(Ankle(-0.25f, 0.2f), Ankle(0.25f, 0.2f), -15f, 15f);
            // The racket moves only from 0.75 to 0.9 forward and keeps facing ahead, which makes a
            // short punch and not a full swing.
            b.Bat(V(s * r * 0.8f, y - 0.1f, 0.9f), V(s * 0.6f, 0.4f + k.ShaftY, 0.7f), V(0, 0.2f, 1f));
            b.Free(V(-0.3f, 1.2f - crouch, 0.3f));
        }, Ease.OutQuad);
        k.Root(0f, Vector3.Zero);
        k.Root(k.Hit, V(0, 0, 0.35f));
        k.Root(k.End, V(0, 0, 0.45f), Ease.OutQuad);
    }

    /// <summary>
    /// Side changes only the contact's x here. Trunk, feet and follow-through are not mirrored, so
    /// a backhand smash is still a right-handed overhead.
    /// </summary>
    private static void Smash(Keys k, float jump)
    {
        float s = k.S;
        // A jumping smash picks from three fixed positions; a standing one scales with reach. At
        // reach 1 the standing forehand meets the ball at 0.55 and the backhand at 0.25 - 0.3 -
        // 0.3 = -0.35.
        float x = jump > 0f
            ? (k.Form.Reach == 0 ? 0.2f : s > 0 ? 0.45f : -0.15f)
            : 0.25f + (s < 0 ? -0.3f : 0f) + s * 0.3f * k.Form.Reach;
        // A standing smash meets the ball at 2.35; a jump of 0.45 raises that to 2.755.
        float contactY = 2.35f + jump * 0.9f;
        void Trophy(PoseBuilder b, float up, float drop)
        {
            b.Trunk(V(0, -0.12f - 0.08f * drop + up, -0.05f), turn: 45f, twist: 35f, lean: -5f, chestPitch: -12f, eyesOnNet: 0.5f, headPitch: -25f);
            // Feet leave the ground only once the lift passes 0.05, so a standing smash keeps its
            // planted stance in all three trophy keys.
            if (up > 0.05f) b.Feet(Ankle(-0.12f, 0.05f, up * 0.7f), Ankle(0.22f, -0.12f, up * 0.9f), 30f, 70f);
            else b.Feet(Ankle(-0.12f, 0.25f), Ankle(0.3f, -0.25f), 40f, 80f);
            if (drop > 0.5f) b.Bat(V(0.35f, 1.05f + up, -0.4f), V(0.1f, -0.9f, -0.3f), V(1, 0, 0), V(0.8f, 0.4f, -0.2f));
            else b.Bat(V(0.45f, 2.0f + up, -0.25f), V(0.3f, 0.9f, -0.3f), V(1, 0, 0), V(0.8f, -0.3f, -0.2f));
            b.Free(V(0.05f, 2.05f + up, 0.3f), V(-1f, 0f, -0.2f));
        }
        // The clip opens with the racket already up, so Frame, which would put the ready position
        // at time 0, is not used and the closing keys are written by hand below.
        k.At(0f, b => Trophy(b, 0f, 0f));
        k.At(k.Hit * 0.5f, b => Trophy(b, jump * 0.4f, 0f));
        // The hips reach 40% and then 80% of the jump before contact, 0.18 and 0.36 for a jump of
        // 0.45, while the racket drops behind the back.
        k.At(k.Hit * 0.8f, b => Trophy(b, jump * 0.8f, 1f));
        k.At(k.Hit, b =>
        {
            b.Trunk(V(0, 0.04f + jump, 0.05f), turn: 5f, twist: -5f, lean: 10f, eyesOnNet: 0.4f, headPitch: -30f);
            if (jump > 0f) b.Feet(Ankle(-0.15f, 0.1f, jump * 0.9f), Ankle(0.2f, -0.1f, jump), 10f, 30f);
            else b.Feet(Ankle(-0.12f, 0.25f, 0.03f), Ankle(0.28f, -0.2f, 0.06f), 30f, 60f);
            b.Bat(V(x, contactY, 0.45f), V(0.05f, 0.85f, 0.5f), V(0, -0.25f, 1f), V(0.8f, 0.2f, -0.3f));
            b.Free(V(-0.15f, 1.15f + jump, 0.25f));
        }, Ease.InQuad);
        k.At(k.Follow, b =>
        {
            b.Trunk(V(0, -0.15f + jump * 0.3f, 0.1f), turn: -25f, twist: -20f, lean: 30f);
            // The feet are still at 30% of the jump here, so the landing finishes in the recovery
            // key at the end frame.
            b.Feet(Ankle(-0.15f, 0.15f, jump * 0.3f), Ankle(0.15f, 0.3f, jump * 0.3f), -10f, 10f);
            b.Bat(V(-0.45f, 0.55f + jump * 0.3f, 0.35f), V(-0.5f, -0.85f, 0.2f), V(-0.7f, 0, 0.7f));
            b.Free(V(-0.3f, 1.0f, 0.1f));
        }, Ease.OutQuad);
        k.At(k.End, b => b.Ready(crouch: 0.18f));
        k.At(k.Length, b => b.Ready());
        k.Root(0f, Vector3.Zero);
        k.Root(k.Hit, V(0, 0, 0.1f));
        k.Root(k.End, V(0, 0, jump > 0f ? 0.5f : 0.3f), Ease.OutQuad);
    }

    private static void ChaseFront(Keys k)
    {
        float s = k.S, y = k.Y;
        float crouch = 0.18f + MathF.Max(0f, 0.95f - y) * 0.4f;
        // Starts in mid-stride instead of the ready position, to join on to a run.
        k.At(0f, b =>
        {
            b.Trunk(V(0, -0.1f, 0.05f), lean: 22f);
            Stride(b, s, 0.12f, 0.35f, 0.12f, -0.3f, 0.1f);
            b.Bat(V(s * 0.45f, 0.85f, 0.1f), V(s * 0.4f, -0.2f, 0.9f), V(0, 0, 1));
            if (s < 0) b.LeftHandOnRacket(V(-0.6f, -1f, 0f));
            else b.Free(V(-0.28f, 0.9f, -0.15f));
        });
        k.At(k.TakeBack, b =>
        {
            b.Trunk(V(0, -crouch, 0.1f), turn: s * 20f, twist: s * 25f, lean: 25f);
            Stride(b, s, 0.1f, 0.45f, 0.16f, -0.35f, 0.06f);
            b.Bat(V(s * 0.55f, y + 0.15f, -0.25f), V(s * 0.5f, 0.3f, -0.8f), V(s, -0.3f, 0));
            if (s < 0) b.LeftHandOnRacket(V(-0.6f, -1f, 0f));
            else b.Free(V(-0.15f, 1.1f - crouch, 0.4f));
        }, Ease.OutQuad);
        k.At(k.Hit, b =>
        {
            b.Trunk(V(s * 0.1f, -crouch - 0.08f, 0.2f), turn: s * 5f, lean: 30f);
            Stride(b, s, 0.05f, 0.7f, 0.22f, -0.5f, 0.06f);
            // Below a contact height of 0.7 the face opens much more, to lift a low ball.
            b.Bat(V(s * 0.8f, y, 0.85f), V(s * 0.8f, k.ShaftY, 0.6f), V(0, y < 0.7f ? 0.45f : 0.1f, 1f));
            if (s < 0) b.LeftHandOnRacket(V(-0.6f, -1f, 0f));
            else b.Free(V(-0.3f, 1.05f - crouch, 0.2f));
        }, Ease.InQuad);
        k.At(k.Follow, b =>
        {
            b.Trunk(V(0, -crouch, 0.25f), turn: -s * 10f, twist: -s * 15f, lean: 25f);
            Stride(b, s, 0.1f, 0.7f, 0.22f, -0.3f, 0.08f);
            b.Bat(V(s * 0.2f, y + 0.6f, 0.9f), V(-s * 0.1f, 0.8f, 0.6f), V(0, 0.5f, 0.9f));
            b.Free(V(-0.3f, 1.1f, 0.2f));
        }, Ease.OutQuad);
        k.At(k.End, b => b.Ready(crouch: 0.16f));
        k.At(k.Length, b => b.Ready());
        k.Root(0f, Vector3.Zero);
        // Linear travel keeps the running speed constant up to contact; the remaining 0.3 then
        // eases out as a stop.
        k.Root(k.Hit, V(0, 0, 1.0f), Ease.Linear);
        k.Root(k.End, V(0, 0, 1.3f), Ease.OutQuad);
    }

    /// <summary>
    /// A running stride: the lead foot (the left one for <paramref name="s"/> &gt; 0, the right one
    /// otherwise) forward on the far side from the stroke, the other one behind on the stroke side.
    /// </summary>
    private static void Stride(PoseBuilder b, float s, float leadX, float leadZ, float backX, float backZ, float backLift)
    {
        var lead = Ankle(-s * leadX, leadZ);
        var back = Ankle(s * backX, backZ, backLift);
        // Feet expects left then right, so the lead foot changes place with the side, and the
        // angles -5 and 25 become -25 and 5.
        if (s > 0) b.Feet(lead, back, -5f, 25f);
        else b.Feet(back, lead, -25f, 5f);
    }

    private static void ChaseBack(Keys k)
    {
        // Contact is at 1.4 or higher whatever the form says: a height of 0.9 is raised to 1.2
        // plus 0.2, and 1.5 becomes 1.7.
        float s = k.S, y = MathF.Max(k.Y, 1.2f) + 0.2f;
        k.At(0f, b =>
        {
            b.Trunk(V(0, -0.08f, 0), turn: s * 60f, twist: s * 10f, lean: -5f, eyesOnNet: 0.3f, headPitch: -20f);
            b.Feet(Ankle(-0.15f, -0.1f), Ankle(0.15f, 0.2f, 0.08f), s * 60f, s * 60f);
            b.Bat(V(s * 0.5f, 1.2f, 0.1f), V(s * 0.3f, 0.4f, 0.8f), V(-s, 0, 0));
            b.Free(V(-0.3f, 1.1f, 0.2f));
        });
        k.At(k.TakeBack, b =>
        {
            b.Trunk(V(0, -0.12f, -0.05f), turn: s * 70f, twist: s * 20f, lean: -8f, chestPitch: -8f, eyesOnNet: 0.3f, headPitch: -25f);
            b.Feet(Ankle(-0.1f, 0.15f, 0.06f), Ankle(0.15f, -0.2f), s * 70f, s * 70f);
            b.Bat(V(s * 0.4f, 1.8f, -0.5f), V(s * 0.2f, 0.6f, -0.75f), V(s, 0.2f, 0));
            if (s < 0) b.LeftHandOnRacket(V(-0.5f, -0.6f, 0.5f));
            else b.Free(V(0.1f, 1.6f, 0.35f));
        }, Ease.OutQuad);
        k.At(k.Hit, b =>
        {
            b.Trunk(V(0, -0.12f, -0.05f), turn: s * 50f, twist: -s * 10f, lean: -8f, eyesOnNet: 0.3f, headPitch: -20f);
            b.Feet(Ankle(-0.15f, -0.15f), Ankle(0.15f, 0.15f, 0.08f), s * 70f, s * 70f);
            // The ball is met slightly behind the body's origin, at a fixed 0.55 to the side; the
            // form's reach is not used.
            b.Bat(V(s * 0.55f, y, -0.1f), V(s * 0.6f, 0.6f, -0.2f), V(0.2f * s, 0.3f, 1f));
            if (s < 0) b.LeftHandOnRacket(V(-0.5f, -0.6f, 0.5f));
            else b.Free(V(-0.2f, 1.2f, 0.3f));
        }, Ease.InQuad);
        k.At(k.Follow, b =>
        {
            b.Trunk(V(0, -0.12f, 0), turn: s * 30f, twist: -s * 30f, lean: 5f);
            b.Feet(Ankle(-0.15f, 0.1f, 0.05f), Ankle(0.15f, -0.1f), s * 40f, s * 40f);
            b.Bat(V(-s * 0.2f, 1.5f, 0.3f), V(-s * 0.5f, 0.3f, 0.8f), V(-s, 0, 0.3f));
            b.Free(V(-0.3f, 1.1f, 0.2f));
        }, Ease.OutQuad);
        k.At(k.End, b => b.Ready(crouch: 0.16f));
        k.At(k.Length, b => b.Ready());
        k.Root(0f, Vector3.Zero);
        // Travel runs backwards, away from the direction the other strokes step in, at constant
        // speed until contact.
        k.Root(k.Hit, V(s * 0.3f, 0, -1.0f), Ease.Linear);
        k.Root(k.End, V(s * 0.35f, 0, -1.3f), Ease.OutQuad);
    }

    private static void Save(Keys k)
    {
        float s = k.S;
        // Reach counts up to 3, so 1 gives 0.6 and 3 or more gives 1.1.
        float reach = 0.35f + 0.25f * Math.Min(k.Form.Reach, 3);
        // The clay bonus is added to whichever distance is chosen: 2 gives 0.6, or 0.9 on clay. A
        // distance other than 2 or 3 takes 1.3.
        float forward = k.Form.Distance switch { 2 => 0.6f, 3 => 0.95f, _ => 1.3f } + (k.Form.Clay ? 0.3f : 0f);
        k.Frame();
        k.At(k.TakeBack, b =>
        {
            b.Trunk(V(0, -0.22f, 0.1f), turn: s * 15f, twist: s * 20f, lean: 25f);
            b.Feet(Ankle(-0.15f, 0.35f), Ankle(0.2f, -0.3f, 0.06f), -5f, 10f);
            b.Bat(V(s * 0.55f, 0.5f, 0.1f), V(s * 0.5f, -0.5f, 0.4f), V(0, 0.6f, 0.8f));
            if (s < 0) b.LeftHandOnRacket(V(-0.6f, -1f, 0f));
            else b.Free(V(-0.3f, 0.9f, 0.3f));
        }, Ease.OutQuad);
        k.At(k.Hit, b =>
        {
            b.Trunk(V(s * 0.1f, -0.42f, 0.25f), turn: s * 5f, lean: 35f, side: -s * 10f);
            b.Feet(Ankle(-s * 0.05f, 0.9f), Ankle(s * 0.2f, -0.6f, 0.05f), 0f, 30f);
            // The racket is fixed at 0.3 above the ground with its face turned up, whatever the
            // form's contact height, to scoop the ball.
            b.Bat(V(s * reach, 0.3f, 0.95f), V(s * 0.5f, -0.35f, 0.8f), V(0, 0.85f, 0.45f));
            if (s < 0) b.LeftHandOnRacket(V(-0.6f, -1f, 0f));
            else b.Free(V(-0.35f, 0.6f, 0.3f));
        }, Ease.InQuad);
        k.At(k.Follow, b =>
        {
            b.Trunk(V(0, -0.35f, 0.25f), lean: 30f);
            b.Feet(Ankle(-0.05f, 0.9f), Ankle(0.2f, -0.6f, 0.05f), 0f, 30f);
            b.Bat(V(s * 0.3f, 1.4f, 1.0f), V(s * 0.2f, 0.8f, 0.55f), V(0, 0.9f, 0.3f));
            b.Free(V(-0.35f, 0.8f, 0.3f));
        }, Ease.OutQuad);
        k.Root(0f, Vector3.Zero);
        k.Root(k.Hit, V(0, 0, forward), Ease.OutQuad);
        k.Root(k.End, V(0, 0, forward + 0.1f), Ease.OutQuad);
    }

    /// <summary>Take-back and contact like a ground stroke of the same side and band.</summary>
    private static void Strike(Keys k)
    {
        // Writes only the start, take-back and contact. The caller must add the poses after
        // contact, the end and last keys, and the root travel.
        float s = k.S, y = k.Y, r = MathF.Min(k.R, 1.2f);
        k.At(0f, b => b.Ready());
        k.At(k.TakeBack, b =>
        {
            b.Trunk(V(0, -k.Crouch, -0.05f), turn: s * 35f, twist: s * 40f, lean: 15f);
            b.Feet(Ankle(-0.25f, 0.1f), Ankle(0.3f, -0.05f), -10f, 25f);
            b.Bat(V(s * 0.55f, y + 0.3f, -0.6f), V(s * 0.35f, 0.55f, -0.75f), V(s, -0.4f, -0.3f));
            b.Free(V(-0.05f + s * 0.2f, 1.2f - k.Crouch, 0.45f));
        }, Ease.OutQuad);
        k.At(k.Hit, b =>
        {
            b.Trunk(V(0, -k.Crouch, 0.05f), turn: s * 5f, lean: 15f);
            b.Feet(Ankle(-0.25f, 0.05f), Ankle(0.3f, 0.1f), -15f, 20f);
            b.Bat(V(s * r, y, 0.5f), V(s, k.ShaftY, 0.35f), V(0, -0.08f, 1f));
            b.Free(V(-0.22f, 1.12f - k.Crouch, 0.3f));
        }, Ease.InQuad);
    }

    private static void Break(Keys k)
    {
        float s = k.S, y = k.Y;
        Strike(k);
        k.At(k.After(0.25f), b =>
        {
            b.Trunk(V(0, -0.1f, -0.1f), turn: s * 20f, twist: s * 20f, lean: -10f, chestPitch: -8f);
            b.Feet(Ankle(-0.25f, 0f), Ankle(0.3f, -0.2f), -15f, 25f);
            b.Bat(V(s * 0.6f, y + 0.7f, -0.6f), V(s * 0.3f, 0.6f, -0.7f), V(0, 1f, 0));
            b.Free(V(-0.3f, 1.1f, 0.2f));
        }, Ease.OutQuad);
        k.At(k.After(0.6f), b =>
        {
            b.Trunk(V(0, -0.08f, 0), turn: s * 10f, lean: 12f);
            b.Feet(Ankle(-0.2f, 0f), Ankle(0.25f, -0.1f), -15f, 15f);
            // The arms are placed directly, with no racket target, and both hands meet in front of
            // the chest.
            b.Arm(BodySide.Right, V(0.15f, 1.2f, 0.3f), V(0.6f, -1f, -0.2f));
            b.Arm(BodySide.Left, V(0.05f, 1.15f, 0.32f), V(-0.6f, -1f, -0.2f));
        });
        k.At(k.After(0.85f), b =>
        {
            b.Trunk(V(0, -0.08f, 0), turn: s * 10f, lean: 14f);
            b.Feet(Ankle(-0.2f, 0f), Ankle(0.25f, -0.1f), -15f, 15f);
            b.Arm(BodySide.Right, V(0.2f, 1.1f, 0.35f), V(0.6f, -1f, -0.2f));
            b.Arm(BodySide.Left, V(0.08f, 1.2f, 0.3f), V(-0.6f, -1f, -0.2f));
        });
        k.At(k.End, b => b.AtEase());
        k.At(k.Length, b => b.Ready());
        k.Root(0f, Vector3.Zero);
        // A second zero key holds the body in place until contact; without it the backward step
        // would already begin at time 0.
        k.Root(k.Hit, Vector3.Zero);
        k.Root(k.After(0.4f), V(0, 0, -0.25f), Ease.OutQuad);
    }

    private static void Boom(Keys k)
    {
        Strike(k);
        k.At(k.After(0.15f), b =>
        {
            // Comes only 15% of the way to the end, so the body is thrown back at once: with
            // contact at 0.4 and the end at 1.4 it is at 0.55.
            b.Trunk(V(0, -0.2f, -0.15f), lean: -25f, chestPitch: -10f, eyesOnNet: 0.2f);
            b.Feet(Ankle(-0.25f, 0.15f, 0.1f), Ankle(0.25f, -0.15f), -20f, 20f);
            b.Bat(V(0.3f, 2.05f, 0.3f), V(0.1f, 0.9f, 0.2f), V(0, 0, 1), V(0.9f, -0.2f, -0.2f));
            b.Free(V(-0.08f, 1.7f, 0.3f), V(-0.8f, -0.5f, -0.2f));
        }, Ease.OutQuad);
        k.At(k.After(0.6f), b =>
        {
            b.Trunk(V(0, -0.35f, -0.1f), lean: 20f, chestPitch: 10f);
            b.Feet(Ankle(-0.3f, 0.1f), Ankle(0.3f, -0.25f), -25f, 25f);
            b.Bat(V(0.45f, 0.5f, 0.4f), V(0.2f, -0.6f, 0.7f), V(1, 0, 0));
            b.Free(V(-0.3f, 0.75f, 0.35f));
        });
        k.At(k.End, b => b.Ready(crouch: 0.2f));
        k.At(k.Length, b => b.Ready());
        k.Root(0f, Vector3.Zero);
        k.Root(k.Hit, Vector3.Zero);
        // Ends the 0.8 slide backwards at the same time as the low crouch key, so the body stops
        // as it sinks.
        k.Root(k.After(0.6f), V(0, 0, -0.8f), Ease.OutQuad);
    }

    /// <summary>
    /// Has no swing and does not read side, reach or height, so forehand and backhand get the same
    /// poses. It adds no root travel either.
    /// </summary>
    private static void Thunder(Keys k)
    {
        k.At(0f, b => b.Ready());
        k.At(k.Hit, b => b.Ready(crouch: 0.1f));
        // Fills about 70% of the time after contact with one shake per 0.05 seconds, kept between
        // 2 and 12. A span of 0.6 gives 0.42 / 0.05 = 8.4, so 8 shakes.
        int shakes = Math.Clamp((int)((k.End - k.Hit) * 0.7f / 0.05f), 2, 12);
        for (int i = 1; i <= shakes; i++)
        {
            // Declared inside the loop so that each pose lambda captures its own sign; the loop
            // variable i is shared by all iterations.
            float j = i % 2 == 0 ? 1f : -1f;
            k.At(k.Hit + i * 0.05f, b =>
            {
                b.Trunk(V(0, -0.05f, 0), turn: j * 6f, lean: 0f, chestPitch: -10f, side: j * 8f, eyesOnNet: 0.3f, headPitch: -15f);
                b.Feet(Ankle(-0.25f, 0f, 0.02f), Ankle(0.25f, 0f, 0.02f), -10f, 10f);
                b.Bat(V(0.95f, 1.55f + j * 0.05f, 0.2f), V(0.6f, 0.7f, 0f), V(0, 0, 1), V(0.3f, -1f, 0.2f));
                // The left hand moves down as the racket moves up, so the two arms shake against
                // each other.
                b.Free(V(-0.6f, 1.3f - j * 0.04f, 0.12f), V(-0.3f, -1f, 0.2f));
            }, Ease.Linear);
        }
        k.At(k.After(0.9f), b =>
        {
            b.Trunk(V(0, -0.25f, 0), lean: 35f, chestPitch: 15f, eyesOnNet: 0.2f);
            b.Feet(Ankle(-0.25f, 0.05f), Ankle(0.25f, 0f), -20f, 20f);
            b.Bat(V(0.35f, 0.35f, 0.35f), V(0.1f, -0.7f, 0.6f), V(1, 0, 0));
            b.Free(V(-0.2f, 0.55f, 0.35f));
        });
        k.At(k.End, b => b.AtEase());
        k.At(k.Length, b => b.Ready());
    }
}
