using Zandoria.Engine.Cameras;

namespace Zandoria.Game.Runner;

/// <summary>
/// Pins the x of its virtual camera's position after the body stage. (The name says z; it is the
/// sideways axis that is held.)
/// </summary>
public class LockCameraZ : CameraExtension
{
    public float m_xPosition = 10f;

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body) state.position.X = m_xPosition;
    }
}
