/*
 * Checks that a layout pass limited to changed rectangles ends in the same state as a full one.
 * Panels builds a small tree and lets it settle, Apply makes one named change, and the theory
 * compares two snapshots taken before and after LayoutEverything. The last test reads LaidOut
 * instead, to see how many rectangles a frame visited. The names in Changes and the cases in Apply
 * have to be kept in step.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.UI;

/// <summary>
/// The frame's layout pass visits only what changed. Whatever the change, a pass over every
/// rectangle right after it must find nothing left to do: no transform moves, no text is laid
/// out again.
/// </summary>
public class IncrementalLayoutTests
{
    /// <summary>A panel stretched inside the canvas, a stretched inner box with a best-fit label, a pinned corner, and a second panel.</summary>
    private sealed class Panels : IDisposable
    {
        public readonly UiFixture f = new();
        public readonly Canvas canvas;
        public readonly RectTransform panel, inner, corner, other;
        public readonly Text label, otherLabel;

        /// <summary>
        /// Each rectangle depends on its parent in its own way, so that a missed update shows up
        /// somewhere.
        /// </summary>
        public Panels()
        {
            canvas = f.Canvas();
            panel = UiElements.Create("panel", canvas.transform).Stretch(40, 100, 40, 200);
            inner = UiElements.Create("inner", panel.transform).Stretch(20, 20, 20, 20);
            label = UiElements.Create<Text>("label", inner.transform);
            label.text = "A label that wraps over its box";
            // The font size then depends on the box, so a resize further up must lay the text out
            // again even when the text is the same.
            label.resizeTextForBestFit = true;
            label.rectTransform.Stretch(10, 10, 10, 10);
            // Fixed in size but anchored to the top right corner of its parent: it has to move
            // when the inner box changes size.
            corner = UiElements.Create("corner", inner.transform).At(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(80, 80));
            other = UiElements.Create("other", canvas.transform).At(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(400, 120));
            otherLabel = UiElements.Create<Text>("other label", other.transform);
            otherLabel.text = "Other";
            otherLabel.rectTransform.Stretch();
            // The first layout is finished here, so what a later frame does comes from the change
            // under test.
            f.Frames(2);
        }

        public UiSystem ui => UiSystem.For(f.rt);

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// Values are listed in the order of rt.Objects, so two snapshots can be compared entry by
    /// entry as long as no object comes or goes between them.
    /// </summary>
    private static (Vector3[] positions, int[] builds) Snapshot(Runtime rt)
    {
        var positions = new List<Vector3>();
        var builds = new List<int>();
        foreach (GameObject go in rt.Objects)
        {
            if (go.GetComponent<RectTransform>() is null) continue;
            positions.Add(go.transform.localPosition);
            // The build count shows text that was laid out again with the same result, which
            // positions alone would hide. A rectangle without text gives 0, which keeps the two
            // arrays the same length.
            builds.Add(go.GetComponent<Text>()?.layoutBuilds ?? 0);
        }
        return (positions.ToArray(), builds.ToArray());
    }

    /// <summary>
    /// Each name becomes one test case and must have its case in Apply, which throws on a name it
    /// does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "panel resized", "panel anchors", "inner pivot", "panel offsets", "view resized", "scaler reference", "corner moved directly",
        "inner reparented", "resized while off", "text while off", "text changed", "font size", "alignment", "label enabled again",
        "canvas enabled again", "panel switched off and on", "rectangle added under the panel", "parent's rectangle destroyed",
    };

    /// <summary>
    /// Makes the change but leaves the last frame to the caller. Cases that switch something off
    /// run frames of their own, so that the layout pass sees the tree in that state first.
    /// </summary>
    private static void Apply(Panels s, string change)
    {
        switch (change)
        {
            case "panel resized": s.panel.sizeDelta += new Vector2(-120, -60); break;
            case "panel anchors": s.panel.anchorMin = new Vector2(0.2f, 0.1f); break;
            case "inner pivot": s.inner.pivot = new Vector2(0f, 1f); break;
            case "panel offsets": s.panel.offsetMax = new Vector2(-200, -300); break;
            case "view resized": Zandoria.Engine.Platform.Screen.SetViewSize(720, 960, 96f); break;
            case "scaler reference": s.canvas.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(1000, 1920); break;
            // Writes the transform directly, past the anchored position. The full pass must not
            // move the corner back.
            case "corner moved directly": s.corner.transform.localPosition += new Vector3(13, -7, 0); break;
            // The stretched box now takes its size from a parent of 400 by 120, which with margins
            // of 20 makes 360 by 80, and its label and corner must follow.
            case "inner reparented": s.inner.transform.SetParent(s.other.transform, false); break;
            case "resized while off":
                s.inner.gameObject.SetActive(false);
                s.f.Frames(1);
                s.panel.sizeDelta += new Vector2(-300, -200);
                // A frame passes with the panel already changed and the inner box off, so the box
                // has to catch up when it is switched on again.
                s.f.Frames(1);
                s.inner.gameObject.SetActive(true);
                break;
            case "text while off":
                s.other.gameObject.SetActive(false);
                s.f.Frames(1);
                s.otherLabel.text = "Another, much longer text than before";
                s.otherLabel.fontSize = 20;
                // The new text and font size go through a frame while the label is off, so they
                // must not be forgotten before it comes back.
                s.f.Frames(1);
                s.other.gameObject.SetActive(true);
                break;
            case "text changed": s.label.text = "Short"; break;
            case "font size": s.otherLabel.fontSize = 64; break;
            case "alignment": s.otherLabel.alignment = TextAnchor.UpperLeft; break;
            case "label enabled again":
                s.label.enabled = false;
                s.f.Frames(1);
                s.label.text = "Changed while the label was off";
                // Switched on in the same frame as the text change, and only the component was
                // off, not its object.
                s.label.enabled = true;
                break;
            case "canvas enabled again":
                s.canvas.enabled = false;
                s.f.Frames(1);
                s.panel.sizeDelta += new Vector2(-100, 0);
                s.f.Frames(1);
                s.canvas.enabled = true;
                break;
            case "panel switched off and on":
                s.panel.gameObject.SetActive(false);
                s.f.Frames(1);
                // The canvas changes size while the panel is off, so the panel comes back to a
                // parent of another size.
                Zandoria.Engine.Platform.Screen.SetViewSize(600, 1000, 96f);
                s.f.Frames(1);
                s.panel.gameObject.SetActive(true);
                break;
            case "rectangle added under the panel":
                UiElements.Create("late", s.panel.transform).Stretch(5, 5, 5, 5);
                break;
            case "parent's rectangle destroyed":
                var holder = UiElements.Create("holder", s.panel.transform).Stretch(30, 30, 30, 30);
                RectTransform leaf = UiElements.Create("leaf", holder.transform).At(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(10, 10));
                // Lays the leaf out against its holder once, so that there is an old state to get
                // wrong.
                s.f.Frames(1);
                // Destroys the rectangle component and not its game object, so the leaf stays in
                // the tree under a parent without a rectangle.
                EngineObject.Destroy(holder);
                break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// The single frame after the change is the pass under test, and LayoutEverything is the
    /// reference. Anything that the frame missed makes the second snapshot differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AFullPassAfterTheFrameFindsNothingToDo(string change)
    {
        using var s = new Panels();
        Apply(s, change);
        s.f.Frames(1);
        var (positions, builds) = Snapshot(s.f.rt);
        s.ui.LayoutEverything();
        var (again, rebuilt) = Snapshot(s.f.rt);
        // Compared exactly: even a tiny correction by the full pass would mean that the frame had
        // left work undone.
        Assert.Equal(positions, again);
        Assert.Equal(builds, rebuilt);
    }

    /// <summary>
    /// Here the point is the amount of work, not the result: a pass that visited everything would
    /// pass the theory above but fail these counts.
    /// </summary>
    [Fact]
    public void AQuietFrameVisitsNothingAndAChangeOnlyItsSubtree()
    {
        using var s = new Panels();
        s.f.Frames(1);
        // LaidOut covers the last frame and is not a running total, as the later values of 1, 3
        // and 0 show.
        Assert.Equal(0, s.ui.LaidOut);
        // the label's text: that rectangle alone
        s.label.text = "Other words";
        s.f.Frames(1);
        Assert.Equal(1, s.ui.LaidOut);
        // the inner box resized: it and the three below it (label, corner)
        s.inner.sizeDelta += new Vector2(-10, -10);
        s.f.Frames(1);
        // The inner box itself, its label and its corner.
        Assert.Equal(3, s.ui.LaidOut);
        // moved by its position alone, nothing below it follows
        s.panel.anchoredPosition += new Vector2(5, 5);
        s.f.Frames(1);
        // Children are placed relative to their parent, so a parent that moves without changing
        // size leaves them nothing to work out.
        Assert.Equal(0, s.ui.LaidOut);
        s.f.Frames(1);
        // One more quiet frame, to show that the move was not just put off.
        Assert.Equal(0, s.ui.LaidOut);
    }
}
