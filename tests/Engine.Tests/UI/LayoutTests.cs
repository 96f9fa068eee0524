/*
 * Checks the sizes and positions that layout groups and size fitters give to rectangles. Tests
 * build a small tree under a UiRig canvas, run the layout either directly through LayoutRebuilder
 * or by stepping a frame, and then compare rectangles. Child makes elements with chosen preferred
 * sizes, and FromTopLeft converts screen rectangles to offsets from the parent's top-left corner,
 * which is how the expected numbers are written.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A size left at -1 counts as not given: in the row test, A and B have a flexible width of -1
    /// and take no share of the spare width. The 40 x 30 start size is replaced when the group
    /// controls that axis.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1)
    {
        var rt = UiRig.Rect(name, parent, Vector2.Zero, new(40, 30));
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        e.FlexibleWidth = flexibleWidth;
        return rt;
    }

    /// <summary>The child's rectangle relative to the parent's top-left corner, y growing downwards.</summary>
    private static Rect FromTopLeft(RectTransform parent, RectTransform child)
    {
        var p = UiSpace.GetScreenRect(parent);
        var c = UiSpace.GetScreenRect(child);
        // Screen y grows upwards, so the distance down is the parent's top minus the child's top.
        // A parent top of 350 and a child top of 345 give 5.
        return new Rect(c.X - p.X, p.YMax - c.YMax, c.Width, c.Height);
    }

    [Fact]
    public void A_row_gives_preferred_sizes_then_shares_the_rest_by_flexibility()
    {
        using var rig = new UiRig(800, 600);
        var row = UiRig.Rect("Row", rig.Canvas().Transform, Vector2.Zero, new(500, 100));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The order is left, right, top, bottom: the first child starts at x 10, and 20 units stay
        // free at the right end.
        group.Padding = new RectPadding(10, 20, 5, 5);
        group.Spacing = 10;
        // Turned off so that the spare width is shared by FlexibleWidth alone, which only C has.
        group.ChildForceExpandWidth = false;
        var a = Child(row, "A", preferredWidth: 100);
        var b = Child(row, "B", preferredWidth: 150);
        var c = Child(row, "C", preferredWidth: 50, flexibleWidth: 1);

        // Padding and spacing take 50 of the 500, and the preferred widths take 300. The remaining
        // 150 goes to C, making it 50 + 150 = 200 wide. The height is 100 less 10 of padding.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Approx.Equal(new Rect(10, 5, 100, 90), FromTopLeft(row, a));
        Approx.Equal(new Rect(120, 5, 150, 90), FromTopLeft(row, b));
        Approx.Equal(new Rect(280, 5, 200, 90), FromTopLeft(row, c));
        Assert.Equal(350f, group.PreferredWidth);

        // Squeezed half way from the minimum total (padding and spacing, 50) to the preferred one (350),
        // every child gets half way from its minimum (0) to its preferred width.
        row.SizeDelta = new Vector2(200, 100);
        // (200 - 50) / (350 - 50) = 0.5, so A is 50 and B is 75 wide, and B starts at 10 + 50 + 10
        // = 70.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Approx.Equal(new Rect(10, 5, 50, 90), FromTopLeft(row, a));
        Approx.Equal(new Rect(70, 5, 75, 90), FromTopLeft(row, b));
    }

    [Fact]
    public void A_column_that_does_not_size_its_children_places_them_by_alignment()
    {
        using var rig = new UiRig(800, 600);
        var column = UiRig.Rect("Column", rig.Canvas().Transform, Vector2.Zero, new(300, 400));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Without control or forced expansion the children keep their own sizes, and the group
        // only moves them.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 20;
        var first = UiRig.Rect("First", column, Vector2.Zero, new(100, 50));
        var hidden = UiRig.Rect("Hidden", column, Vector2.Zero, new(100, 50));
        // An inactive child takes neither height nor spacing. Counted in, it would add 70 to the
        // total and shift both visible children.
        hidden.SceneObject.SetActive(false);
        var second = UiRig.Rect("Second", column, Vector2.Zero, new(200, 80));
        var ignored = UiRig.Rect("Ignored", column, new(0, 0), new(10, 10));
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        rig.Host.Step();
        // 50 + 20 + 80 = 150 tall, centred in 400: starts 125 from the top.
        Approx.Equal(new Rect(100, 125, 100, 50), FromTopLeft(column, first));
        // 125 + 50 + 20 = 195 from the top, and (300 - 200) / 2 = 50 from the left.
        Approx.Equal(new Rect(50, 195, 200, 80), FromTopLeft(column, second));
        Assert.Equal(new Vector2(0, 0), ignored.AnchoredPosition);
    }

    [Fact]
    public void A_size_fitter_sizes_a_text_to_its_content_and_a_column_to_its_texts()
    {
        using var rig = new UiRig(800, 600);
        var canvas = rig.Canvas();
        var label = UiRig.Rect("Label", canvas.Transform, Vector2.Zero, new(10, 10)).SceneObject.AddComponent<Text>();
        label.Content = "Hello world";
        label.FontSize = 20;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        rig.Host.Step();
        // The headless font advances 0.55 em per character and a line is 1.2 em.
        Assert.Equal(new Vector2(11 * 11, 24), label.RectTransform.Size);

        fitter.HorizontalFit = FitMode.Unconstrained;
        // At 11 units per character, 60 holds five, so the text wraps into "Hello" and "world":
        // two lines of 24. The height of 10 set here is overwritten by the vertical fit.
        label.RectTransform.SizeDelta = new Vector2(60, 10);
        rig.Host.Step();
        Assert.Equal(48f, label.RectTransform.Size.Y, 3);

        var column = UiRig.Rect("Column", canvas.Transform, Vector2.Zero, new(200, 10));
        column.SceneObject.AddComponent<VerticalLayoutGroup>().Padding = new RectPadding(0, 0, 10, 10);
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        foreach (var s in new[] { "One", "Two words here that wrap" })
        {
            var t = UiRig.Rect(s, column, Vector2.Zero, new(10, 10)).SceneObject.AddComponent<Text>();
            t.Content = s;
            t.FontSize = 20;
        }
        // Widths must be settled before heights. The texts start 10 wide and get the column's 200
        // first; wrapped at 10 they would come out far taller, and so would the column.
        rig.Host.Step();
        // 200 wide fits 18 characters: "Two words here" then "that wrap", so 3 lines of 24 and the padding.
        Assert.Equal(3 * 24 + 20, column.Size.Y, 3);
    }
}
