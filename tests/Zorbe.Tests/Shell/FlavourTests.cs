/*
 * Tests how the shell's images, tints, checkbox sprites and localized texts react to the app
 * flavour. Each test starts its own ShellHarness and works on the live scene. Extra objects are
 * built detached, parented into the scene and then given a frame with Step, so that their
 * components can start before the assertions. A flavour reaches the scene either through
 * SetAppFlavour on the host, which also updates the image database and the components in use, or
 * by writing the appFlavor field and calling the component by hand.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.Scene.Shell;
using Zorbe.SimpleLocalization;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Shell;

public sealed class FlavourTests
{
    /// <summary>
    /// The name goes to both texture and sprite, so assertions can tell sprites apart by Name as
    /// well as by reference.
    /// </summary>
    private static Sprite NewSprite(string name) => new(new Texture2D(2, 2, name: name), name: name);

    /// <summary>
    /// The undefined value 9 expects the same colour as ZORBE, which pins the fallback for unknown
    /// flavours.
    /// </summary>
    [Theory]
    [InlineData(EnumAppFlavor.ZORBE, 3, 0, 164)]
    [InlineData(EnumAppFlavor.KIVO, 3, 0, 164)]
    [InlineData(EnumAppFlavor.DUNEK, 203, 0, 127)]
    [InlineData(EnumAppFlavor.BRANTOLE_CAPTURE, 181, 31, 141)]
    [InlineData((EnumAppFlavor)9, 3, 0, 164)]
    public void Themed_image_and_text_take_the_accent_and_keep_their_alpha(EnumAppFlavor flavor, int r, int g, int b)
    {
        using var h = ShellHarness.Start();
        var obj = new SceneObject("Themed", isUi: true);
        var image = obj.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.5f);
        var text = obj.AddComponent<Text>();
        text.Color = new Color(0, 1, 0, 0.25f);
        obj.AddComponent<ChangeImageColorBasedOnAppFlavor>();
        obj.SetParent(h.Scene.UiRoot, false);
        h.Step();

        // Writing the field skips the SetAppFlavour route, so the tint has to be requested by hand
        // on the next line.
        h.Ui.appFlavor = flavor;
        obj.GetComponent<ChangeImageColorBasedOnAppFlavor>()!.SetSpriteColor();
        // Only red, green and blue change. The alpha of 0.5 set above reads back as 128, because
        // 0.5 × 255 = 127.5 rounds up.
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)128), (image.Color.RByte, image.Color.GByte, image.Color.BByte, image.Color.AByte));
        Assert.Equal(((byte)r, (byte)g, (byte)b), (text.Color.RByte, text.Color.GByte, text.Color.BByte));
        Assert.Equal(0.25f, text.Color.A);
    }

    [Fact]
    public void The_scene_follows_the_host_flavour_database_first_then_images_and_tints()
    {
        using var h = ShellHarness.Start();
        var database = h.Scene.ImageDatabase!;
        var brand = h.Scene.BlankBackground!.SceneObject.GetComponentInChildren<ChangeImageBasedOnAppFlavor>()!;
        var brandImage = brand.SceneObject.GetComponent<Image>()!;
        var entity = database.getEntityForKey(ShellLayout.BrandMarkKey)!;
        Assert.Same(entity.zorbeImage, brandImage.Sprite);

        h.Ui.SetAppFlavour("DUNEK");
        Assert.Equal(EnumAppFlavor.DUNEK, database.innerAppFlavor);
        Assert.Same(entity.dunekImage, brandImage.Sprite);
        Assert.Same(entity.dunekImage, database.getImageForKey(ShellLayout.BrandMarkKey));
        Assert.True(h.Log.Contains("====Set inner app flavor to DUNEK"));
        var lines = h.Log.Lines.Select(l => l.Text).ToList();
        // The database has to switch before the host reports the change, since images read their
        // sprites from it. A missing second line would give index -1 and fail the comparison as
        // well.
        Assert.True(lines.IndexOf("====Set inner app flavor to DUNEK") < lines.IndexOf("==== set app flavor to DUNEK"));

        // The title bar's accent follows too (it is inactive on the blank screen and tints when it starts).
        h.Ui.SetUiState(UiState.Default);
        h.Step();
        var bar = h.TitleBar().SceneObject.Find("SafeArea/Bar")!.GetComponent<Image>()!;
        Assert.Equal(AppFlavorColors.DunekAccent, bar.Color);

        // The short name BRANTOLE selects the BRANTOLE_CAPTURE image and accent. The bar has
        // started by now, so its colour is expected to follow without another frame.
        h.Ui.SetAppFlavour("BRANTOLE");
        Assert.Same(entity.brantoleCaptureImage, brandImage.Sprite);
        Assert.Equal(AppFlavorColors.BrantoleCaptureAccent, bar.Color);
        // ZORBE and KIVO share one accent colour, so their brand images must differ for the two
        // flavours to be distinguishable.
        Assert.NotSame(entity.zorbeImage, entity.kivoImage);
    }

    [Fact]
    public void The_database_picks_the_first_entity_of_a_key_and_no_sprite_for_an_unknown_key()
    {
        using var h = ShellHarness.Start();
        var database = h.Scene.ImageDatabase!;
        var first = NewSprite("first");
        // One duplicate goes to the front of the list and the other to the end, so the result
        // shows that list order decides which entity wins.
        database.listOfImageEntities.Insert(0, new ImageDatabaseEntity { key = "dup", zorbeImage = first, kivoImage = NewSprite("kivo") });
        database.listOfImageEntities.Add(new ImageDatabaseEntity { key = "dup", zorbeImage = NewSprite("second") });
        Assert.Same(first, database.getImageForKey("dup"));
        Assert.Equal("kivo", database.getImageForKeyAndFlavor("dup", EnumAppFlavor.KIVO)!.Name);
        // The undefined flavour 7 falls back to zorbeImage, and the next line shows that keys are
        // case-sensitive.
        Assert.Same(first, database.getImageForKeyAndFlavor("dup", (EnumAppFlavor)7));
        Assert.Null(database.getImageForKey("DUP"));

        var obj = new SceneObject("Picture", isUi: true);
        var image = obj.AddComponent<Image>();
        image.Sprite = NewSprite("old");
        obj.AddComponent<ChangeImageBasedOnAppFlavor>().imageKey = "missing";
        obj.SetParent(h.Scene.UiRoot, false);
        h.Step();
        // An unknown key clears the sprite: the old one must not stay visible.
        Assert.Null(image.Sprite);

        database.SetAppFlavour((EnumAppFlavor)42);
        // An undefined flavour is not stored as given; the database ends up on ZORBE.
        Assert.Equal(EnumAppFlavor.ZORBE, database.innerAppFlavor);
    }

    [Fact]
    public void A_second_database_or_scan_overlay_removes_itself_and_the_first_keeps_serving()
    {
        using var h = ShellHarness.Start();
        var database = h.Scene.ImageDatabase!;
        var extra = new SceneObject("SecondDatabase");
        extra.AddComponent<ImageDatabaseForAppFlavors>();
        extra.SetParent(h.Scene.SystemRoot, false);
        var overlay = new SceneObject("SecondOverlay", isUi: true);
        overlay.AddComponent<ScanOverlayUi>();
        h.Ui.SetUiState(UiState.ShowingCameraToScanPage); // wakes the real overlay first
        // The second overlay joins only after the real one has woken, because the one that wakes
        // first is expected to hold Instance.
        overlay.SetParent(h.Scene.UiRoot, false);
        h.Step();
        Assert.True(extra.IsDestroyed);
        Assert.True(overlay.IsDestroyed);
        Assert.Same(database, ImageDatabaseForAppFlavors.Instance);
        Assert.Same(h.Scene.ScanOverlay, ScanOverlayUi.Instance);
    }

    [Fact]
    public void A_checkbox_is_white_when_off_and_in_the_flavour_accent_when_on()
    {
        using var h = ShellHarness.Start();
        h.Ui.SetAppFlavour("DUNEK");
        var box = new SceneObject("Checkbox", isUi: true);
        var image = box.AddComponent<Image>();
        var mark = new SceneObject("Mark", isUi: true);
        mark.SetParent(box, false);
        var behaviour = box.AddComponent<CustomCheckboxBehaviour>();
        behaviour.imageToSet = image;
        behaviour.isCheckboxOnSprite = NewSprite("on");
        behaviour.isCheckboxOffSprite = NewSprite("off");
        behaviour.checkMark = mark;
        // Black is neither of the expected colours, so finding white after the first frame proves
        // that the behaviour applied its off state without a call to SetCheckboxState.
        image.Color = Color.Black;
        box.SetParent(h.Scene.UiRoot, false);
        h.Step();
        Assert.Equal(("off", Color.White, false), (image.Sprite!.Name, image.Color, mark.ActiveSelf));
        behaviour.SetCheckboxState(true);
        Assert.Equal(("on", AppFlavorColors.DunekAccent, true), (image.Sprite!.Name, image.Color, mark.ActiveSelf));
        behaviour.SetCheckboxState(false);
        Assert.Equal(("off", Color.White, false), (image.Sprite!.Name, image.Color, mark.ActiveSelf));
    }

    [Fact]
    public void Every_localized_text_of_the_layout_has_a_text_in_every_language()
    {
        using var h = ShellHarness.Start();
        // Inactive objects are included because many texts sit on screens that are hidden at
        // start, and Distinct avoids checking a shared key twice.
        var keys = h.Scene.UiRoot.GetComponentsInChildren<LocalizedText>(includeInactive: true).Select(t => t.LocalizationKey).Distinct().ToList();
        // Guards against an empty key list, with which the loop below would pass without checking
        // anything.
        Assert.Contains("scan_overlay_hint", keys);
        foreach (var table in LocalizationData.LoadBuiltInTables())
        {
            foreach (var key in keys) Assert.False(string.IsNullOrEmpty(table.GetText(key)), $"{table.Language}: {key}");
        }
    }
}
