/*
 * Checks headless what world-space labels and sprites prepare for drawing: the code points of a
 * text, the list of effects on an object, and a sprite's white silhouette. No frame is stepped:
 * components are added or switched and their results read straight away. Effects join their
 * object's list when they become enabled and leave it when disabled, so the order of the calls in
 * a test decides the order it expects.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Xunit;
using Sprite = Zandoria.Engine.Rendering.Sprite;

namespace Zandoria.Engine.Tests.Rendering;

/// <summary>World labels and world sprites: Arabic shaped for drawing, outline and shadow effects of their own.</summary>
public sealed class WorldLabelTests
{
    /// <summary>
    /// The label keeps two forms of its text: text returns what was assigned, while Codepoints
    /// holds what is drawn, shaped and reordered.
    /// </summary>
    [Fact]
    public void A_right_to_left_label_draws_joined_arabic_in_visual_order_and_keeps_the_text_it_was_given()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        WorldText label = new GameObject("Title").AddComponent<WorldText>();
        const string logical = "البطاقة الصفراء";
        label.text = logical;
        label.rightToLeft = true;
        Assert.Equal(logical, label.text);
        // Codepoints are whole Unicode values, so each is turned back into a string before the
        // comparison.
        string drawn = string.Concat(label.Codepoints.ToArray().Select(char.ConvertFromUtf32));
        Assert.Equal(TextShaping.ToVisual(logical, true), drawn);
        // Guards the check above, which would also pass if ToVisual returned its input unchanged.
        Assert.NotEqual(logical, drawn);

        // plain text is drawn as written, in either direction
        label.text = "$120";
        // rightToLeft is still on here, so the flag alone must not reverse "$120".
        Assert.Equal("$120", string.Concat(label.Codepoints.ToArray().Select(char.ConvertFromUtf32)));
    }

    /// <summary>
    /// The same Outline and Shadow components serve labels, sprites and interface panels; on a
    /// world object they must register without bringing in a RectTransform.
    /// </summary>
    [Fact]
    public void Outline_and_shadow_on_a_label_or_a_world_sprite_belong_to_it_not_to_an_interface_rectangle()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var labelObject = new GameObject("Price");
        WorldText label = labelObject.AddComponent<WorldText>();
        Outline outline = labelObject.AddComponent<Outline>();
        Shadow shadow = labelObject.AddComponent<Shadow>();
        var spriteObject = new GameObject("Coin");
        SpriteRenderer coin = spriteObject.AddComponent<SpriteRenderer>();
        Outline coinOutline = spriteObject.AddComponent<Outline>();

        Assert.Equal([outline, shadow], label.effects);
        Assert.Equal([coinOutline], coin.effects);
        Assert.Null(labelObject.GetComponent<RectTransform>());
        Assert.Null(spriteObject.GetComponent<RectTransform>());

        outline.enabled = false;
        Assert.Equal([shadow], label.effects);
        outline.effectColor = Color.Hex("#3D8BFF");
        outline.enabled = true;
        // Only membership is checked, because an effect that is switched on again goes to the end
        // of the list, as the next test shows.
        Assert.Contains(outline, label.effects);
    }

    // a gate's price and coin picture switch their outlines on when its segment wakes, mid-play
    [Fact]
    public void Switching_effects_on_and_off_keeps_their_order_and_allocates_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        (GameObject, WorldText, Outline, GameObject, SpriteRenderer, Outline) Gate()
        {
            var labelObject = new GameObject("Price");
            // The object is inactive before its components are added, so the effect is first
            // enabled when the test wakes it, inside the measured stretch.
            labelObject.SetActive(false);
            WorldText label = labelObject.AddComponent<WorldText>();
            Outline outline = labelObject.AddComponent<Outline>();
            var spriteObject = new GameObject("Coin");
            spriteObject.SetActive(false);
            SpriteRenderer coin = spriteObject.AddComponent<SpriteRenderer>();
            return (labelObject, label, outline, spriteObject, coin, spriteObject.AddComponent<Outline>());
        }
        // the drawing's own lists grow with the first ones
        var warm = new List<GameObject>();
        // Eight gates make sixteen objects. Waking and then destroying them leaves the shared
        // lists grown and the code already run, so the measurement below sees only what a single
        // new gate costs.
        for (int i = 0; i < 8; i++) { var g = Gate(); warm.Add(g.Item1); warm.Add(g.Item4); }
        foreach (GameObject g in warm) g.SetActive(true);
        foreach (GameObject g in warm) EngineObject.DestroyImmediate(g);
        // These objects are new and have never been active, so what they need for their first
        // waking must already have been set aside.
        var (labelObject, label, outline, spriteObject, coin, coinOutline) = Gate();
        RectTransform panel = UiElements.Create("Badge", null);
        panel.gameObject.SetActive(false);
        Outline panelOutline = panel.gameObject.AddComponent<Outline>();
        Shadow panelShadow = panel.gameObject.AddComponent<Shadow>();

        // an outline and a shadow on one graphic, as the screens' badges carry
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread alone, and only the three wakings sit between its two
        // readings; the asserts come after, as they allocate themselves.
        labelObject.SetActive(true);
        spriteObject.SetActive(true);
        panel.gameObject.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal([outline], label.effects);
        Assert.Equal([coinOutline], coin.effects);
        Assert.Equal([panelOutline, panelShadow], panel.effects);

        // Added to an active object, so it is enabled at once and joins at the end.
        Shadow third = panel.gameObject.AddComponent<Shadow>();
        Assert.Equal([panelOutline, panelShadow, third], panel.effects);
        panelShadow.enabled = false;
        Assert.Equal([panelOutline, third], panel.effects);
        // Outline off leaves [third]; the shadow then returns behind it, and the outline last. The
        // list follows the order of enabling, not that of adding.
        panelOutline.enabled = false;
        panelShadow.enabled = true;
        Assert.Equal([third, panelShadow], panel.effects);
        panelOutline.enabled = true;
        Assert.Equal([third, panelShadow, panelOutline], panel.effects);
        // once an object has held its effects, switching them off and on again allocates nothing either
        panel.gameObject.SetActive(false);
        before = GC.GetAllocatedBytesForCurrentThread();
        panel.gameObject.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Waking the whole object enables its effects in the order they were added, so the order
        // made by the single switches above is gone.
        Assert.Equal([panelOutline, panelShadow, third], panel.effects);
    }

    /// <summary>
    /// One opaque and one faint pixel show that colour is replaced by white while opacity is kept:
    /// (10, 200, 10, 40) becomes (255, 255, 255, 40).
    /// </summary>
    [Fact]
    public void A_sprites_silhouette_is_white_with_the_sprites_own_opacity()
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color32(200, 10, 10, 255));
        tex.SetPixel(1, 0, new Color32(10, 200, 10, 40));
        Sprite s = Sprite.FromTexture(tex);
        Texture2D silhouette = s.Silhouette;
        Assert.Equal(new Color32(255, 255, 255, 255), silhouette.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 40), silhouette.GetPixel(1, 0));
        // The silhouette is made once and kept: a second read returns the same texture.
        Assert.Same(silhouette, s.Silhouette);
    }
}
