/*
 * Adds the context slots for the shell's parts, such as the title bar and dialog. They start null,
 * so code reading one must run after its assignment.
 */
using Zorbe.SimpleLocalization;
using Zorbe.UI.Shell;

namespace Zorbe.Scene;

public sealed partial class SceneContext
{
    public UiManager? UiManager { get; set; }
    public ProgressBarUi? ProgressBar { get; set; }
    public TitleBarUi? TitleBar { get; set; }
    public ModalOkDialog? ModalOkDialog { get; set; }
    public ScanOverlayUi? ScanOverlay { get; set; }
    public BlankWhiteBackgroundUi? BlankBackground { get; set; }
    public LocalizationManager? LocalizationManager { get; set; }
    public ImageDatabaseForAppFlavors? ImageDatabase { get; set; }
}
