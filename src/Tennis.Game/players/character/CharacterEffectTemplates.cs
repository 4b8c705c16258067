using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Effects;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The match character's companion objects, built from primitives and registered as templates under
/// their asset paths: the ground ring, the sweat, the drink bottle, the foot and landing dust, the skill
/// aura and the power-charge sparks.
/// </summary>
public static class CharacterEffectTemplates
{
    public const string DrinkPath = "ToBundle/prefab/drink.prefab";
    public const string FootStepPath = "ToBundle/prefab/footStepEffect.prefab";
    public const string UngroundPath = "ToBundle/prefab/PlayerUngroundEffect.prefab";
    public const string SkillEffectPath = "ToBundle/prefab/PlayerSkillEffect.prefab";
    public const string PowerGetPath = "ToBundle/prefab/EffectPlayerPowerGet.prefab";

    private static readonly Color ClayDust = new(0.78f, 0.5f, 0.32f, 0.8f);

    public static void Register(World world)
    {
        var t = world.Templates;
        // The ring and sweat paths come from the components those builders attach, so key and
        // behaviour share one constant.
        t.Register(RingHitUnground.AssetPath, (w, p) => Ring(w, p));
        t.Register(SweatEffect.AssetPath, (w, p) => Sweat(w, p));
        t.Register(DrinkPath, (w, p) => Drink(w, p));
        t.Register(FootStepPath, (w, p) => Dust(w, p, "footStepEffect", ClayDust, 0.05f));
        // Unlike the footstep template, whose root carries the emitter, this one puts it on a
        // child named Dust, so looking only at the root for an emitter finds nothing.
        t.Register(UngroundPath, (w, p) =>
        {
            var root = w.CreateObject("PlayerUngroundEffect", p);
            Dust(w, root, "Dust", new Color(0.85f, 0.82f, 0.75f, 0.8f), 0.07f);
            return root;
        });
        t.Register(SkillEffectPath, (w, p) => Sparks(w, p, "PlayerSkillEffect", new Color(1f, 0.85f, 0.2f), new Color(1f, 0.4f, 0.1f, 0f), 40f));
        t.Register(PowerGetPath, (w, p) => Sparks(w, p, "EffectPlayerPowerGet", new Color(1f, 0.6f, 0.15f), new Color(1f, 0.95f, 0.5f, 0f), 25f));
    }

    private static SceneObject Ring(World w, SceneObject? parent)
    {
        var root = w.CreateObject("ServiceTargetUnground", parent);
        var ring = Mesh(w, root, "Ring", PrimitiveShape.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(0.9f, 0.004f, 0.9f), new Color(1f, 0.9f, 0.2f, 0.85f));
        ring.GetComponent<MeshRenderer>()!.Lit = false;
        // Same thickness as the ring but centred 0.002 higher and narrower (0.75 against 0.9), so
        // it covers the ring's middle and leaves a yellow rim.
        var inner = Mesh(w, root, "Inner", PrimitiveShape.Cylinder, new Vector3(0, 0.012f, 0), new Vector3(0.75f, 0.004f, 0.75f), new Color(0.2f, 0.45f, 0.25f));
        inner.GetComponent<MeshRenderer>()!.Lit = false;
        var plane = Mesh(w, root, RingHitUnground.PlaneName, PrimitiveShape.Plane, new Vector3(0, 0.015f, 0), new Vector3(0.5f, 1f, 0.5f), new Color(0.95f, 0.25f, 0.2f, 0.8f));
        plane.GetComponent<MeshRenderer>()!.Lit = false;
        // Attached after the three children exist, so the component can find them from the moment
        // it is added.
        root.AddComponent<RingHitUnground>();
        return root;
    }

    private static SceneObject Sweat(World w, SceneObject? parent)
    {
        var root = w.CreateObject("SweatEffect", parent);
        foreach (var (name, x) in new[] { ("DropsL", -0.1f), ("DropsR", 0.1f) })
        {
            var o = w.CreateObject(name, root);
            o.LocalPosition = new Vector3(x, 1.72f, 0.05f);
            var pe = o.AddComponent<ParticleEmitter>();
            pe.StartColor = new Color(0.7f, 0.88f, 1f, 0.95f);
            // Same tint as the start colour with zero alpha, so drops fade out without changing
            // hue.
            pe.EndColor = new Color(0.7f, 0.88f, 1f, 0f);
            pe.Lifetime = 0.6f;
            pe.Speed = 0.9f;
            pe.Gravity = 4f;
            pe.Size = 0.035f;
            pe.Rate = 10f;
        }
        root.AddComponent<SweatEffect>();
        return root;
    }

    private static SceneObject Drink(World w, SceneObject? parent)
    {
        var root = w.CreateObject("drink", parent);
        Mesh(w, root, "Bottle", PrimitiveShape.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(0.07f, 0.1f, 0.07f), new Color(0.25f, 0.6f, 0.95f, 0.9f));
        Mesh(w, root, "Cap", PrimitiveShape.Cylinder, new Vector3(0, 0.015f, 0), new Vector3(0.035f, 0.015f, 0.035f), new Color(0.95f, 0.95f, 0.95f));
        return root;
    }

    private static SceneObject Dust(World w, SceneObject? parent, string name, Color colour, float size)
    {
        var o = w.CreateObject(name, parent);
        var pe = o.AddComponent<ParticleEmitter>();
        pe.StartColor = colour;
        pe.EndColor = colour.WithAlpha(0f);
        pe.Lifetime = 0.45f;
        pe.Speed = 0.6f;
        pe.Gravity = 1.5f;
        pe.Size = size;
        // A zero rate gives no steady stream, so puffs have to be triggered by whoever uses the
        // object.
        pe.Rate = 0f;
        return o;
    }

    private static SceneObject Sparks(World w, SceneObject? parent, string name, Color start, Color end, float rate)
    {
        var root = w.CreateObject(name, parent);
        var pe = root.AddComponent<ParticleEmitter>();
        pe.StartColor = start;
        pe.EndColor = end;
        pe.Lifetime = 0.5f;
        pe.Speed = 1.2f;
        // Negative where dust and sweat are positive, so sparks drift up instead of falling.
        pe.Gravity = -0.5f;
        pe.Size = 0.05f;
        // With a 0.5 s lifetime, a rate of 40 keeps about 20 sparks alive, and 25 about 12.
        pe.Rate = rate;
        pe.Emitting = true;
        return root;
    }

    /// <summary>
    /// Position and scale are relative to the parent. The result always carries a MeshRenderer,
    /// which Ring relies on when it dereferences the lookup without a null check.
    /// </summary>
    private static SceneObject Mesh(World w, SceneObject parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 scale, Color colour)
    {
        var o = w.CreateObject(name, parent);
        o.LocalPosition = pos;
        o.LocalScale = scale;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Color = colour;
        return o;
    }
}
