using Zorbe.Engine.Core;

namespace Zorbe.Engine.Scene3D;

/// <summary>
/// A camera, light or renderer: it joins its runtime's <see cref="SceneGraphics"/> while it is live (enabled, in an
/// active hierarchy) and leaves it when disabled.
/// </summary>
public abstract class SceneGraphicsComponent : Component
{
    /// <summary>The scene graphics this component is in while live, else null.</summary>
    private protected SceneGraphics? RegisteredIn { get; private set; }

    protected internal override void OnEnable()
    {
        RegisteredIn = SceneGraphics.For(Runtime);
        RegisteredIn.Add(this);
    }

    protected internal override void OnDisable()
    {
        RegisteredIn?.Remove(this);
        RegisteredIn = null;
    }

    // A copy is not live until it is enabled itself.
    protected internal override void OnCloned(Component original) => RegisteredIn = null;
}
