namespace Zandoria.Engine.Rendering;

/// <summary>
/// Whether a GL context exists (a window is open) and which one. GPU copies of meshes,
/// textures and fonts remember the context they were made in and are rebuilt when a new
/// window opens, so objects built headless or in an earlier window simply upload again.
/// </summary>
public static class GraphicsDevice
{
    /// <summary>True between a successful window open and its close.</summary>
    public static bool IsReady { get; private set; }
    /// <summary>True while the window host has a frame open (between its begin and its present).</summary>
    public static bool InFrame { get; internal set; }
    /// <summary>The game view inside the window, in window pixels from the top-left.</summary>
    public static (int x, int y, int width, int height) ViewRect { get; internal set; }
    /// <summary>Bumped on every context change; GPU copies from another generation are stale.</summary>
    public static int Generation { get; private set; }

    private static readonly List<IGpuResource> s_live = new(256);

    internal interface IGpuResource
    {
        /// <summary>Frees the GPU copy (the context is still current).</summary>
        void ReleaseGpu();
    }

    internal static void Track(IGpuResource r) => s_live.Add(r);

    internal static void Untrack(IGpuResource r) => s_live.Remove(r);

    /// <summary>The window host calls this once its context is current.</summary>
    public static void ContextCreated()
    {
        Generation++;
        IsReady = true;
    }

    /// <summary>The window host calls this just before closing: frees every GPU copy made in this context.</summary>
    public static void ContextClosing()
    {
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            try { s_live[i].ReleaseGpu(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_live.Clear();
        IsReady = false;
        Generation++;
    }
}
