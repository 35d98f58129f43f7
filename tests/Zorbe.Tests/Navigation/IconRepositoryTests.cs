/*
 * Checks how icons are looked up: a type name maps to a position in the list, a position maps to
 * the sprite of the requested kind, and a miss ends at the last entry, which is also the fallback.
 * The tests share one embedded repository, loaded once for the class, and only read from it; the
 * empty-list test builds its own. The flavour test needs a start without a UI manager and then
 * creates one through the harness.
 */
using Zorbe.Engine.Graphics;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Navigation;

public sealed class IconRepositoryTests
{
    private static readonly IconRepository Icons = IconRepository.LoadEmbedded();

    public static TheoryData<string> LabelledTypes => new()
    {
        "web", "other_audio", "ar", "interactive", "printed_text_read_out_loud", "image", "text", "vorna", "song_music",
        "video", "audio", "animation", "immersive_reader", "fallback",
    };

    [Theory]
    [MemberData(nameof(LabelledTypes))]
    public void Every_icon_type_has_its_three_kinds_of_picture_legible_at_48_px(string iconType)
    {
        // A name that is not in the list gives -1, so this is checked before it is used as an
        // index.
        var index = Icons.GetIndexForName(iconType);
        Assert.True(index >= 0, iconType);
        var icon = Icons._contentIcons[index];
        var pictures = new[]
        {
            icon.IconForBookPageOverlay.spriteZorbe, icon.IconForBookPageOverlay.spriteKivo, icon.IconForBookPageOverlay.spriteDunek,
            icon.IconForBookPageOverlay.spriteBrantoleCapture, icon.BlackWhiteIcon, icon.OrangeIcon,
        };
        // The pattern also fails on a null sprite, so the ink check below can dereference each
        // picture. That check wants more than 48 * 48 / 8 = 288 alpha values above 128.
        Assert.All(pictures, p => Assert.True(p is { Width: >= 48, Height: >= 48 }, iconType));
        Assert.Equal(pictures.Length, pictures.Distinct().Count());
        // Drawn, not blank: a good share of the picture carries ink.
        Assert.All(pictures, p => Assert.True(p!.Texture.Pixels!.Where((_, i) => i % 4 == 3).Count(a => a > 128) > 48 * 48 / 8));
    }

    [Fact]
    public void The_fallback_is_the_last_icon()
    {
        Assert.Equal("fallback", Icons._contentIcons[^1].IconType);
        Assert.Same(Icons._contentIcons[^1], Icons._fallbackIcon);
    }

    [Theory]
    [InlineData(IconTypeToChose.ICON_FOR_BOOK_PAGE_OVERLAY)]
    [InlineData(IconTypeToChose.BLACK_WHITE_ICON)]
    [InlineData(IconTypeToChose.ORANGE_ICON)]
    public void Unknown_types_and_other_letter_cases_get_the_last_icon(IconTypeToChose kind)
    {
        var last = Icons.GetContentIconForIndex(Icons.GetListOfIconsCount() - 1, kind);
        Assert.Same(last, Icons.GetContentIconForName("no_such_type", kind));
        // Names match by exact case: "Video" misses and gets the last icon, while "video" finds
        // its own.
        Assert.Same(last, Icons.GetContentIconForName("Video", kind));
        Assert.Same(last, Icons.GetContentIconForName(null, kind));
        Assert.NotSame(last, Icons.GetContentIconForName("video", kind));
        Assert.Equal(-1, Icons.GetIndexForName("Video"));
    }

    [Fact]
    public void Indexes_are_clamped_to_the_list_and_an_empty_list_gives_the_fallback()
    {
        var kind = IconTypeToChose.ORANGE_ICON;
        // -5 is raised to index 0, and 99 is lowered to the last index.
        Assert.Same(Icons._contentIcons[0].OrangeIcon, Icons.GetContentIconForIndex(-5, kind));
        Assert.Same(Icons._contentIcons[^1].OrangeIcon, Icons.GetContentIconForIndex(99, kind));
        var empty = new IconRepository();
        var fallback = new Sprite(new Texture2D(2, 2));
        // Only the orange sprite is set because only that kind is asked for; with no entries there
        // is no index to clamp to.
        empty._fallbackIcon = new ContentIcon { OrangeIcon = fallback };
        Assert.Same(fallback, empty.GetContentIconForIndex(3, kind));
        Assert.Same(fallback, empty.GetContentIconForName("web", kind));
        Assert.Equal(0, empty.GetListOfIconsCount());
    }

    [Fact]
    public void The_page_overlay_picture_follows_the_flavour_and_is_the_zorbe_one_without_a_ui_manager()
    {
        var map = Icons._contentIcons[0].IconForBookPageOverlay;
        Assert.Null(UiManager.Instance);
        Assert.Same(map.spriteZorbe, map.GetSpriteBasedOnAppFlavor());
        // The same map object is asked after each flavour change, so the choice has to be made at
        // call time and not remembered.
        using var scene = NavHarness.Start(NavBooks.Numbered(1), flavour: EnumAppFlavor.DUNEK);
        Assert.Same(map.spriteDunek, map.GetSpriteBasedOnAppFlavor());
        scene.Ui.appFlavor = EnumAppFlavor.BRANTOLE_CAPTURE;
        Assert.Same(map.spriteBrantoleCapture, map.GetSpriteBasedOnAppFlavor());
        scene.Ui.appFlavor = EnumAppFlavor.KIVO;
        Assert.Same(map.spriteKivo, map.GetSpriteBasedOnAppFlavor());
    }
}
