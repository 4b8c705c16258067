using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Animation;

namespace Tennis.Game.Progression;

/// <summary>
/// The skill videos. No video files ship: each clip "ToBundle/Video/&lt;Icon&gt;.m4v" is filmed in code,
/// the stand-in character playing the skill's stroke (a serve for serve skills, a forehand otherwise)
/// on a small court, by a camera that renders into the clip's picture. The court stands far away from
/// every scene so no other camera sees it.
/// </summary>
public static class SkillVideoClips
{
    public const string VideoFolder = "ToBundle/Video/";
    public const string VideoExtension = ".m4v";
    public const int PictureWidth = 480, PictureHeight = 270;

    /// <summary>Where the clips' courts stand, one beside the other.</summary>
    public static readonly Vector3 StageOrigin = new(5000f, -2000f, 5000f);

    /// <summary>The video path of a skill: the folder, its icon name and the extension.</summary>
    public static string PathOf(SkillInfomation skill) => VideoFolder + skill.Icon + VideoExtension;

    /// <summary>Makes the world's video player open the skill clips (once per world).</summary>
    public static void Register(World world) =>
        VideoClipLibrary.Of(world).Register(VideoFolder, (w, path) => new SkillClip(w, path));

    private sealed class SkillClip : IVideoClip
    {
        private readonly SceneObject _stage;
        private readonly SceneObject _ball;
        private readonly Animator? _animator;
        private readonly string _state;
        private readonly bool _serve;
        private readonly Vector3 _contact;

        public SkillClip(World world, string path)
        {
            Picture = new RenderTexture(PictureWidth, PictureHeight);
            string icon = path[VideoFolder.Length..];
            if (icon.EndsWith(VideoExtension, StringComparison.Ordinal)) icon = icon[..^VideoExtension.Length];
            var skill = ExcelAssetsManager.GetListSkillInformation()?.FirstOrDefault(s => s.Icon == icon);
            _serve = skill?.skillType == 1;
            _state = _serve ? AnimatorStateName.str_serviceFlat1 : AnimatorStateName.str_swingRight1_2;
            int slot = world.GetOrAddService(() => new StageCounter()).Next++;
            _stage = world.CreateObject("SkillClip_" + icon);
            _stage.Position = StageOrigin + new Vector3(slot * 40f, 0f, 0f);
            Box(world, _stage, "Court", new Vector3(0f, -0.05f, 0f), new Vector3(8f, 0.1f, 14f), new Color(0.2f, 0.5f, 0.35f));
            foreach (float z in new[] { -6.5f, 6.5f }) Box(world, _stage, "BaseLine", new Vector3(0f, 0.01f, z), new Vector3(7f, 0.02f, 0.08f), Color.White, lit: false);
            foreach (float x in new[] { -3.5f, 3.5f }) Box(world, _stage, "SideLine", new Vector3(x, 0.01f, 0f), new Vector3(0.08f, 0.02f, 13f), Color.White, lit: false);
            Box(world, _stage, "Net", new Vector3(0f, 0.45f, 0f), new Vector3(7.6f, 0.9f, 0.04f), new Color(0.92f, 0.92f, 0.92f));
            var rig = StandInRig.Create(world, "Player", new Color(0.85f, 0.3f, 0.25f), _stage);
            rig.SceneObject.LocalPosition = new Vector3(0.6f, 0f, -5.2f);
            var library = AnimatorControllerLibrary.Of(world);
            if (!library.Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
            _animator = rig.SceneObject.AddComponent<Animator>();
            _animator.Controller = library.Load(MatchAnimatorController.AssetPath);
            _animator.ApplyRootMotion = false;
            _contact = rig.SceneObject.LocalPosition + new Vector3(_serve ? 0.2f : -0.7f, _serve ? 2.6f : 1.0f, 0.4f);
            _ball = world.CreateObject("Ball", _stage);
            _ball.LocalScale = new Vector3(0.14f);
            _ball.AddComponent<MeshRenderer>().Color = new Color(0.85f, 0.95f, 0.25f);
            _ball.GetComponent<MeshRenderer>()!.Shape = PrimitiveShape.Sphere;
            var cam = world.CreateObject("Camera", _stage);
            cam.LocalPosition = new Vector3(4.2f, 3.2f, -9.5f);
            cam.LookAt(_stage.Position + new Vector3(0f, 0.8f, -2.5f));
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 45f;
            camera.ClearColor = new Color(0.36f, 0.55f, 0.78f);
            camera.TargetTexture = Picture;
            camera.Depth = -10f;
            ShowFrame(0f);
        }

        public float Length => 2.4f;
        public RenderTexture Picture { get; }

        public void ShowFrame(float time)
        {
            float t = Math.Clamp(time / Length, 0f, 1f);
            if (_animator != null && _animator.HasState(0, _state)) _animator.Play(_state, 0, Math.Min(1f, t * 1.15f));
            // The ball: tossed (serve) or coming in (stroke) to the contact point, then away over the net.
            const float hit = 0.45f;
            Vector3 start = _serve ? _contact - new Vector3(0f, 1.5f, 0f) : new Vector3(-1.5f, 1.2f, 5.5f);
            Vector3 end = new(1.8f, 0.1f, 5.8f);
            Vector3 p = t < hit ? Vector3.Lerp(start, _contact, t / hit) : Vector3.Lerp(_contact, end, (t - hit) / (1f - hit));
            float arc = t < hit ? MathF.Sin(MathF.PI * t / hit) * (_serve ? 0.3f : 0.8f) : MathF.Sin(MathF.PI * (t - hit) / (1f - hit)) * 0.9f;
            _ball.LocalPosition = p + new Vector3(0f, arc, 0f);
        }

        public void Dispose()
        {
            if (!_stage.IsDestroyed) _stage.World.Destroy(_stage);
            Picture.Release();
        }

        private static void Box(World world, SceneObject parent, string name, Vector3 at, Vector3 size, Color colour, bool lit = true)
        {
            var o = world.CreateObject(name, parent);
            o.LocalPosition = at;
            o.LocalScale = size;
            var mr = o.AddComponent<MeshRenderer>();
            mr.Color = colour;
            mr.Lit = lit;
        }
    }

    private sealed class StageCounter
    {
        public int Next;
    }
}
