namespace Zandoria.Engine.Core;

/// <summary>
/// A service of the engine (physics, tweens, animation, audio, cameras, drawing...) hooked into
/// the frame at fixed points. Systems are added to a runtime and called in the order of
/// <see cref="Order"/>, then of addition.
/// </summary>
public abstract class EngineSystem
{
    protected internal Runtime Runtime { get; internal set; } = null!;
    public virtual int Order => 0;
    /// <summary>Time spent in this system's stages while the runtime times its frame (a profiling report).</summary>
    internal long timedTicks;

    /// <summary>Stage 1: read the frame's input.</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>Stage 2, once per physics step, after the physics ticks: step the world and report contacts.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>Stage 5, after the frame ticks and the sequences: tweens and delayed calls.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>Stage 6, after the late frame ticks: animation poses, cameras, layout.</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>Stage 7 (window host only).</summary>
    protected internal virtual void Draw() { }
    /// <summary>Stage 8, after the end-of-frame waits (screen capture).</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>Last of the frame, after deferred destroys and a scene load: what the frame wrote is committed here.</summary>
    protected internal virtual void FrameEnd() { }
    /// <summary>An object is about to be destroyed; drop anything that refers to it.</summary>
    protected internal virtual void OnObjectDestroyed(GameObject go) { }
    /// <summary>An object's layer changed.</summary>
    protected internal virtual void OnLayerChanged(GameObject go) { }
    /// <summary>The current scene is about to be torn down for a load.</summary>
    protected internal virtual void OnSceneUnloading() { }
    /// <summary>At the end of a scene's first frame: room in this system's lists for what the scene may wake.</summary>
    internal virtual void MakeRoom(SceneRoom room) { }
    /// <summary>The runtime is shutting down.</summary>
    protected internal virtual void Shutdown() { }
}
