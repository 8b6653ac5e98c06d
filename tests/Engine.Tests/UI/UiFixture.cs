using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.UI;

/// <summary>A runtime with a 540 × 960 view, scripted input and helpers to build and poke an interface.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly Runtime rt;
    public readonly ScriptedInput input = new();

    public UiFixture(int w = 540, int h = 960)
    {
        rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Screen.SetViewSize(w, h, 96f);
        Screen.safeArea = new Rect(0, 0, w, h);
        InputSystem.For(rt).State.Source = input;
        UiSystem.For(rt);
    }

    public Canvas Canvas(int order = 0) => UiElements.CreateCanvas("Canvas" + order, order);

    /// <summary>A button with an image, at a centre-anchored position (canvas units) and size.</summary>
    public Button Button(Transform parent, string name, Vector2 pos, Vector2 size, List<string>? clicks = null)
    {
        Image img = UiElements.Create<Image>(name, parent);
        img.rectTransform.At(new Vector2(0.5f, 0.5f), pos, size);
        Button b = img.gameObject.AddComponent<Button>();
        if (clicks is not null) b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.Frame(1f / 60f);
    }

    /// <summary>Press and release at a view point (y up), running the frames it takes.</summary>
    public void Tap(Vector2 p)
    {
        input.Tap(p);
        Frames(4);
    }

    /// <summary>View pixel of a canvas point given in reference units from the canvas centre (540 × 960 view, scale 0.5).</summary>
    public static Vector2 Px(float x, float y) => new(270f + x * 0.5f, 480f + y * 0.5f);

    public void Dispose() => rt.Dispose();
}
