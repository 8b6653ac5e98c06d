using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

/// <summary>The view into the scene. The first enabled camera tagged "MainCamera" is <see cref="main"/>.</summary>
public sealed partial class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 400f;
    public Color backgroundColor = Color.Hex("#CFEFFF");

    public static Camera? main
    {
        get
        {
            foreach (Camera c in EngineObject.FindObjectsOfType<Camera>())
                if (c.enabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }
}
