namespace Zandoria.Engine.Core;

/// <summary>
/// What a scene holds that joins the engine's registries when it wakes: each kind counted over the
/// whole scene, objects switched off included. Made at the end of a scene's first frame (where its
/// parts waiting hidden for play exist), so the tick lists and the systems' lists get room then for
/// everything the level can wake, instead of growing in play as segments, drawn gates and panels
/// switch on.
/// </summary>
internal sealed class SceneRoom
{
    public int updates, lateUpdates, fixedUpdates;
    public int animators, canvases;
    public int renderers, shadows, texts, particles;

    public void Clear()
    {
        updates = lateUpdates = fixedUpdates = 0;
        animators = canvases = 0;
        renderers = shadows = texts = particles = 0;
    }

    /// <summary>Room for <paramref name="n"/> and an eighth more, for what play makes beside the level.</summary>
    public static int WithSlack(int n) => n + n / 8;
}
