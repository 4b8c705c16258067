/*
 * Plays the AR placement flow in a simulated world: the constructor sets up windows, services and
 * a hidden court, and Begin starts the placement with a callback that counts confirmations. Tests
 * then step time until the floor marker is valid, tap the screen and use the confirm window. The
 * court appears at the tap, but the callback runs only on confirm, so _placed tells the two apart.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Match.Court;
using Tennis.Game.Tests.Windows;
using Xunit;

namespace Tennis.Game.Tests.Match;

/// <summary>The AR court placement on the simulated floor: search, tap to place, scale, confirm or cancel.</summary>
public sealed class ArPlacementTests : IDisposable
{
    private readonly WindowsScope _scope = new();
    private readonly Court _court;
    private int _placed;

    /// <summary>
    /// The court has to be registered as IArCourt and AR switched on before Begin, which starts a
    /// placement that relies on both. The court starts hidden so that a test can see the tap reveal
    /// it.
    /// </summary>
    public ArPlacementTests()
    {
        var w = _scope.World;
        UIARConfirm.RegisterTemplates(w);
        _scope.Register<MenuWindow>(ArWindowKeys.Menu);
        EmptyGO.Register(w);
        SceneSwitchManager.Ensure(w);
        QRVInputActionForAr.Provide(w);
        _court = new Court(w.CreateObject("Pitch"));
        _court.CourtObject.SetActive(false);
        w.SetService<IArCourt>(_court);
        GameSettings.IsOpenAR = true;
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Runs one frame after starting, so the camera hand-over, or the removal when AR is off, has
    /// happened before the caller looks.
    /// </summary>
    private ARTapToPlaceObject Begin()
    {
        var place = Assert.IsType<ARTapToPlaceObject>(ARTapToPlaceObject.Begin(_scope.World, () => _placed++));
        _scope.Step();
        return place;
    }

    private static bool Open<T>() where T : WndBase => World.Current!.FindComponent<T>() != null;

    private void Tap() => _scope.Click(WindowsScope.Screen(640, 360));

    [Fact]
    public void A_tap_before_the_floor_is_found_does_nothing_and_the_search_goes_on()
    {
        var place = Begin();
        Assert.True(Open<UIARPlane>());
        Assert.False(place.placementIndicator.ActiveSelf);
        Assert.Same(place.m_camera, _court.currentCamera);
        Tap();
        Assert.False(place.isFinishPlace);
        // The early tap must not have ended the search: after 0.6 s the marker is valid and lies
        // on the floor at height 0.
        _scope.StepSeconds(0.6f);
        Assert.True(place.placementPoseIsValid);
        Assert.True(place.placementIndicator.ActiveSelf);
        Assert.Equal(0f, place.placementIndicator.Position.Y, 4);
    }

    [Fact]
    public void Tapping_places_the_court_once_at_the_marker_and_confirming_loads_the_match()
    {
        var place = Begin();
        _scope.StepSeconds(0.6f);
        // Read before the tap, because placing hides the marker.
        var marker = place.placementIndicator.Position;
        Tap();
        // The second tap comes after the court is placed and must change nothing.
        Tap();
        Assert.True(place.isFinishPlace);
        Assert.False(place.placementIndicator.ActiveSelf);
        Assert.True(_court.CourtObject.ActiveSelf);
        Assert.Equal(marker, _court.CourtObject.Position);
        Assert.False(_court.NormalCamera);
        Assert.False(Open<UIARPlane>());
        var confirm = Assert.IsType<UIARConfirm>(_scope.World.FindComponent<UIARConfirm>());
        Assert.Equal(100f, place.SceneObject.LocalScale.X, 3);
        // The slider maps 0 to 1 onto a scale of 50 to 150, that is 50 + 100 * v, so the middle
        // gives the starting scale of 100.
        foreach (var (v, s) in new[] { (0f, 50f), (1f, 150f), (0.5f, 100f) })
        {
            confirm.slider_scale.Value = v;
            Assert.Equal(s, place.SceneObject.LocalScale.X, 3);
        }
        Assert.Equal(0, _placed);
        _scope.Click(confirm.buttonConfirm);
        Assert.Equal(1, _placed);
        Assert.False(Open<UIARConfirm>());
    }

    [Fact]
    public void Cancelling_goes_back_to_the_menu_through_the_empty_scene()
    {
        var place = Begin();
        _scope.StepSeconds(0.6f);
        Tap();
        var confirm = _scope.World.FindComponent<UIARConfirm>()!;
        _scope.Click(confirm.buttonCancel);
        // The way back goes through a scene change, so time must pass before the menu is open.
        _scope.StepSeconds(0.5f);
        Assert.Equal(EmptyGO.SceneName, _scope.World.Scenes.Active.Name);
        Assert.True(Open<MenuWindow>());
        Assert.False(Open<UIARConfirm>());
        Assert.Equal(0, _placed);
    }

    [Fact]
    public void With_ar_off_the_group_removes_itself_and_the_court_keeps_its_normal_camera()
    {
        GameSettings.IsOpenAR = false;
        var place = Begin();
        _scope.Step();
        // Accepts either the component or its whole object being destroyed.
        Assert.True(place.IsDestroyed || place.SceneObject.IsDestroyed);
        Assert.True(_court.NormalCamera);
    }

    /// <summary>
    /// Only keeps what it is told. NormalCamera starts true, so a false value proves that the
    /// placement switched it off.
    /// </summary>
    private sealed class Court : IArCourt
    {
        public Court(SceneObject o) => CourtObject = o;
        public SceneObject CourtObject { get; }
        public Camera? currentCamera { get; private set; }
        public void SetCurrentCamera(Camera? camera) => currentCamera = camera;
        public bool NormalCamera { get; private set; } = true;
        public void SetIsUseNormalCamera(bool normal) => NormalCamera = normal;
    }
}
