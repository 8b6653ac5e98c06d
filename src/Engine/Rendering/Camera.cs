using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// The view into the scene. The first enabled camera tagged "MainCamera" is <see cref="main"/>.
/// The world is left-handed in view: looking down +z, +x is on the right of the screen and +y up.
/// </summary>
public sealed partial class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 400f;
    public Color backgroundColor = Color.Hex("#CFEFFF");
    /// <summary>Skybox clears to the sky gradient of <see cref="RenderSettings"/>; SolidColor to <see cref="backgroundColor"/>.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    public static Camera? main => Runtime.HasCurrent ? RenderSystem.For(Runtime.Current).MainCamera : null;

    public float aspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 9f / 16f;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    protected internal override void OnEnable() => RenderSystem.For(gameObject.runtime).Register(this);
    protected internal override void OnDisable() => RenderSystem.For(gameObject.runtime).Unregister(this);

    /// <summary>World to eye space for GL: the camera's inverse pose, then z flipped (GL looks down -z).
    /// The flip is a mirror, so front faces wind the other way on screen; the renderer culls accordingly.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Transform t = transform;
            Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(pose, out Matrix4x4 inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>GL perspective projection (clip z in [-1, 1]), row-vector convention.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, nearClipPlane), f = MathF.Max(n + 1e-3f, farClipPlane);
            float y = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
            float x = y / aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    /// <summary>A world point to view pixels (y up) and its distance in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), worldToCameraMatrix * projectionMatrix);
        float depth = clip.W;
        if (MathF.Abs(clip.W) < 1e-6f) clip.W = 1e-6f;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * Screen.width, (ny * 0.5f + 0.5f) * Screen.height, depth);
    }

    /// <summary>A world point to viewport coordinates (0–1, y up) and its depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }

    /// <summary>The world direction through a view pixel (y up), from the camera's position.</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
    {
        float ty = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float nx = screen.X / Screen.width * 2f - 1f, ny = screen.Y / Screen.height * 2f - 1f;
        var local = new Vector3(nx * ty * aspect, ny * ty, 1f);
        return Vector3.Normalize(Vector3.Transform(local, transform.rotation));
    }
}
