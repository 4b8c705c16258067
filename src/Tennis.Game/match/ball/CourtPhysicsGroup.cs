using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// The collision geometry of a court: the ground, the net on the layer "Nets" and the surrounding walls,
/// tagged "Ground", "Nets" and "Wall" so a touching ball knows what it met.
/// </summary>
public static class CourtPhysicsGroup
{
    public const float NetHeight = 0.914f;
    public const float NetHalfWidth = 6.4f;
    public const float NetThickness = 0.02f;
    public const float EndWallZ = 22f;
    public const float SideWallX = 11f;

    public static PhysicsScene Build()
    {
        var scene = new PhysicsScene();
        scene.Add(PlaneCollider.Through(Vector3.Zero, Vector3.UnitY), GameLayers.Ground, "Ground").Name = "Ground";
        scene.Add(new BoxCollider(new Vector3(0f, NetHeight / 2f, 0f), new Vector3(NetHalfWidth * 2f, NetHeight, NetThickness)),
            GameLayers.Nets, "Nets").Name = "Net";
        scene.Add(PlaneCollider.Through(new Vector3(0f, 0f, EndWallZ), -Vector3.UnitZ), GameLayers.Wall, "Wall").Name = "WallBlue";
        scene.Add(PlaneCollider.Through(new Vector3(0f, 0f, -EndWallZ), Vector3.UnitZ), GameLayers.Wall, "Wall").Name = "WallRed";
        scene.Add(PlaneCollider.Through(new Vector3(SideWallX, 0f, 0f), -Vector3.UnitX), GameLayers.Wall, "Wall").Name = "WallRight";
        scene.Add(PlaneCollider.Through(new Vector3(-SideWallX, 0f, 0f), Vector3.UnitX), GameLayers.Wall, "Wall").Name = "WallLeft";
        return scene;
    }
}
