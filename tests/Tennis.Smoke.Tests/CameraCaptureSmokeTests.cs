using System.Drawing;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game;
using Color = Tennis.Engine.Color;

namespace Tennis.Smoke.Tests;

public class CameraCaptureSmokeTests
{
    [Fact]
    public void A_camera_is_captured_into_a_picture_and_a_png_in_a_real_window()
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        var world = new World();
        using var host = new WindowHost(world, new WindowOptions { Width = 320, Height = 240, Title = "capture" });
        host.Open();
        var camObject = world.CreateObject("cam");
        camObject.Position = new Vector3(0, 0, -5);
        var cam = camObject.AddComponent<Tennis.Engine.Camera>();
        cam.ClearColor = new Color(0f, 0f, 1f);
        var box = world.CreateObject("box");
        box.LocalScale = new Vector3(2, 2, 2);
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.Color = new Color(1f, 0f, 0f);
        mesh.Lit = false;
        host.Run(2);

        var photo = CommonTool.CapturePhotoFromCamera(cam, new RectangleF(0, 0, 64, 48));

        Assert.NotNull(photo);
        Assert.Equal((64, 48), (photo!.Width, photo.Height));
        var centre = photo.GetPixel(32, 24);
        Assert.True(centre.R > 0.9f && centre.B < 0.1f && centre.A > 0.9f, $"centre {centre}");
        var corner = photo.GetPixel(1, 1);
        Assert.True(corner.B > 0.9f && corner.R < 0.1f && corner.A < 0.1f, $"corner {corner}");
        Assert.Null(cam.TargetTexture);

        var path = Path.Combine(Directory.CreateTempSubdirectory("tennis-capture-").FullName, "photo.png");
        Assert.True(CommonTool.CaptureScreenAsTexture(cam, path, new RectangleF(0, 0, 64, 48)));
        Assert.Equal(photo.Rgba, CommonTool.GetCaptureTexture(path)!.Rgba);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
