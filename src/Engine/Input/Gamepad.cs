using System.Numerics;
using Raylib_cs;

namespace Zandoria.Engine.Input;

/// <summary>The few parts of a gamepad the game reads: the left stick and three buttons.</summary>
public struct GamepadState
{
    public bool connected;
    /// <summary>Left stick, each axis in [-1, 1], x to the right, y down as the pad reports it.</summary>
    public Vector2 leftStick;
    /// <summary>The bottom face button (the tap).</summary>
    public bool faceDown;
    /// <summary>The right face button (the tackle).</summary>
    public bool faceRight;
    /// <summary>The start button (pause, the back action).</summary>
    public bool start;
}

/// <summary>Where the gamepad's state comes from: the window's first pad, or a script.</summary>
public interface IGamepadSource
{
    void Poll(ref GamepadState state);
}

/// <summary>The first gamepad raylib sees; nothing when none is plugged in.</summary>
public sealed class RaylibGamepadSource : IGamepadSource
{
    public int Index { get; init; }

    public void Poll(ref GamepadState state)
    {
        state = default;
        if (!Raylib.IsGamepadAvailable(Index)) return;
        state.connected = true;
        state.leftStick = new Vector2(
            Raylib.GetGamepadAxisMovement(Index, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(Index, GamepadAxis.LeftY));
        state.faceDown = Raylib.IsGamepadButtonDown(Index, GamepadButton.RightFaceDown);
        state.faceRight = Raylib.IsGamepadButtonDown(Index, GamepadButton.RightFaceRight);
        state.start = Raylib.IsGamepadButtonDown(Index, GamepadButton.MiddleRight);
    }
}

/// <summary>A pad whose state a test or script sets directly.</summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    public GamepadState State;

    public void Poll(ref GamepadState state) => state = State;
}
