namespace Zandoria.Engine.Rendering;

public sealed partial class RenderSystem
{
    // what a scene's sprites and particles draw with is made on its first drawn frame, with the
    // scene's build, rather than where each first shows mid-play: a particle shape's texture, and
    // the silhouette of each sprite that carries an outline or a shadow (its objects asleep included)
    private bool _prepareScene = true;
    private readonly List<SpriteRenderer> _sceneSprites = new();

    private void PrepareScene()
    {
        _prepareScene = false;
        foreach (ParticleShape shape in s_shapes) ShapeTexture(shape).TryGetGpu(out _);
        ShadowTexture.TryGetGpu(out _);
        Runtime.FindObjectsOfType(_sceneSprites, includeInactive: true);
        foreach (SpriteRenderer sr in _sceneSprites)
            if (sr.sprite is { } sp && sr.GetComponent<UI.Shadow>() is not null) sp.Silhouette.TryGetGpu(out _);
        _sceneSprites.Clear();
    }

    private static readonly ParticleShape[] s_shapes = Enum.GetValues<ParticleShape>();
}
