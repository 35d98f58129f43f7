/*
 * Adds two context slots that stay null until assigned.
 */
using Zorbe.Materials;
using Zorbe.UI.Viewer;

namespace Zorbe.Scene;

public sealed partial class SceneContext
{
    public FixEyesAnimations? EyeFixer { get; set; }
    public Play3DContentWithoutTracker? Viewer { get; set; }
}
