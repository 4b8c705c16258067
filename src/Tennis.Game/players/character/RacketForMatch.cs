using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The match racket: held in the hand, or flying out of it as a physics body that falls, bounces and
/// plays its drop sound once when it first meets the ground (never during the instant replay).
/// </summary>
public sealed class RacketForMatch : Component
{
    public const string DropSound = "ToBundle/Sounds/RacketDrop.wav";

    public RigidBody m_rigid = null!;

    /// <summary>The racket's box (size 0.75 × 0.3 × 0.042 about (0.272, 0, 0) in the racket's frame), for queries on the racket.</summary>
    public BoxCollider m_collider = null!;

    public bool isCanPlayOnGroundSound;

    /// <summary>How many drop sounds have played (for the display of a dropped racket and for tests).</summary>
    public int dropSoundCount;

    protected override void Awake()
    {
        m_collider = new BoxCollider(new Vector3(0.272f, 0f, 0f), new Vector3(0.75f, 0.3f, 0.042f)) { Owner = SceneObject, Enabled = false };
        m_rigid = GetComponent<RigidBody>() ?? AddComponent<RigidBody>();
        m_rigid.Radius = 0.06f;
        m_rigid.Restitution = 0.25f;
        m_rigid.CollisionEntered += OnContact;
        // The drop sound's source is made with the racket, so the first drop adds no component.
        AudioSource.Of(SceneObject);
    }

    /// <summary>Physics on (flies, falls) or off (held); switching on arms the drop sound.</summary>
    public RigidBody SetEnableRacketRigid(bool on)
    {
        m_collider.Enabled = on;
        m_rigid.IsKinematic = !on;
        m_rigid.UseGravity = on;
        if (!on)
        {
            m_rigid.Velocity = Vector3.Zero;
            m_rigid.AngularVelocity = Vector3.Zero;
        }
        if (on) isCanPlayOnGroundSound = true;
        return m_rigid;
    }

    private void OnContact(ContactInfo contact)
    {
        if (MatchCharacterContext.Instance?.isInstantReplayPlaying == true) return;
        if (!isCanPlayOnGroundSound || contact.OtherTag != GameLayers.Ground) return;
        isCanPlayOnGroundSound = false;
        dropSoundCount++;
        SoundsManager.PlayOnShot(SceneObject, DropSound, 1f);
    }
}
