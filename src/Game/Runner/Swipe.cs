/*
 * Turns pointer input into gesture state that other code polls through public fields and read-only
 * properties. Each Update clears the flags, takes presses and releases from the mouse and then the
 * first touch, measures the drag from startTouch, and classifies it by length and dominant axis.
 * UpdateDragTimer then counts down while the drag is long enough and latches stopDetectDrag, which
 * Reset clears on release.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Runner;

/// <summary>
/// Reads the one finger (or the left mouse button) each frame and turns it into a tap, four
/// one-frame swipe flags, the drag vector from the touch-down point and a latching drag state.
/// Pixels, y up.
/// </summary>
public class Swipe : GeneralSingleton<Swipe>
{
    public float dragThreshHold = 50f;
    public float dragThreshHoldVertical = 200f;
    public bool startDragTimer = true;

    public bool tap, swipeLeft, swipeRight, swipeUp, swipeDown;
    public Vector2 startTouch, swipeDelta;
    public bool isOnScreen;
    public bool isDraging;
    public float resetStartTime = 0.1f;
    public float currentTime;
    public bool stopDetectDrag;

    public Vector2 SwipeDelta => swipeDelta;
    public bool SwipeLeft => swipeLeft;
    public bool SwipeRight => swipeRight;
    public bool SwipeUp => swipeUp;
    public bool SwipeDown => swipeDown;
    public bool Tap => tap;
    public bool IsDraging => isDraging;

    protected override void Start() => currentTime = resetStartTime;

    protected override void Update()
    {
        // With the timer on, a sideways flag is raised again on each frame the drag stays past the
        // threshold, so it can last longer than one frame.
        tap = swipeLeft = swipeRight = swipeUp = swipeDown = false;

        if (Input.GetMouseButtonDown(0))
        {
            tap = true;
            isOnScreen = true;
            startTouch = MousePosition;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            Reset();
        }

        if (Input.touchCount > 0)
        {
            Touch t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began)
            {
                isOnScreen = true;
                tap = true;
                startTouch = t.position;
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Reset();
            }
        }

        swipeDelta = Vector2.Zero;
        if (isOnScreen)
        {
            if (Input.touchCount > 0) swipeDelta = Input.GetTouch(0).position - startTouch;
            else if (Input.GetMouseButton(0)) swipeDelta = MousePosition - startTouch;
        }

        // A delta of (60, 80) has length 100: it counts as a drag, but raises no flag, since the
        // vertical axis leads and needs more than 200.
        float m = swipeDelta.Length();
        if (m > dragThreshHold)
        {
            float x = swipeDelta.X, y = swipeDelta.Y;
            if (MathF.Abs(x) > MathF.Abs(y))
            {
                if (x < 0) swipeLeft = true;
                else swipeRight = true;
            }
            if (m > dragThreshHoldVertical && MathF.Abs(x) <= MathF.Abs(y))
            {
                if (y < 0) swipeDown = true;
                else swipeUp = true;
                // Later deltas of this gesture are measured from the screen origin.
                startTouch = Vector2.Zero;
                swipeDelta = Vector2.Zero;
            }
            // Without the timer, a gesture ends here: isOnScreen goes false, so the delta stays
            // zero until the next press. This frame's flags survive, as Reset leaves them alone.
            if (!startDragTimer) Reset();
        }

        bool beyond = swipeDelta.Length() > dragThreshHold;
        // Once latched, the drag holds even if the finger returns near its start.
        isDraging = stopDetectDrag || beyond;
        if (startDragTimer && beyond && !stopDetectDrag) UpdateDragTimer();
    }

    private static Vector2 MousePosition
    {
        get
        {
            Vector3 p = Input.mousePosition;
            return new Vector2(p.X, p.Y);
        }
    }

    private void Reset()
    {
        isOnScreen = false;
        currentTime = resetStartTime;
        stopDetectDrag = false;
        startTouch = Vector2.Zero;
        swipeDelta = Vector2.Zero;
    }

    private void UpdateDragTimer()
    {
        if (!startDragTimer) return;
        // Time adds up across separate spells past the threshold. With 0.04 s frames, 0.1 falls to
        // 0.06, 0.02, then below zero, latching on the third.
        currentTime -= Time.deltaTime;
        if (currentTime <= 0f)
        {
            stopDetectDrag = true;
            currentTime = resetStartTime;
        }
    }
}
