namespace Engine.UI;

/// <summary>
/// Something that tells layouts how big it wants to be. Values below 0 mean "no opinion".
/// The input passes run children first, once for the horizontal axis, then once for the vertical one.
/// Among several elements on one object the highest <see cref="LayoutPriority"/> answering a value wins.
/// </summary>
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
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions; the horizontal pass runs parents first before the vertical one.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle (a size fitter); on one object it runs before a group.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object that a parent layout group leaves out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
