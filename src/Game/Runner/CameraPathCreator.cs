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
        FindObjectsOfType(cameraPoints);
        SortByZ(cameraPoints);
        wayPoints.Capacity = Math.Max(wayPoints.Capacity, wayPoints.Count + cameraPoints.Count);
        foreach (CameraPoint point in cameraPoints)
        {
            point.transform.SetParent(transform, true);
            point.waypoint.position = point.transform.localPosition;
            wayPoints.Add(new Waypoint(point.waypoint.position, point.waypoint.roll));
        }
        if (path is not null) path.waypoints = wayPoints.ToArray();
    }

    /// <summary>A stable sort by world z, in place: markers at the same z keep the order the scene gave them.</summary>
    private static void SortByZ(List<CameraPoint> points)
    {
        Span<float> z = points.Count <= 256 ? stackalloc float[points.Count] : new float[points.Count];
        for (int i = 0; i < z.Length; i++) z[i] = points[i].transform.position.Z;
        for (int i = 1; i < z.Length; i++)
        {
            CameraPoint p = points[i];
            float k = z[i];
            int w = i - 1;
            for (; w >= 0 && z[w].CompareTo(k) > 0; w--)
            {
                z[w + 1] = z[w];
                points[w + 1] = points[w];
            }
            z[w + 1] = k;
            points[w + 1] = p;
        }
    }
}
