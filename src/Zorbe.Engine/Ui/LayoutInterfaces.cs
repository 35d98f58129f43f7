namespace Zorbe.Engine.Ui;

/// <summary>
/// A source of layout sizes for its rectangle. Negative values mean "no opinion"; among the sources on one object
/// the highest <see cref="LayoutPriority"/> with an opinion wins, and equal priorities take the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions during the layout pass: first along x, then along y.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle (fitters); runs before the layout groups of the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Lets a layout element be left out of the layout of its parent's group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
