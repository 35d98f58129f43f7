using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.UI.Navigation;

namespace Zorbe.Scene;

public sealed partial class SceneContext
{
    /// <summary>The page navigator (the book's main screen).</summary>
    public NavigateBookPagesUi? Navigator { get; set; }

    /// <summary>The table of contents screen.</summary>
    public TableOfContentsUi? TableOfContents { get; set; }

    /// <summary>The numeric page keyboard of the navigator; the title bar watches its OnShow / OnHide.</summary>
    public VirtualKeyboard? VirtualKeyboard { get; set; }

    /// <summary>The link icons (the data asset).</summary>
    public IconRepository? Icons { get; set; }

    /// <summary>The navigator's screen object, a child of the canvas; the table of contents is its sibling.</summary>
    public SceneObject? NavigationRoot { get; set; }

    /// <summary>The one material of the blurred page picture.</summary>
    public Material? GaussianBlurMaterial { get; set; }
}
