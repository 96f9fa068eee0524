using Engine.Scenes;

namespace Engine.UI;

/// <summary>Lays out a subtree now: the sizes wanted, bottom up, then the widths set, top down, then the same
/// for heights. The UI system does this for every layout before input and before drawing.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    private static void Calculate(Transform t, bool horizontal)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || t is not RectTransform) return;
        // Below an object with no layout part there is nothing for this layout to ask; deeper layouts are their own roots.
        if (!UiSystem.HasEnabled<ILayoutElement>(o) && !UiSystem.HasEnabled<ILayoutGroup>(o)) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Calculate(children[i], horizontal);
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(Transform t, bool horizontal)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || t is not RectTransform) return;
        if (!UiSystem.HasEnabled<ILayoutController>(o)) return;
        var comps = o.Components;
        // A controller sizing its own object goes first, so that a group on the same object places children in the new size.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !comps[i].IsActiveAndEnabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Control(children[i], horizontal);
    }
}
