using System.Globalization;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Pool.Example;

/// <summary>
/// The example scene's source of values: provides the mouse position's length to the registry
/// while enabled, and announces the mouse position on the event bus when S is pressed.
/// </summary>
public sealed class MouseManager : ScriptBehaviour
{
    public const string MagnitudeName = "MousePositionMagnitude";
    public const string MousePosEvent = "MousePos";

    private Func<float>? _magnitude;

    protected override void OnEnable()
    {
        _magnitude ??= MousePositionMagnitude;
        InfoPool.Provide(MagnitudeName, _magnitude);
    }

    protected override void OnDisable()
    {
        if (_magnitude is not null) InfoPool.Unprovide(MagnitudeName, _magnitude);
    }

    private static float MousePositionMagnitude() => Input.mousePosition.Length();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.S)) return;
        var p = Input.mousePosition;
        // Halves go to the even neighbour, as everywhere in the game.
        EventPool.Trigger(MousePosEvent, p.X.ToString(CultureInfo.InvariantCulture), (int)MathF.Round(p.Y, MidpointRounding.ToEven), p.Z);
    }
}
