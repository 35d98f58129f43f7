/*
 * Looks up pictures by key and picks the variant for an app flavour. Start copies the flavour from
 * the UiManager and subscribes to its changes, so getImageForKey answers for the flavour last
 * reported, while getImageForKeyAndFlavor leaves that stored value aside. An unknown key gives
 * null in both.
 */
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.UI.Shell;

/// <summary>One keyed picture with a variant per app flavour.</summary>
public sealed class ImageDatabaseEntity
{
    public string key = "";
    public Sprite? zorbeImage;
    public Sprite? kivoImage;
    public Sprite? dunekImage;
    public Sprite? brantoleCaptureImage;

    /// <summary>
    /// A variant that is not set gives null; there is no fall back to the ZORBE picture, which
    /// serves only ZORBE and undefined values.
    /// </summary>
    public Sprite? GetImage(EnumAppFlavor flavor) => flavor switch
    {
        EnumAppFlavor.KIVO => kivoImage,
        EnumAppFlavor.DUNEK => dunekImage,
        EnumAppFlavor.BRANTOLE_CAPTURE => brantoleCaptureImage,
        _ => zorbeImage,
    };
}

/// <summary>The per-flavour pictures of the layout, by key.</summary>
public sealed class ImageDatabaseForAppFlavors : Component
{
    private static readonly SceneSingleton<ImageDatabaseForAppFlavors> _instance = new();

    public List<ImageDatabaseEntity> listOfImageEntities = new();
    public EnumAppFlavor innerAppFlavor = EnumAppFlavor.ZORBE;

    public static ImageDatabaseForAppFlavors? Instance => _instance.Instance;

    protected override void Awake()
    {
        // A second database removes its whole scene object, not just this component.
        if (!_instance.TrySet(this)) Destroy(SceneObject);
    }

    protected override void Start()
    {
        var ui = UiManager.Instance;
        // Without a manager the flavour stays as it was set and no changes are followed.
        if (ui is null) return;
        innerAppFlavor = AppFlavorColors.Normalize(ui.appFlavor);
        ui.OnAppFlavorChanged += SetAppFlavour;
    }

    protected override void OnDestroy()
    {
        _instance.Clear(this);
    }

    public void SetAppFlavour(EnumAppFlavor appFlavour)
    {
        innerAppFlavor = AppFlavorColors.Normalize(appFlavour);
        DebugLogWrapper.DebugMessage("====Set inner app flavor to " + innerAppFlavor);
    }

    public Sprite? getImageForKey(string currentKey) => getEntityForKey(currentKey)?.GetImage(innerAppFlavor);

    public Sprite? getImageForKeyAndFlavor(string currentKey, EnumAppFlavor flavor) => getEntityForKey(currentKey)?.GetImage(flavor);

    /// <summary>
    /// Keys match by exact characters, case included, and the first of several equal keys wins.
    /// </summary>
    public ImageDatabaseEntity? getEntityForKey(string currentKey) =>
        listOfImageEntities.Find(e => string.Equals(e.key, currentKey, StringComparison.Ordinal));
}
