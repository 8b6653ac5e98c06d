using System.Collections;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Runner;

/// <summary>Moves and turns its object smoothly to a pose, and back to the pose it had at start.</summary>
public class CameraController : MSingleton<CameraController>
{
    public Vector3 defaultPos;
    /// <summary>Rotation angles in degrees on the first frame.</summary>
    public Vector3 defaultrot;
    /// <summary>Called with the final point when a move ends.</summary>
    public event Action<Vector3>? cameraMovementFinished;
    public static Vector3 DEFAULT_POSITION;

    protected override void Start()
    {
        defaultPos = transform.position;
        defaultrot = transform.eulerAngles;
        DEFAULT_POSITION = defaultPos;
    }

    /// <summary>Cancels a running move; then moves to <paramref name="targetPos"/> and, at the same time, turns to <paramref name="rotation"/> (degrees).</summary>
    public void MoveCamera(Vector3 targetPos, Vector3 rotation, float posTime, float rotTime)
    {
        StopAllCoroutines();
        StartCoroutine(MovePosition(targetPos, posTime));
        StartCoroutine(Turn(rotation, rotTime));
    }

    public void ResetCamera() => MoveCamera(defaultPos, defaultrot, 0.7f, 8f);

    private static readonly WaitForSeconds s_wait0_3s = new(0.3f);

    private IEnumerator MovePosition(Vector3 target, float time)
    {
        Vector3 start = transform.position;
        float elapsed = 0f;
        while (elapsed < time)
        {
            transform.position = start + (target - start) * Mathf.Clamp01(elapsed / time);
            elapsed += Time.deltaTime;
            yield return null;
        }
        transform.position = target;
        yield return s_wait0_3s;
        cameraMovementFinished?.Invoke(target);
    }

    /// <summary>Each frame closes part of what is left, so the turn eases out and is not snapped at the end.</summary>
    private IEnumerator Turn(Vector3 rotation, float time)
    {
        Quaternion desired = Quaternion.Euler(rotation);
        float elapsed = 0f;
        while (elapsed < time)
        {
            transform.rotation = Quaternion.Lerp(transform.rotation, desired, Mathf.Clamp01(elapsed / time));
            elapsed += Time.deltaTime;
            yield return null;
        }
    }
}
