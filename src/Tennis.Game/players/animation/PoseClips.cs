using System.Numerics;
using Tennis.Engine;
using static Tennis.Game.Players.Animation.BodyKit;

namespace Tennis.Game.Players.Animation;

/// <summary>
/// The clips of the states between rallies: idles, the reactions after a point, the rest on the chair
/// with the drink, the serve-choice and portrait poses, the receive set-up, and the upper-body
/// preparations of the upper-body layer.
/// </summary>
public static class PoseClips
{
    /// <summary>A held pose that breathes: two keys, looping.</summary>
    public static KeyframeClip Held(string name, float length, Action<PoseBuilder, float> pose) =>
        new KeyframeClip(name, length, loop: true)
            .Key(0f, BodyKit.Build(b => pose(b, 0f)))
            .Key(length * 0.5f, BodyKit.Build(b => pose(b, 1f)));

    public static KeyframeClip Idle(string name) => Held(name, 3f, (b, t) => b.AtEase(t));

    /// <summary>Four idle variants for the idle that changes pose at random.</summary>
    public static KeyframeClip IdleVariant(string name, int variant) => variant switch
    {
        1 => Held(name, 2.4f, (b, t) =>
        {
            b.AtEase(t);
            b.Free(V(-0.3f, 0.98f, -0.02f), V(-1f, 0.2f, -0.6f)); // hand on the hip
        }),
        2 => Held(name, 2.4f, (b, t) =>
        {
            b.AtEase(t);
            b.Bat(V(0.1f, 1.75f + 0.02f * t, -0.35f), V(-0.3f, 0.4f, -0.85f), V(0, 1, 0), V(0.7f, -0.6f, 0.2f)); // racket on the shoulder
        }),
        3 => new KeyframeClip(name, 1.2f, loop: true)
            .Key(0f, BodyKit.Build(b => b.Ready(crouch: 0.06f)))
            .Key(0.3f, BodyKit.Build(b => { b.Ready(crouch: 0.06f); b.Hips(V(0, 0.02f, 0), pitch: 4f); b.Feet(Ankle(-0.3f, 0.02f, 0.05f), Ankle(0.3f, 0.02f, 0.05f), -15f, 15f); }), Ease.OutQuad)
            .Key(0.6f, BodyKit.Build(b => b.Ready(crouch: 0.08f)), Ease.InQuad),
        _ => Idle(name),
    };

    public static KeyframeClip Celebrate(string name)
    {
        // Both arms up, racket high, looking up.
        void ArmsUp(PoseBuilder b, float lean)
        {
            b.Trunk(V(0, -0.05f, 0), lean: lean, chestPitch: -9f, headPitch: -22f);
            b.Feet(Ankle(-0.2f, 0f), Ankle(0.2f, 0f), -10f, 10f);
            b.Bat(V(0.45f, 2.42f, 0.2f), V(0.1f, 0.95f, 0.1f), V(0, 0, 1), V(1f, 0f, 0f));
            b.Free(V(-0.3f, 1.75f, 0.15f), V(-1f, -0.3f, 0f));
        }
        return new KeyframeClip(name, 1.8f, loop: false)
            .Key(0f, BodyKit.Build(b => b.Ready()))
            .Key(0.35f, BodyKit.Build(b => ArmsUp(b, -8f)), Ease.OutQuad)
            .Key(0.7f, BodyKit.Build(b =>
            {
                b.Trunk(V(0, -0.2f, 0), lean: 25f, chestPitch: 10f);
                b.Feet(Ankle(-0.25f, 0.1f), Ankle(0.25f, -0.1f), -15f, 15f);
                b.Bat(V(0.5f, 0.9f, 0.35f), V(0.3f, -0.4f, 0.8f), V(1, 0, 0));
                b.Free(V(-0.15f, 1.05f, 0.25f), V(-1f, -1f, 0f)); // fist pump
            }), Ease.InQuad)
            .Key(1.05f, BodyKit.Build(b => ArmsUp(b, -5f)), Ease.OutQuad)
            .Key(1.8f, BodyKit.Build(b => b.AtEase()));
    }

    public static KeyframeClip Dejected(string name) => new KeyframeClip(name, 2f, loop: false)
        .Key(0f, BodyKit.Build(b => b.Ready()))
        .Key(0.6f, BodyKit.Build(b =>
        {
            b.Trunk(V(0, -0.06f, 0), lean: 18f, chestPitch: 12f, eyesOnNet: 0f, headPitch: 40f);
            b.Feet(Ankle(-0.14f, 0f), Ankle(0.14f, -0.05f), -8f, 8f);
            b.Bat(V(0.35f, 0.3f, 0.1f), V(0.05f, -0.8f, 0.2f), V(1, 0, 0), V(0.2f, -1f, -0.5f));
            b.Free(V(-0.1f, 1.55f, 0.28f), V(-1f, -0.5f, -0.2f)); // hand to the forehead
        }))
        .Key(1.4f, BodyKit.Build(b =>
        {
            b.Trunk(V(0, -0.06f, 0), lean: 15f, chestPitch: 12f, eyesOnNet: 0f, headPitch: 35f);
            b.Feet(Ankle(-0.14f, -0.05f), Ankle(0.14f, 0f), -8f, 8f);
            b.Bat(V(0.35f, 0.3f, 0.05f), V(0.05f, -0.8f, 0.1f), V(1, 0, 0), V(0.2f, -1f, -0.5f));
            b.Free(V(-0.26f, 0.7f, 0.02f));
        }))
        .Key(2f, BodyKit.Build(b => b.AtEase()))
        .Root(0f, Vector3.Zero)
        .Root(2f, new Vector3(0, 0, -0.4f), Ease.InOutSine);

    public static KeyframeClip Neutral(string name) => new KeyframeClip(name, 1.6f, loop: false)
        .Key(0f, BodyKit.Build(b => b.Ready()))
        .Key(0.6f, BodyKit.Build(b =>
        {
            b.AtEase();
            b.Bat(V(0.3f, 1.1f, 0.5f), V(-0.2f, 0.2f, 0.95f), V(0, 1, 0), V(0.6f, -1f, -0.3f)); // looking at the strings
            b.Free(V(-0.05f, 1.15f, 0.5f));
            b.Head(0, 25f);
        }))
        .Key(1.6f, BodyKit.Build(b => b.AtEase()))
        .Root(0f, Vector3.Zero)
        .Root(1.6f, new Vector3(0, 0, -0.6f));

    /// <summary>Seated on the chair: hips at seat height, hands on the thighs, the racket across the lap.</summary>
    private static void Seated(PoseBuilder b, float t, Vector3? drinkHand = null, float headBack = 0f)
    {
        b.Hips(V(0, -0.43f + 0.005f * t, 0.05f), pitch: -75f);
        b.Spine(0, 60f).Chest(0, 8f + 2f * t);
        b.TurnToward(HumanJoint.Head, MathUtil.Euler(-headBack, 0, 0), 0.9f);
        b.Feet(Ankle(-0.18f, 0.5f), Ankle(0.18f, 0.5f), -5f, 5f);
        b.Bat(V(-0.15f, 0.65f, 0.5f), V(-1f, 0.05f, 0.1f), V(0, 1, 0), V(0.4f, -1f, -0.5f));
        b.Free(drinkHand ?? V(-0.2f, 0.62f, 0.42f), drinkHand != null ? V(-0.7f, -1f, 0f) : V(-0.5f, -0.5f, -0.8f));
    }

    public static KeyframeClip DrinkIdle(string name) => Held(name, 3f, (b, t) => Seated(b, t));

    /// <summary>A drink on the chair: the bottle to the mouth (head back for a long drink) and down again.</summary>
    public static KeyframeClip Drink(string name, bool big)
    {
        float length = big ? 3f : 2f;
        var mouth = V(-0.05f, 1.12f, 0.22f);
        return new KeyframeClip(name, length, loop: false)
            .Key(0f, BodyKit.Build(b => Seated(b, 0f)))
            .Key(0.5f, BodyKit.Build(b => Seated(b, 0f, mouth, big ? 10f : 0f)))
            .Key(length - 0.7f, BodyKit.Build(b => Seated(b, 1f, mouth + V(0, 0.05f, -0.02f), big ? 35f : 15f)))
            .Key(length, BodyKit.Build(b => Seated(b, 0f)));
    }

    /// <summary>Standing for the serve choice: racket raised, ball hand ready.</summary>
    public static KeyframeClip MatchChoice(string name) => Held(name, 2.4f, (b, t) =>
    {
        b.Trunk(V(0, -0.03f, 0), lean: 3f, chestPitch: -4f);
        b.Feet(Ankle(-0.16f, 0f), Ankle(0.16f, 0f), -10f, 10f);
        b.Bat(V(0.4f, 1.45f + 0.02f * t, 0.4f), V(0.15f, 0.7f, 0.7f), V(-1, 0, 0));
        b.Free(V(-0.25f, 1.0f, 0.3f));
    });

    /// <summary>Portrait poses 1 to 4.</summary>
    public static KeyframeClip Portrait(string name, int pose) => pose switch
    {
        1 => Held(name, 3f, (b, t) =>
        {
            b.AtEase(t);
            b.Bat(V(0.1f, 1.75f, -0.35f), V(-0.3f, 0.4f, -0.85f), V(0, 1, 0), V(0.7f, -0.6f, 0.2f));
            b.Free(V(-0.3f, 0.98f, -0.02f), V(-1f, 0.2f, -0.6f));
        }),
        2 => Held(name, 3f, (b, t) =>
        {
            b.Trunk(V(0, -0.02f, 0), turn: 20f, twist: -15f, lean: 0f, chestPitch: -5f);
            b.Feet(Ankle(-0.15f, 0f), Ankle(0.15f, 0f), 0f, 25f);
            b.Bat(V(-0.15f, 1.6f, 0.35f), V(-0.2f, 0.95f, 0.1f), V(0, 0, 1), V(0.9f, -0.8f, 0f));
            b.Free(V(0.12f, 1.15f, 0.22f), V(-1f, -0.6f, 0f)); // arms crossed, racket upright
        }),
        3 => Held(name, 3f, (b, t) =>
        {
            b.Ready(crouch: 0.08f);
            b.Bat(V(0.35f, 1.45f, 0.95f), V(0.05f, 0.15f, 1f), V(-1, 0, 0), V(0.5f, -1f, -0.1f)); // racket pointed at the camera
        }),
        _ => Held(name, 3f, (b, t) =>
        {
            b.Trunk(V(0, -0.02f, 0), lean: -5f, chestPitch: -8f, headPitch: -15f);
            b.Feet(Ankle(-0.25f, 0f), Ankle(0.25f, 0f), -15f, 15f);
            b.Bat(V(0.55f, 2.35f, 0.1f), V(0.15f, 0.95f, 0f), V(0, 0, 1), V(1f, 0f, 0f));
            b.Free(V(-0.45f, 1.85f, 0.05f), V(-1f, -0.4f, 0f)); // both arms up
        }),
    };

    /// <summary>Set up to receive the serve: a deep, wide stance with the racket in front.</summary>
    public static KeyframeClip ReceiveIdle(string name) => new KeyframeClip(name, 0.5f, loop: false)
        .Key(0f, BodyKit.Build(b => b.Ready(crouch: 0.15f, width: 0.35f)))
        .Key(0.5f, BodyKit.Build(b => b.Ready(crouch: 0.2f, width: 0.38f)));

    /// <summary>Standing left alone: upright, arms relaxed.</summary>
    public static KeyframeClip Still(string name) => Held(name, 4f, (b, t) => b.AtEase(t * 0.5f));

    /// <summary>Upper-body preparation of the forehand (<paramref name="backhand"/> false) or the backhand: shoulders turned, racket taken back.</summary>
    public static KeyframeClip UpperBodyReady(string name, bool backhand) => Held(name, 0.6f, (b, t) =>
    {
        float s = backhand ? -1f : 1f;
        b.Trunk(V(0, -0.14f, 0), turn: s * 20f, twist: s * (backhand ? 55f : 45f), lean: 14f, eyesOnNet: 0.85f);
        b.Feet(Ankle(-0.3f, 0.05f), Ankle(0.3f, 0.05f), -15f, 15f);
        if (backhand)
        {
            b.Bat(V(-0.5f, 1.35f + 0.02f * t, -0.55f), V(-0.35f, 0.6f, -0.7f), V(-1f, -0.4f, -0.3f), V(0.3f, -1f, 0.3f));
            b.LeftHandOnRacket(V(-0.6f, -1f, 0f));
        }
        else
        {
            b.Bat(V(0.6f, 1.35f + 0.02f * t, -0.55f), V(0.35f, 0.6f, -0.7f), V(1f, -0.4f, -0.3f));
            b.Free(V(0.2f, 1.2f, 0.45f));
        }
    });
}
