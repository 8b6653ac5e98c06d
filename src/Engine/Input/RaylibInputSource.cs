using System.Numerics;
using Raylib_cs;

namespace Zandoria.Engine.Input;

/// <summary>
/// Input from the window: the mouse is finger 0, mapped to view pixels with y up (outside the
/// letterboxed view the pointer is absent), and the keyboard keys the game knows.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    /// <summary>The game view in window pixels from the top-left; the host keeps it current.</summary>
    public (int x, int y, int width, int height) View { get; set; } = (0, 0, 540, 960);

    private bool _holding;
    private X11PressWatcher? _presses;
    private bool _watcherTried;

    private static readonly (KeyCode code, KeyboardKey key)[] s_keys = BuildKeys();
    private static readonly KeyCode[] s_codeOfKey = BuildCodeOfKey();

    private static KeyCode[] BuildCodeOfKey()
    {
        var map = new KeyCode[400];
        foreach ((KeyCode code, KeyboardKey key) in s_keys)
            if ((int)key >= 0 && (int)key < map.Length) map[(int)key] = code;
        return map;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Maps a window position (y down) to view pixels (y up); false outside the view.</summary>
    public static bool MapToView((int x, int y, int width, int height) view, Vector2 window, out Vector2 viewPixel)
    {
        float vx = window.X - view.x;
        float vy = view.height - (window.Y - view.y);
        viewPixel = new Vector2(vx, vy);
        return vx >= 0 && vx < view.width && vy > 0 && vy <= view.height;
    }

    public void Poll(InputFrame frame)
    {
        bool inside = Raylib.IsCursorOnScreen() & MapToView(View, Raylib.GetMousePosition(), out Vector2 p);
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!_watcherTried)
        {
            _watcherTried = true;
            _presses = X11PressWatcher.TryStart();
        }
        // raylib keeps only the button's state: a click that began and ended since the last
        // frame shows up only in the events read beside it
        bool pressed = _presses?.Drain() ?? false;
        // a press counts only when it starts over the view; a drag that leaves it keeps holding
        _holding = button && (_holding || inside);
        frame.pointerPresent = inside;
        frame.pointer = p;
        frame.primaryDown = _holding;
        // "inside" needs the cursor on our window (not on another window above it) and over the view
        frame.primaryPressed = pressed && inside;
        foreach ((KeyCode code, KeyboardKey key) in s_keys)
            if (Raylib.IsKeyDown(key)) frame.keysDown.Add(code);
        // raylib queues every key pressed since the last frame, even one already let go
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < s_codeOfKey.Length && s_codeOfKey[k] != KeyCode.None) frame.keysPressed.Add(s_codeOfKey[k]);
        }
    }

    public void Dispose()
    {
        _presses?.Dispose();
        _presses = null;
        _watcherTried = false;
    }
}
