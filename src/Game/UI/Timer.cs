using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.UI;

namespace Zandoria.Game.UI;

/// <summary>
/// A countdown shown as the fill of an image; each tap anywhere takes a second off (never below
/// one second left), and <see cref="onTimeFinish"/> runs once when it reaches zero.
/// </summary>
public sealed class Timer : ScriptBehaviour
{
    public float time = 5f;
    public Image? imageIndicator;
    public bool startOnAwake = true;
    public ButtonClickedEvent onTimeFinish { get; } = new();

    public float currentTime;
    public bool updateTime;

    protected override void OnEnable()
    {
        if (startOnAwake) StartTimer();
    }

    protected override void OnDisable()
    {
        updateTime = false;
        currentTime = 0f;
    }

    public void StartTimer()
    {
        currentTime = time;
        updateTime = true;
    }

    protected override void Update()
    {
        if (!updateTime) return;
        currentTime -= Time.deltaTime;
        if (currentTime <= 0f)
        {
            updateTime = false;
            currentTime = 0f;
            onTimeFinish.Invoke();
        }
        if (imageIndicator is not null) imageIndicator.fillAmount = time > 0f ? Mathf.Clamp01(currentTime / time) : 0f;
        if (Input.GetMouseButtonDown(0) && currentTime > 1f) currentTime -= 1f;
    }
}
