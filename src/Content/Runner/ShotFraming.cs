using System.Numerics;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;

namespace Zandoria.Content.Runner;

/// <summary>
/// While the camera aims at anything but the footballer (the ball at the shot), it lifts its
/// aim a few degrees, eased in, so the goal and its keeper sit below the counters, the level dots
/// and the energy bar instead of behind them.
/// </summary>
public sealed class ShotFraming : CameraExtension
{
    public Transform? footballer;
    public float pitchUp = 13f;
    public float easeSeconds = 0.8f;

    private float _k;

    public float Amount => _k;

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Aim) return;
        Transform? aim = vcam.lookAt;
        bool shot = aim is not null && footballer is not null && aim != footballer;
        float step = easeSeconds > 0f ? MathF.Max(0f, deltaTime) / easeSeconds : 1f;
        _k = shot ? MathF.Min(1f, _k + step) : MathF.Max(0f, _k - step);
        if (_k <= 0f) return;
        float eased = _k * _k * (3f - 2f * _k);
        state.rotation = Quaternion.Normalize(state.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchUp * eased * MathF.PI / 180f));
    }
}
