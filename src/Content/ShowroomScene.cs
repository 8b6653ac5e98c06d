/*
 * Assembles a static demo scene from code: track and camera first, then two animated characters, a
 * particle loop, music and a canvas with a bar between two captions. Build does it all in one
 * pass, with Caption making both texts. Once everything exists, it publishes the main objects
 * through the static Last, so a caller must run Build before reading them.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;

namespace Zandoria.Content;

/// <summary>
/// A look at the presentation layer in one place: the pitch under the sky and fog, a footballer
/// running in place, a sparkle loop, a filled bar and an English and an Arabic caption.
/// </summary>
public static class ShowroomScene
{
    public const string Name = "Showroom";

    /// <summary>The objects a check of the scene looks for.</summary>
    public sealed record Parts(GameObject Footballer, ParticleSystem Sparkles, Image Bar, Text English, Text Arabic, Camera Camera);

    /// <summary>
    /// Null until a Build has run to its end; each later Build replaces the whole record, so
    /// references taken earlier still point at the previous objects.
    /// </summary>
    public static Parts? Last { get; private set; }

    public static void Build()
    {
        // Render settings are static and outlive a scene, so they are reset before anything is
        // built on them.
        RenderSettings.ResetToDefaults();
        RenderBench.BuildTrack(8);
        Camera cam = RenderBench.AddRunnerCamera().GetComponent<Camera>()!;

        GameObject hero = CharacterBuilder.Build(null, CharacterLook.Footballer(0));
        hero.name = "Footballer";
        hero.transform.position = new Vector3(0, 0, 4f);
        var animator = hero.AddComponent<Animator>();
        // The controller goes in before the parameter is set, because "Run" is a name that the
        // controller defines.
        animator.controller = HumanoidControllers.CreateRunner();
        animator.SetBool("Run", true);

        GameObject mate = CharacterBuilder.Build(null, CharacterLook.Footballer(3));
        // A yaw of 200 degrees is 20 past a half turn, so this figure faces almost opposite to the
        // runner.
        mate.transform.SetPositionAndRotation(new Vector3(2.6f, 0, 12f), Quaternion.Euler(0, 200, 0));
        var cheer = mate.AddComponent<Animator>();
        cheer.controller = HumanoidControllers.CreateRunner();
        cheer.SetTrigger("Win");

        ParticleSystem sparkles = ParticleSystem.Create(ParticlePreset.Sparkles, new Vector3(-2.4f, 0.6f, 8f));
        sparkles.loop = true;
        sparkles.Play();

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = SoundLibrary.Get(SoundLibrary.Music);
        music.loop = true;
        music.playOnAwake = true;

        Canvas canvas = UiElements.CreateCanvas("Canvas", 0);
        Image back = UiElements.Create<Image>("Skill bar", canvas.transform);
        back.sprite = Sprites.RoundedRect;
        back.color = Color.Hex("#1B2340").WithAlpha(0.6f);
        // Anchored to the top centre, so negative y goes down: English caption at -100, bar at
        // -220, Arabic caption at -330.
        back.rectTransform.At(new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(760, 70));
        Image fill = UiElements.Create<Image>("Fill", back.transform);
        fill.sprite = Sprites.RoundedRect;
        fill.color = Color.Hex("#2BC24A");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // With an 8-unit inset the fill is 744 wide, so 0.65 shows about 484 units.
        fill.fillAmount = 0.65f;
        fill.rectTransform.Stretch(8, 8, 8, 8);

        Text english = Caption(canvas.transform, "English", "LEVEL 7", new Vector2(0, -100), rtl: false);
        Text arabic = Caption(canvas.transform, "Arabic", "المستوى 7", new Vector2(0, -330), rtl: true);
        Last = new Parts(hero, sparkles, fill, english, arabic, cam);
    }

    private static Text Caption(Transform parent, string name, string text, Vector2 pos, bool rtl)
    {
        // The direction picks the component type, so it has to be known at creation.
        Text t = rtl ? UiElements.Create<RightToLeftText>(name, parent) : UiElements.Create<Text>(name, parent);
        t.text = text;
        t.fontSize = 72;
        t.color = Color.white;
        t.rectTransform.At(new Vector2(0.5f, 1f), pos, new Vector2(900, 110));
        t.gameObject.AddComponent<Outline>().effectColor = Color.Hex("#1B2340");
        return t;
    }
}
