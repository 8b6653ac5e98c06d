using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.Pool.Example;
using Image = Zandoria.Engine.UI.Image;
using UIManager = Zandoria.Game.Pool.Example.UIManager;

namespace Zandoria.Content;

/// <summary>
/// The event bus and the info registry at work in one small view: press S and the mouse position
/// is announced on the bus and shown; the button asks the registry for the mouse position's length.
/// </summary>
public static class ExampleScene
{
    public const string Name = "Example";
    public const int BuildIndex = 2;

    /// <summary>The objects a check of the scene looks for.</summary>
    public sealed record Parts(UIManager Screen, MouseManager Mouse, Text Text, Text ButtonText, Button Button);

    public static Parts? Last { get; private set; }

    public static void Build()
    {
        MouseManager mouse = new GameObject("Mouse Manager").AddComponent<MouseManager>();

        Canvas canvas = UiElements.CreateCanvas("Example Canvas", 0);
        Image back = UiElements.Create<Image>("Background", canvas.transform);
        back.rectTransform.Stretch();
        back.color = Sprites.Ink;
        back.raycastTarget = false;

        Text text = UiElements.Create<Text>("Text", canvas.transform);
        text.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1000, 200));
        text.fontSize = 56;
        text.color = Color.white;
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = 56;
        text.resizeTextMinSize = 24;

        Image face = UiElements.Create<Image>("Button", canvas.transform);
        face.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(760, 170));
        face.sprite = Sprites.ButtonPrimary;
        face.type = ImageType.Sliced;
        Button button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        Text buttonText = UiElements.Create<Text>("Text", face.transform);
        buttonText.rectTransform.Stretch(30, 20, 30, 20);
        buttonText.text = "magnitude";
        buttonText.fontSize = 52;
        buttonText.color = Color.white;

        UIManager screen = canvas.gameObject.AddComponent<UIManager>();
        screen.text = text;
        screen.buttonText = buttonText;
        button.onClick.AddListener(screen.UpdateButtonText);

        Last = new Parts(screen, mouse, text, buttonText, button);
    }
}
