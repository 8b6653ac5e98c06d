using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Rendering;

/// <summary>The render queues: opaque things first, then transparent ones back to front.</summary>
public static class RenderQueue
{
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>At or above this a material is drawn blended, after the opaque pass, sorted by distance.</summary>
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// How a surface looks: a name (game code finds clothes by a name containing "cloth"), a base
/// colour ("_BaseColor"), an optional main texture, and its render queue. Lit and fogged unless
/// <see cref="unlit"/>.
/// </summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";

    public string name;
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Added on top of the lit colour (glows, gold trim).</summary>
    public Color emissionColor = Color.clear;
    /// <summary>Skips lighting (the colour is shown as is, still fogged).</summary>
    public bool unlit;
    public int renderQueue = RenderQueue.Geometry;
    private Dictionary<string, float>? _floats;

    public Material(string name) => this.name = name;

    public Material(string name, Color color, Texture2D? texture = null)
    {
        this.name = name;
        this.color = color;
        mainTexture = texture;
    }

    /// <summary>A copy with its own values (the texture is shared).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        emissionColor = source.emissionColor;
        unlit = source.unlit;
        renderQueue = source.renderQueue;
        if (source._floats is not null) _floats = new Dictionary<string, float>(source._floats);
    }

    public bool isTransparent => renderQueue >= RenderQueue.Transparent;

    /// <summary>Switches blending on (queue Transparent) or off (queue Geometry).</summary>
    public void SetTransparent(bool on) => renderQueue = on ? RenderQueue.Transparent : RenderQueue.Geometry;

    public bool HasProperty(string property) => property is BaseColorProperty or ColorProperty or MainTexProperty or EmissionColorProperty
        || (_floats?.ContainsKey(property) ?? false);

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case BaseColorProperty or ColorProperty: color = value; break;
            case EmissionColorProperty: emissionColor = value; break;
            default: throw new ArgumentException($"material '{name}' has no colour property '{property}'", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        BaseColorProperty or ColorProperty => color,
        EmissionColorProperty => emissionColor,
        _ => throw new ArgumentException($"material '{name}' has no colour property '{property}'", nameof(property)),
    };

    public void SetTexture(string property, Texture2D? texture)
    {
        if (property is not (MainTexProperty or "_BaseMap")) throw new ArgumentException($"material '{name}' has no texture property '{property}'", nameof(property));
        mainTexture = texture;
    }

    public Texture2D? GetTexture(string property) => property is MainTexProperty or "_BaseMap" ? mainTexture : null;

    public void SetFloat(string property, float value) => (_floats ??= new())[property] = value;
    public float GetFloat(string property) => _floats is not null && _floats.TryGetValue(property, out float v) ? v : 0f;

    public override string ToString() => name;
}
