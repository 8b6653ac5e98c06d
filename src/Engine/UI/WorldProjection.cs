using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.UI;

/// <summary>
/// Projects world points into the game view for world-space widgets. It assumes the camera's
/// view is left-handed: looking down its local +z, local +x is screen-right and +y is up; the
/// field of view is vertical and the projection a plain perspective over the view height.
/// The 3D renderer must use the same convention for widgets to sit on their objects.
/// </summary>
public static class WorldProjection
{
    /// <summary>
    /// View pixels (y up) of <paramref name="world"/> and the pixels one world unit covers at its
    /// depth; false when the point is not in front of the near plane.
    /// </summary>
    public static bool TryProject(Camera camera, Vector3 world, int viewWidth, int viewHeight, out Vector2 screen, out float pixelsPerUnit)
    {
        Transform ct = camera.transform;
        Vector3 local = Vector3.Transform(world - ct.position, Quaternion.Inverse(ct.rotation));
        float near = MathF.Max(1e-4f, camera.nearClipPlane);
        if (local.Z < near)
        {
            screen = default;
            pixelsPerUnit = 0f;
            return false;
        }
        float fov = Mathf.Clamp(camera.fieldOfView, 1f, 179f) * Mathf.Deg2Rad;
        float focal = viewHeight * 0.5f / MathF.Tan(fov * 0.5f);
        pixelsPerUnit = focal / local.Z;
        screen = new Vector2(viewWidth * 0.5f + local.X * pixelsPerUnit, viewHeight * 0.5f + local.Y * pixelsPerUnit);
        return true;
    }
}
