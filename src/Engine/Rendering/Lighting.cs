using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

public enum LightType { Directional }

/// <summary>The scene's sun: shines along its object's forward. The first enabled one is used.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    protected internal override void OnEnable() => RenderSystem.For(gameObject.runtime).Register(this);
    protected internal override void OnDisable() => RenderSystem.For(gameObject.runtime).Unregister(this);
}

public enum FogMode { Linear }

/// <summary>Scene-wide look: ambient light, distance fog and the sky gradient behind everything.</summary>
public static class RenderSettings
{
    public static Color ambientLight = Color.Hex("#8A9BB0");
    /// <summary>Light from below (bounced off the pitch), blended with <see cref="ambientLight"/> by the normal's height.</summary>
    public static Color ambientGroundColor = Color.Hex("#6E8A5E");
    public static bool fog = true;
    public static FogMode fogMode = FogMode.Linear;
    public static Color fogColor = Color.Hex("#CFEFFF");
    public static float fogStartDistance = 35f;
    public static float fogEndDistance = 110f;
    public static Color skyTopColor = Color.Hex("#5BB8FF");
    public static Color skyHorizonColor = Color.Hex("#CFEFFF");
    /// <summary>Used when no light is enabled: from above and slightly in front of a camera looking down +z.</summary>
    public static Vector3 defaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    public static void ResetToDefaults()
    {
        ambientLight = Color.Hex("#8A9BB0");
        ambientGroundColor = Color.Hex("#6E8A5E");
        fog = true;
        fogMode = FogMode.Linear;
        fogColor = Color.Hex("#CFEFFF");
        fogStartDistance = 35f;
        fogEndDistance = 110f;
        skyTopColor = Color.Hex("#5BB8FF");
        skyHorizonColor = Color.Hex("#CFEFFF");
        defaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    }
}
