/*
 * Builds the canvas straight from its templates, with no world or running frames, and checks its
 * geometry. One helper makes a fresh canvas with the tutorial added, another gathers components
 * from inactive objects too, and a third estimates how wide a line of text gets. The tests then
 * compare screen rectangles and box sizes.
 */
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

/// <summary>The canvas fits the portrait screen, its texts fit their boxes, and no two buttons of a screen overlap.</summary>
public sealed class LayoutTests
{
    private static SceneObject BuildCanvas()
    {
        var canvas = UiTemplates.Canvas();
        UiTemplates.AddTutorial(canvas, [new SceneObject("A"), new SceneObject("B"), new SceneObject("C")]);
        return canvas;
    }

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    // A generous estimate of a line's width in the shipped sans face: capitals are wide, spaces narrow.
    private static float Width(string text, int size, bool bold)
    {
        // Sums widths in units of the font size. "99 LVL" gives 2 × 0.6 + 0.33 + 3 × 0.72 = 3.69,
        // so at size 20 it needs 73.8, or about 78.2 in bold.
        var em = 0f;
        foreach (var c in text)
        {
            em += c == ' ' ? 0.33f : char.IsUpper(c) ? 0.72f : 0.6f;
        }

        return em * size * (bold ? 1.06f : 1f);
    }

    [Fact]
    public void Every_element_lies_on_the_screen()
    {
        foreach (var e in All<UiElement>(BuildCanvas()))
        {
            // The arrow is moved to the player at run time, so its template position says nothing.
            // The "or" belongs to the parent's name: direct children of Pointer and PlayerArrow
            // are skipped as well.
            if (e.SceneObject.Name == "PlayerArrow" || e.SceneObject.Parent?.Name is "Pointer" or "PlayerArrow")
            {
                continue;
            }

            var (min, size) = e.ScreenRect;
            Assert.True(min.X >= 0 && min.Y >= 0 && min.X + size.X <= UiTemplates.Width + 0.01f && min.Y + size.Y <= UiTemplates.Height + 0.01f,
                $"{e.SceneObject.Name} at {min} size {size} leaves the screen");
        }
    }

    [Fact]
    public void Every_text_fits_its_box()
    {
        // These texts change during play, so the check uses long sample values by object name
        // instead of the template's own text.
        var samples = new Dictionary<string, string> { ["Level"] = "99 LVL", ["Money"] = "9999", ["Kills"] = "99", ["Price"] = "30" };
        foreach (var t in All<Text>(BuildCanvas()))
        {
            var value = samples.TryGetValue(t.SceneObject.Name, out var s) ? s : t.Value;
            Assert.True(Width(value, t.FontSize, t.Bold) <= t.Size.X, $"\"{value}\" of {t.SceneObject.Name} is wider than {t.Size.X}");
            Assert.True(t.FontSize <= t.Size.Y, $"{t.SceneObject.Name} is taller than its box");
        }

        foreach (var hint in new[] { "Kill the enemy", "Find a key and open the door" })
        {
            var text = All<Tutor>(BuildCanvas())[0].text!;
            Assert.True(Width(hint, text.FontSize, text.Bold) <= text.Size.X, hint);
        }
    }

    [Fact]
    public void Buttons_of_one_screen_do_not_overlap()
    {
        // Buttons are compared within one panel, since different panels may use the same place.
        foreach (var panel in All<PanelModel>(BuildCanvas()))
        {
            var buttons = All<Button>(panel.SceneObject);
            for (var i = 0; i < buttons.Count; i++)
            {
                for (var j = i + 1; j < buttons.Count; j++)
                {
                    var (a, sa) = buttons[i].ScreenRect;
                    var (b, sb) = buttons[j].ScreenRect;
                    // Two rectangles are apart when one ends at or before the other's start on
                    // either axis, so touching edges pass: x 0 to 100 beside x 100 to 200.
                    var apart = a.X + sa.X <= b.X || b.X + sb.X <= a.X || a.Y + sa.Y <= b.Y || b.Y + sb.Y <= a.Y;
                    Assert.True(apart, $"{buttons[i].SceneObject.Name} overlaps {buttons[j].SceneObject.Name}");
                }
            }
        }
    }
}
