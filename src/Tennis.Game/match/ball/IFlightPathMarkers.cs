namespace Tennis.Game.Match.Ball;

/// <summary>The path-point markers that show a precomputed flight to the characters.</summary>
public interface IFlightPathMarkers
{
    void HideAllPathPoints();

    void ShowPathPoint(SimplePhysicSimPoint point);
}
