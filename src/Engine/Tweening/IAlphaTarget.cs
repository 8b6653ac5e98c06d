namespace Zandoria.Engine.Tweening;

/// <summary>Anything whose opacity can be faded (images, groups, sprites).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}
