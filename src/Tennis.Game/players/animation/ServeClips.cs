using System.Numerics;
using Tennis.Engine;
using static Tennis.Game.Players.Animation.BodyKit;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// The serve clips: standing side-on with the ball in the free hand, the wind-up, the toss (event
/// "Toss" at the toss frame, the free arm high), the trophy position and racket drop, the racket head
/// at the contact point at the contact frame (event "Contact"), the follow-through into the court and
/// the ready position. Also the ball bounce before the serve and the serve walk along the baseline.
/// </summary>
public static class ServeClips
{
    public const string TossEvent = "Toss";

    /// <summary>Metres per second of the serve walk along the baseline at a full "DirectionX".</summary>
    public const float WalkSpeed = 1.5f;

    public static KeyframeClip Build(string stateName, ServeClipTiming t, int style)
    {
        var clip = new KeyframeClip(stateName, t.Length, loop: false);
        float toss = t.TossTime, hit = t.HitTime, len = t.Length;
        float trophy = toss + (hit - toss) * 0.55f;
        float drop = toss + (hit - toss) * 0.82f;
        float follow = hit + (len - hit) * 0.35f;
        bool pinpoint = style == 2;
        var contact = t.LocalHitPoint;
        // The server leaves the ground to reach a high contact point.
        float jump = Math.Clamp(contact.Y - 2.4f, 0.08f, 0.35f);

        clip.Key(0f, BodyKit.Build(b => Stance(b, 0f)));
        clip.Key(toss * 0.45f, BodyKit.Build(b =>
        {
            b.Trunk(V(0, -0.06f, -0.08f), turn: 45f, twist: 35f, lean: 4f, eyesOnNet: 0.6f);
            b.Feet(Ankle(-0.05f, 0.25f), Ankle(0.3f, -0.25f), 45f, 90f);
            b.Bat(V(0.42f, 0.45f, 0.25f), V(0.2f, -0.9f, 0.3f), V(1, 0, 0));
            b.Free(V(-0.02f, 0.85f, 0.3f));
        }));
        clip.Key(toss, BodyKit.Build(b =>
        {
            b.Trunk(V(0, -0.1f, -0.05f), turn: 45f, twist: 40f, lean: 0f, chestPitch: -8f, eyesOnNet: 0.4f, headPitch: -20f);
            b.Feet(Ankle(-0.05f, 0.25f), Ankle(pinpoint ? 0.15f : 0.3f, pinpoint ? 0.05f : -0.25f), 45f, 90f);
            b.Bat(V(0.55f, 0.95f, -0.6f), V(0.3f, 0.3f, -0.9f), V(0, -1, 0));
            b.Free(V(0.05f, 1.95f, 0.35f), V(-1f, 0f, -0.2f));
        }), Ease.InOutSine);
        clip.Key(trophy, BodyKit.Build(b =>
        {
            b.Trunk(V(0, -0.22f, -0.08f), turn: 40f, twist: 35f, lean: -10f, chestPitch: -18f, eyesOnNet: 0.3f, headPitch: -35f);
            b.Feet(Ankle(-0.05f, 0.25f), Ankle(pinpoint ? -0.02f : 0.28f, pinpoint ? 0.12f : -0.22f), 45f, 80f);
            b.Bat(V(0.45f, 1.95f, -0.3f), V(0.2f, 0.9f, -0.3f), V(1, 0, 0), V(0.9f, -0.1f, -0.2f));
            b.Free(V(0.05f, 2.0f, 0.35f), V(-1f, 0f, -0.2f));
        }), Ease.OutQuad);
        clip.Key(drop, BodyKit.Build(b =>
        {
            b.Trunk(V(0, -0.12f, -0.02f), turn: 30f, twist: 20f, lean: -8f, chestPitch: -15f, eyesOnNet: 0.3f, headPitch: -40f);
            b.Feet(Ankle(-0.05f, 0.25f, 0.03f), Ankle(pinpoint ? -0.02f : 0.25f, pinpoint ? 0.12f : -0.2f, 0.06f), 45f, 70f);
            b.Bat(V(0.35f, 1.05f, -0.42f), V(0.05f, -0.95f, -0.25f), V(1, 0, 0), V(0.8f, 0.5f, -0.2f));
            b.Free(V(0.0f, 1.75f, 0.35f), V(-1f, -0.3f, -0.2f));
        }), Ease.InOutSine);
        clip.Key(hit, BodyKit.Build(b =>
        {
            b.Trunk(V(0, jump, 0.08f), turn: 5f, twist: 0f, lean: 8f, eyesOnNet: 0.3f, headPitch: -40f);
            b.Feet(Ankle(-0.08f, 0.3f, jump + 0.02f), Ankle(0.1f, 0.05f, jump + 0.12f), 30f, 50f);
            b.Bat(contact, V(0.05f, 0.9f, 0.4f), V(0, -0.2f, 1f), V(0.8f, 0.2f, -0.3f));
            b.Free(V(-0.15f, 1.2f, 0.3f));
        }), Ease.InQuad);
        clip.Key(follow, BodyKit.Build(b =>
        {
            b.Trunk(V(0, -0.2f, 0.15f), turn: -20f, twist: -20f, lean: 28f);
            b.Feet(Ankle(-0.1f, 0.35f), Ankle(0.15f, 0.45f, 0.08f), 0f, 20f);
            b.Bat(V(-0.5f, 0.55f, 0.3f), V(-0.4f, -0.85f, 0.2f), V(-0.7f, 0, 0.7f));
            b.Free(V(-0.35f, 1.0f, 0.1f));
        }), Ease.OutQuad);
        clip.Key(len, BodyKit.Build(b => b.Ready()));
        clip.Root(0f, Vector3.Zero);
        clip.Root(hit, new Vector3(0, 0, 0.15f));
        clip.Root(len, new Vector3(0, 0, 0.75f), Ease.OutQuad);
        clip.AddEvent(toss, TossEvent);
        clip.AddEvent(hit, StrokeClips.ContactEvent);
        return clip;
    }

    /// <summary>Side-on at the baseline, ball in the free hand in front, racket pointing at the target; <paramref name="bounce"/> (0..1) lowers the ball hand.</summary>
    public static void Stance(PoseBuilder b, float bounce)
    {
        b.Trunk(V(0, -0.04f - 0.03f * bounce, 0), turn: 40f, twist: 30f, lean: 6f + 6f * bounce, eyesOnNet: 0.8f);
        b.Feet(Ankle(-0.05f, 0.25f), Ankle(0.3f, -0.25f), 45f, 90f);
        b.Bat(V(0.3f, 1.1f, 0.7f), V(0.15f, 0.2f, 0.95f), V(1, 0, 0));
        b.Free(V(0.02f, 1.05f - 0.35f * bounce, 0.45f));
    }

    /// <summary>Bouncing the ball twice before the serve walk (one second).</summary>
    public static KeyframeClip Bounce(string name) =>
        new KeyframeClip(name, 1f, loop: false)
            .Key(0f, BodyKit.Build(b => Stance(b, 0f)))
            .Key(0.25f, BodyKit.Build(b => Stance(b, 1f)), Ease.InQuad)
            .Key(0.5f, BodyKit.Build(b => Stance(b, 0f)), Ease.OutQuad)
            .Key(0.75f, BodyKit.Build(b => Stance(b, 1f)), Ease.InQuad)
            .Key(1f, BodyKit.Build(b => Stance(b, 0f)), Ease.OutQuad);

    /// <summary>The serve walk: standing (bouncing gently) at 0, side-steps along the baseline at -1 and 1 of "DirectionX".</summary>
    public static BlendTree1D Walk(string name, string parameter)
    {
        var idle = new KeyframeClip(name + "Idle", 0.8f, loop: true)
            .Key(0f, BodyKit.Build(b => Stance(b, 0f)))
            .Key(0.4f, BodyKit.Build(b => Stance(b, 0.6f)));
        return new BlendTree1D(name, parameter)
            .Add(-1f, SideStep(name + "Left", -1f))
            .Add(0f, idle)
            .Add(1f, SideStep(name + "Right", 1f));
    }

    private static ProceduralClip SideStep(string name, float dir) =>
        new(name, 0.8f, loop: true, (phase, b) =>
        {
            float c = MathF.Cos(phase * MathF.Tau);
            float lift = MathF.Max(0f, MathF.Sin(phase * MathF.Tau));
            b.Trunk(V(0, -0.06f + 0.02f * MathF.Abs(c), 0), turn: 20f, twist: 10f, lean: 8f, eyesOnNet: 0.8f);
            float spread = 0.22f + 0.1f * c;
            b.Feet(Ankle(-spread, 0.05f, dir < 0 ? lift * 0.08f : 0f), Ankle(spread, -0.05f, dir > 0 ? lift * 0.08f : 0f), 10f, 40f);
            b.Bat(V(0.3f, 1.1f, 0.7f), V(0.15f, 0.2f, 0.95f), V(1, 0, 0));
            b.Free(V(0.02f, 1.05f, 0.45f));
        }, new Vector3(dir * WalkSpeed, 0, 0));
}
