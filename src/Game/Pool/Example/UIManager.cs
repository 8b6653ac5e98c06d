using System.Globalization;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;

namespace Zandoria.Game.Pool.Example;

/// <summary>
/// The example scene's screen (not the game's screens): shows what the event bus announces and,
/// on its button, what the registry provides.
/// </summary>
public sealed class UIManager : ScriptBehaviour
{
    public const string Prompt = "Press \"s\" key or hit the button";

    public Text? text;
    public Text? buttonText;

    private Action<string, int, float>? _onMousePos;

    protected override void OnEnable()
    {
        _onMousePos ??= OnMousePos;
        EventPool.OptIn(MouseManager.MousePosEvent, _onMousePos);
    }

    protected override void OnDisable()
    {
        if (_onMousePos is not null) EventPool.OptOut(MouseManager.MousePosEvent, _onMousePos);
    }

    protected override void Start()
    {
        if (text is not null) text.text = Prompt;
    }

    private void OnMousePos(string s, int i, float f)
    {
        string line = "mouse position: " + s + " " + i.ToString(CultureInfo.InvariantCulture) + " " + f.ToString(CultureInfo.InvariantCulture);
        if (text is not null) text.text = line;
        Debug.Log(line);
    }

    /// <summary>Bound to the button: the magnitude from the registry, to one decimal (halves to even).</summary>
    public void UpdateButtonText()
    {
        float magnitude = InfoPool.Request<float>(MouseManager.MagnitudeName);
        float shown = MathF.Round(magnitude * 10f, MidpointRounding.ToEven) / 10f;
        string line = "magnitude: " + shown.ToString(CultureInfo.InvariantCulture);
        if (buttonText is not null) buttonText.text = line;
        Debug.Log(line);
    }
}
