namespace Engine.UI;

/// <summary>Something with sizes a layout can ask for: minimum, preferred and flexible (share of the space
/// left over), per axis; -1 means "no opinion". The horizontal inputs are computed before the vertical ones,
/// so a height may depend on the width just laid out.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among the elements of one object, the highest priority that has an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rect transforms from layout inputs: widths first, for the whole tree, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rect transform; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element that asks its parent group to leave it out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
