using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Runner;

/// <summary>
/// Builds, once, the camera path along the generated track from the scene's <see cref="CameraPoint"/>
/// markers in order of their world z.
/// </summary>
public class CameraPathCreator : MSingleton<CameraPathCreator>
{
    public CameraPath? path;
    public List<CameraPoint> cameraPoints = new();
    public List<Waypoint> wayPoints = new();

    protected override void Start()
    {
        path = GetComponent<CameraPath>();
        // A stable sort: markers at the same z keep the order the scene gave them.
        cameraPoints = FindObjectsOfType<CameraPoint>().OrderBy(static p => p.transform.position.Z).ToList();
        foreach (CameraPoint point in cameraPoints)
        {
            point.transform.SetParent(transform, true);
            point.waypoint.position = point.transform.localPosition;
            wayPoints.Add(new Waypoint(point.waypoint.position, point.waypoint.roll));
        }
        if (path is not null) path.waypoints = wayPoints.ToArray();
    }
}
