/*
 * Checks how a character model is put together from clothing, hair, face, body, shoes and
 * wristband, and that its pieces then move with the bones. GameTool, used here as RosterTool,
 * picks the parts from table rows and marks and combines them: the first part becomes the root and
 * gives the skeleton, later meshes are rebound to it, and hair hangs under the head bone with its
 * own skinning. A moved bone shows in a piece's MeshOffset only after Skin has run, either called
 * directly or through the world's frame. The last tests cover height, default props, textures and
 * attachment points.
 */
using System.Numerics;
using Tennis.Engine;
using RosterTool = Tennis.Game.Progression.GameTool;

namespace Tennis.Game.Tests.Characters;

public class ModelAssemblyTests
{
    private static PlayerInfoScriptable Player(int index) => RosterTool.GetDefaultPlayer(index)!;

    [Fact]
    public void The_parts_come_in_assembly_order_and_the_umpire_has_no_wristband()
    {
        using var w = new CharacterWorld();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(1)!;
        // The marks pick numbered props by their bit: 2 gives Cloth1 and Shoes1, and 1 gives
        // Wrister0. Hair and face come from the row's own paths.
        var parts = RosterTool.CharacterParts(row, 2, 2, 1, row.hairPath, row.facePath, row.faceTexPath, withWrister: true);
        Assert.Equal(new[]
        {
            "ToBundle/prefab/Cloth/Cloth1.prefab", row.hairPath, row.facePath, "ToBundle/prefab/Body/Body1.prefab",
            "ToBundle/prefab/Shoes/Shoes1.prefab", "ToBundle/prefab/Wrister/Wrister0.prefab",
        }, parts.Select(p => p.str_modelPath));
        // The hair and the body have empty texture paths and still keep their place in the list,
        // so models and textures stay aligned by index.
        Assert.Equal(new[] { "ToBundle/Textures/Cloth/Cloth1.png", "", row.faceTexPath, "", "ToBundle/Textures/Shoes/Shoes1.png", "ToBundle/Textures/Wrister/Wrister0.png" },
            parts.Select(p => p.str_texPath));

        var referee = ExcelAssetsManager.GetRefereeInformation(1)!;
        var umpire = RosterTool.InitCharactorReferee(referee, 524288, 4)!;
        Assert.Null(umpire.FindDeep("Wrister0Mesh"));
        Assert.NotNull(umpire.FindDeep("Shoes2Mesh"));
        Assert.NotNull(umpire.Find(RosterTool.HeadBonePath + "/HairReferee"));
    }

    [Fact]
    public void The_first_part_gives_the_skeleton_other_meshes_are_rebound_to_it_and_their_part_objects_go()
    {
        using var w = new CharacterWorld();
        var model = RosterTool.InitCharactor(Player(0), withRacket: false)!;
        // The root carries the clothing prefab's name because clothing is the first part in the
        // list.
        Assert.Equal("Cloth0", model.Name);
        Assert.Equal("Bip001", model.Children[0].Name);
        var head = model.Find(RosterTool.HeadBonePath)!;

        var face = model.Children.Single(c => c.Name == "FaceMesh").GetComponent<SkinnedPartMesh>()!;
        // The face mesh is rebound by bone, so its root bone is the very head object of this
        // skeleton and not a copy that came with the face prefab.
        Assert.Same(head, face.rootBone);
        Assert.All(face.bones, b => Assert.Same(model, Root(b)));
        // Hair is missing from this list because it hangs under the head bone and not under the
        // root.
        Assert.Equal(new[] { "Bip001", "Cloth0Mesh", "FaceMesh", "Body0Mesh", "Shoes0Mesh", "Wrister0Mesh" }, model.Children.Select(c => c.Name));
        Assert.Null(model.Find("Face0"));
        Assert.Null(model.Find("Body0"));

        // A rebound piece follows the result's skeleton.
        var shoe = model.FindDeep("Shoes0Mesh")!.GetComponent<SkinnedPartMesh>()!.Pieces[0];
        var foot = model.Find(PlayerDummyPoints.LeftFootPath)!;
        Assert.Same(foot, shoe.Bone);
        // Only the bone is moved, so a change in the drawn position proves that the shoe follows
        // the shared skeleton.
        foot.LocalPosition += new Vector3(0, 0.3f, 0);
        // Skin recomputes the offsets. Without this call the piece would still be drawn with the
        // offset from before the move.
        shoe.Renderer.SceneObject.Parent!.GetComponent<SkinnedPartMesh>()!.Skin();
        // System.Numerics multiplies row vectors, so the offset applies first and the object's own
        // transform second.
        var drawn = Vector3.Transform(Vector3.Zero, shoe.Renderer.MeshOffset * shoe.Renderer.SceneObject.LocalToWorld);
        Assert.Equal(foot.TransformPoint(shoe.Renderer.SceneObject.LocalPosition).Y, drawn.Y, 4);
    }

    [Fact]
    public void Every_piece_of_a_posed_character_is_drawn_at_its_bone_as_the_bone_and_piece_transforms_give()
    {
        using var w = new CharacterWorld();
        var model = RosterTool.InitCharactor(Player(1), withRacket: true)!;
        // The model is moved and turned so that a mix-up of local and world space would show,
        // which it wouldn't at the origin.
        model.Position = new Vector3(2f, 0f, -5f);
        model.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f);
        int turned = 0;
        // The yaw runs through 0.05, 0.1, 0.15, 0.2 and 0 and then repeats, so a bone and the next
        // one in the walk get different turns and a piece on the wrong bone would stand out.
        foreach (var bone in model.Children[0].SelfAndDescendants())
            bone.LocalRotation *= Quaternion.CreateFromYawPitchRoll(0.05f * (++turned % 5), 0.03f, -0.02f);
        var meshes = model.GetComponentsInChildren<SkinnedPartMesh>().ToList();
        Assert.True(meshes.Count >= 4, $"{meshes.Count} meshes");
        int pieces = 0;
        foreach (var mesh in meshes)
        {
            mesh.Skin();
            pieces += AssertPiecesAtTheirBones(mesh);
        }
        // Pieces without a bone are skipped by the check, so the count guards against a pass in
        // which hardly anything was compared.
        Assert.True(pieces > 20, $"{pieces} pieces on bones");
    }

    // Each piece on a bone is drawn at its pose in the bone's frame; returns how many were checked.
    private static int AssertPiecesAtTheirBones(SkinnedPartMesh mesh)
    {
        int pieces = 0;
        foreach (var p in mesh.Pieces)
        {
            if (p.Bone == null) continue;
            var o = p.Renderer.SceneObject;
            // The drawn transform is MeshOffset * LocalToWorld. Multiplying by the inverse cancels
            // the second factor, leaving the piece's local pose carried by its bone.
            Matrix4x4.Invert(o.LocalToWorld, out var inv);
            // The matrices are compared exactly, so a change in the order of the multiplications
            // in Skin can fail here through rounding alone.
            Assert.Equal(o.LocalMatrix * p.Bone.LocalToWorld * inv, p.Renderer.MeshOffset);
            pieces++;
        }
        return pieces;
    }

    [Fact]
    public void Skinned_with_each_frame_every_part_follows_its_bones_also_when_one_turns_between_two_parts()
    {
        using var w = new CharacterWorld();
        var model = RosterTool.InitCharactor(Player(1), withRacket: true)!;
        // Meshes with no piece on a bone have nothing to check and are left out.
        var meshes = model.GetComponentsInChildren<SkinnedPartMesh>().Where(m => m.Pieces.Any(p => p.Bone != null)).ToList();
        Assert.True(meshes.Count >= 3, $"{meshes.Count} meshes on bones");
        // The parts skin in the order they were switched on: the first, then a handler that turns the
        // skeleton, then the others, which must see the turn.
        foreach (var m in meshes) m.Enabled = false;
        // Switching on decides the order within the frame, so this line, the handler and the loop
        // after it must stay in this sequence.
        meshes[0].Enabled = true;
        var skeleton = model.Children[0];
        w.World.FrameEnded += () => skeleton.LocalRotation *= Quaternion.CreateFromYawPitchRoll(0.1f, 0.02f, 0f);
        foreach (var m in meshes.Skip(1)) m.Enabled = true;

        for (int frame = 0; frame < 3; frame++)
        {
            model.Position += new Vector3(0.5f, 0f, 0.25f);
            w.Tick();
            // The first mesh is skipped because it was skinned before the handler turned the
            // skeleton, which leaves its offsets one turn behind. Skin isn't called here, so the
            // offsets come from the frame itself.
            int pieces = meshes.Skip(1).Sum(AssertPiecesAtTheirBones);
            Assert.True(pieces > 10, $"{pieces} pieces checked");
        }
    }

    /// <summary>
    /// Walks up to the topmost object. An object without a parent is its own root.
    /// </summary>
    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    [Fact]
    public void Hair_keeps_its_own_skinning_and_follows_the_head_bone()
    {
        using var w = new CharacterWorld();
        var model = RosterTool.InitCharactor(Player(2), withRacket: false)!;
        var head = model.Find(RosterTool.HeadBonePath)!;
        var hair = head.Children.Single(c => c.Name == "Hair2");
        var mesh = hair.GetComponentInChildren<SkinnedPartMesh>()!;
        // The hair's root bone lies within the hair object, unlike the face, whose bones were
        // replaced by the model's.
        Assert.Same(hair, Ancestor(mesh.rootBone!, hair));

        var piece = mesh.Pieces[0].Renderer;
        // Both positions are read right after a Skin call, so the difference between them comes
        // from the head's turn and not from an outdated offset.
        mesh.Skin();
        var before = Vector3.Transform(Vector3.Zero, piece.MeshOffset * piece.SceneObject.LocalToWorld);
        head.LocalRotation = MathUtil.Euler(0, 0, 40);
        mesh.Skin();
        var after = Vector3.Transform(Vector3.Zero, piece.MeshOffset * piece.SceneObject.LocalToWorld);
        Assert.True(Vector3.Distance(before, after) > 0.05f, $"{before} -> {after}");
    }

    private static SceneObject? Ancestor(SceneObject o, SceneObject wanted)
    {
        // The search starts at the object itself, so an object counts as its own ancestor. Null
        // means that the chain ended without meeting the wanted one.
        for (var p = o; p != null; p = p.Parent) if (p == wanted) return p;
        return null;
    }

    [Fact]
    public void An_empty_model_path_ends_the_assembly()
    {
        using var w = new CharacterWorld();
        // The fourth entry is empty, and the shoes and wristband after it are valid. Their absence
        // from the result shows that the assembly stops there and doesn't merely skip the entry.
        var model = RosterTool.CombineCharacter(new List<PropPath>
        {
            new("ToBundle/prefab/Cloth/Cloth0.prefab", "ToBundle/Textures/Cloth/Cloth0.png"),
            new("ToBundle/prefab/Hair/Hair0.prefab", ""),
            new("ToBundle/prefab/Face/Face0.prefab", "ToBundle/Textures/Face/Face0.png"),
            new("", ""),
            new("ToBundle/prefab/Shoes/Shoes0.prefab", "ToBundle/Textures/Shoes/Shoes0.png"),
            new("ToBundle/prefab/Wrister/Wrister0.prefab", "ToBundle/Textures/Wrister/Wrister0.png"),
        })!;
        Assert.Equal(new[] { "Bip001", "Cloth0Mesh", "FaceMesh" }, model.Children.Select(c => c.Name));
        Assert.NotNull(model.Find(RosterTool.HeadBonePath + "/Hair0"));
    }

    /// <summary>
    /// Above 1 only y grows, so 1.1 gives (1, 1.1, 1). Below 1 the three axes shrink together, so
    /// 0.9 gives 0.9 throughout.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 1f, 1.1f, 1f)]
    [InlineData(0.9f, 0.9f, 0.9f, 0.9f)]
    [InlineData(1f, 1f, 1f, 1f)]
    public void Height_stretches_a_character_but_never_widens_it(float h, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), RosterTool.GetPlayerLocalScaleByHeight(h));
    }

    [Fact]
    public void A_menu_character_wears_the_row_defaults_for_empty_marks_and_racket_mark_0_is_racket_1()
    {
        using var w = new CharacterWorld();
        var row = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(4)!;
        // With the marks at 0 the clothing comes from row 4's default, hence Cloth4, while the
        // racket becomes Racket0, the prop that mark 1 stands for.
        var record = new Protobuf.CurrentPlayerInfoOnServe { CharacterIndex = 4, CurrentClothMark = 0, CurrentRacketMark = 0, CurrentRacketLineMark = 0 };
        var model = RosterTool.InitCharactor(row, record, withRacket: true, withBall: true)!;
        Assert.Equal("Cloth4", model.Name);
        Assert.Equal(RosterTool.GetPlayerLocalScaleByHeight(row.height), model.LocalScale);
        var points = new PlayerDummyPoints(model);
        Assert.Equal("Racket0", points.ts_propPoint1!.Children.Single().Name);
        var ball = points.ts_propPoint2!.Children.Single();
        // The search includes inactive objects. A ball in the hand must carry no rigid body, or
        // physics could move it away from its attachment point.
        Assert.Null(ball.GetComponentInChildren<RigidBody>(true));
    }

    [Fact]
    public void An_outfit_mark_naming_no_row_falls_back_to_the_default_with_a_log_line()
    {
        using var w = new CharacterWorld();
        var p = Player(3);
        // A mark far beyond the table's rows. It must lead to the character's own clothing and a
        // log line, not to a missing model.
        p.currentClothMark = 1UL << 40;
        // The capture starts before the assembly, because the line is logged while the model is
        // being built.
        using var log = Log.Capture();
        var model = RosterTool.InitCharactor(p, withRacket: false)!;
        Assert.Equal("Cloth3", model.Name);
        Assert.Contains(log.Lines, l => l.Message.Contains("names no row"));
    }

    [Fact]
    public void Different_props_dress_the_same_character_differently_and_textures_set_the_racket_slots()
    {
        using var w = new CharacterWorld();
        Color Torso(SceneObject m) => m.FindDeep("Torso")!.GetComponent<MeshRenderer>()!.Color;
        var plain = RosterTool.InitCharactor(Player(0), false)!;
        var other = Player(0);
        // 128 is bit 7 and gives Cloth7, whose mesh is looked up by that name below.
        other.currentClothMark = 128;
        var striped = RosterTool.InitCharactor(other, false)!;
        Assert.NotEqual(Torso(plain), Torso(striped));
        Assert.Contains(striped.FindDeep("Cloth7Mesh")!.GetComponent<SkinnedPartMesh>()!.Pieces, p => p.Colour == PieceColour.Pattern && p.Renderer.Enabled);
        // Enabled is part of the condition because plain clothing may have pattern pieces too, as
        // long as they are switched off.
        Assert.DoesNotContain(plain.FindDeep("Cloth0Mesh")!.GetComponent<SkinnedPartMesh>()!.Pieces, p => p.Colour == PieceColour.Pattern && p.Renderer.Enabled);

        // Mark 4 gives Racket2 and line mark 8 gives RacketLine3. The frame's texture belongs in
        // slot 0 and the strings' in slot 1.
        var racket = RosterTool.GetRacket(4, 8)!.GetComponent<SkinnedPartMesh>()!;
        Assert.Equal(StandInTextures.Load("ToBundle/Textures/Racket/Racket2.png"), racket.textures[0]);
        Assert.Equal(StandInTextures.Load("ToBundle/Textures/RacketLine/RacketLine3.png"), racket.textures[1]);
    }

    [Fact]
    public void Attachment_points_are_found_by_their_paths_and_a_model_without_the_cap_point_keeps_the_others()
    {
        using var w = new CharacterWorld();
        var model = RosterTool.InitCharactor(Player(1), false)!;
        var points = new PlayerDummyPoints(model);
        Assert.Equal(("CapDummy", "Bip001 Prop1", "Bip001 Prop2", "Bip001 L Foot", "Bip001 R Foot", "Bip001 Spine2"),
            (points.ts_headPoint!.Name, points.ts_propPoint1!.Name, points.ts_propPoint2!.Name, points.ts_leftFootPoint!.Name, points.ts_rightFootPoint!.Name, points.ts_spine2Point!.Name));

        // The point is destroyed at once, so that the lookup on the next line no longer finds it.
        w.World.DestroyImmediate(points.ts_headPoint);
        var without = new PlayerDummyPoints(model);
        Assert.Null(without.ts_headPoint);
        Assert.NotNull(without.ts_propPoint1);
        Assert.NotNull(without.ts_rightFootPoint);

        var bottle = w.World.CreateObject("bottle");
        // Scale and position are set to unusual values first: attaching must reset the local
        // position to zero but leave the local scale at 2.
        bottle.LocalScale = new Vector3(2f);
        bottle.Position = new Vector3(5, 5, 5);
        without.SetGameObjectToLeftHand(bottle);
        Assert.Same(without.ts_propPoint2, bottle.Parent);
        Assert.Equal(Vector3.Zero, bottle.LocalPosition);
        Assert.Equal(new Vector3(2f), bottle.LocalScale);
    }
}
