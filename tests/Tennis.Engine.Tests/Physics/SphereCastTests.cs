/*
 * Checks swept-sphere queries against boxes, spheres, planes and a whole scene, using distances
 * worked out by hand. A hit distance is how far the sphere's centre travels before its surface
 * touches, so the sphere's radius comes off each expected gap. The shape tests call a collider
 * directly; the last test goes through PhysicsScene, which adds layer masks, disabled colliders
 * and the choice of the nearest hit.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Physics;

public class SphereCastTests
{
    private const float R = 0.1f;

    // A 2 x 2 x 2 box at the origin; a sphere of radius 0.1 swept along +x from x = -5.
    [Theory]
    [InlineData(0f, 0f, 3.9f, -1f, 0f, 0f)]          // face: touches x = -1.1
    [InlineData(0.5f, -0.7f, 3.9f, -1f, 0.5f, -0.7f)] // face, off centre
    [InlineData(1.05f, 0f, 4f - 0.0866025f, -1f, 1f, 0f)] // edge cylinder: 0.1² = 0.05² + dx²
    [InlineData(1.05f, 1.05f, 4f - 0.0707107f, -1f, 1f, 1f)] // corner sphere: dx² = 0.01 - 2·0.05²
    public void Box_hit_distance_and_contact_point(float y, float z, float distance, float px, float py, float pz)
    {
        var box = new BoxCollider(Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.True(box.SphereCast(new Vector3(-5f, y, z), R, Vector3.UnitX, 10f, out var hit));
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(px, hit.Point.X, 4);
        Assert.Equal(py, hit.Point.Y, 4);
        Assert.Equal(pz, hit.Point.Z, 4);
        // Ties distance and point together: with the centre moved by the hit distance, the contact
        // point must lie exactly one radius away.
        Assert.Equal(R, Vector3.Distance(new Vector3(-5f + hit.Distance, y, z), hit.Point), 4);
    }

    [Theory]
    [InlineData(0f, 1.11f, 10f)]  // passes just above the grown top face
    [InlineData(1.08f, 1.08f, 10f)] // passes just outside the rounded edge
    [InlineData(0f, 0f, 3.8f)]    // stops short
    public void Box_misses(float y, float z, float maxDistance)
    {
        var box = new BoxCollider(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // At (1.08, 1.08) the path is 0.08 * 1.414 = 0.113 from the box edge, more than the
        // radius, though a box simply grown by 0.1 would be hit. In the last case the face needs
        // 3.9 of travel and only 3.8 is allowed.
        Assert.False(box.SphereCast(new Vector3(-5f, y, z), R, Vector3.UnitX, maxDistance, out _));
    }

    [Fact]
    public void Rotated_box_behaves_like_the_turned_aligned_box()
    {
        // Long along x, turned 90 degrees about y: now long along z.
        var turned = new BoxCollider(Vector3.Zero, new Vector3(6f, 1f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var aligned = new BoxCollider(Vector3.Zero, new Vector3(0.2f, 1f, 6f));
        // The long side ends at z = 3. The values cover the middle, a point well inside the face,
        // one close to its end, and 3.2, which is past the reach of 3 + 0.1 and must miss both
        // boxes.
        foreach (float z in new[] { 0f, 2.5f, 2.95f, 3.2f })
        {
            var origin = new Vector3(-4f, 0.3f, z);
            bool a = aligned.SphereCast(origin, R, Vector3.UnitX, 10f, out var ha);
            bool t = turned.SphereCast(origin, R, Vector3.UnitX, 10f, out var ht);
            Assert.Equal(a, t);
            if (a) Assert.Equal(ha.Distance, ht.Distance, 4);
        }
    }

    [Fact]
    public void Sphere_and_plane_hits()
    {
        var sphere = new SphereCollider(new Vector3(0f, 0f, 5f), 0.5f);
        Assert.True(sphere.SphereCast(Vector3.Zero, R, Vector3.UnitZ, 10f, out var hs));
        // The centres are 5 apart; taking off both radii gives 5 - 0.5 - 0.1 = 4.4. The contact
        // lies on the target's near side at 4.5, with the normal pointing back at the moving
        // sphere.
        Assert.Equal(4.4f, hs.Distance, 5);
        Assert.Equal(4.5f, hs.Point.Z, 5);
        Assert.Equal(-1f, hs.Normal.Z, 5);

        var ground = PlaneCollider.Through(Vector3.Zero, Vector3.UnitY);
        var down = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        Assert.True(ground.SphereCast(new Vector3(0f, 1.1f, 0f), R, down, 10f, out var hp));
        // The centre has to sink from 1.1 to 0.1. On a path 45 degrees downward, 1 unit of height
        // takes the square root of 2 in travel.
        Assert.Equal(MathF.Sqrt(2f), hp.Distance, 5);
        Assert.Equal(0f, hp.Point.Y, 5);
        // Moving parallel to the plane never closes the gap, so there is no hit at any distance.
        Assert.False(ground.SphereCast(new Vector3(0f, 1.1f, 0f), R, Vector3.UnitX, 10f, out _));
    }

    [Fact]
    public void Overlap_at_the_start_hits_at_distance_zero()
    {
        var box = new BoxCollider(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // The start is 0.05 from the face, inside the radius 0.1, and the sweep leads away from
        // the box. The overlap still counts as a hit, with the normal of the nearest face.
        Assert.True(box.SphereCast(new Vector3(1.05f, 0f, 0f), R, Vector3.UnitX, 10f, out var hit));
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(1f, hit.Point.X, 5);
        Assert.Equal(Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void Scene_reports_the_nearest_collider_on_the_mask_only()
    {
        var scene = new PhysicsScene();
        var near = scene.Add(new BoxCollider(new Vector3(0f, 0f, 2f), Vector3.One), "Wall");
        var nearer = scene.Add(new SphereCollider(new Vector3(0f, 0f, 1f), 0.2f), "TennisPoint");
        var off = scene.Add(new SphereCollider(new Vector3(0f, 0f, 0.5f), 0.2f), "Wall");
        // This sphere is the closest of the three and lies on the Wall layer, so the first cast
        // would return it if disabled colliders took part.
        off.Enabled = false;

        Assert.True(scene.SphereCast(Vector3.Zero, R, new Vector3(0f, 0f, 3f), 10f, scene.GetMask("Wall"), out var hit));
        Assert.Same(near, hit.Collider);
        // The direction has length 3 but the distance is in world units: the box face at 1.5 less
        // the radius 0.1.
        Assert.Equal(1.4f, hit.Distance, 5);
        Assert.True(scene.SphereCast(Vector3.Zero, R, Vector3.UnitZ, 10f, ~0, out hit));
        Assert.Same(nearer, hit.Collider);
        Assert.False(scene.SphereCast(Vector3.Zero, R, Vector3.UnitZ, 10f, scene.GetMask("Nets"), out _));
        // A direction that is not a number gives a plain miss, neither a hit nor an exception.
        Assert.False(scene.SphereCast(Vector3.Zero, R, new Vector3(float.NaN, 0f, 1f), 10f, ~0, out _));
    }
}
