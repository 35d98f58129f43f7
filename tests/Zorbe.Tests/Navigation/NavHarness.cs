using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Model;
using Zorbe.Tests.Harness;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Navigation;

/// <summary>
/// The app without its tracking engine, its scanner holding a book the test gives: nothing is downloaded, the test
/// hands over the book and page pictures and calls <see cref="ShowLoadedBook"/>.
/// </summary>
internal static class NavHarness
{
    public static ZorbeHarness Start(BookInfo book, IEnumerable<string>? pictures = null, string? configDirectory = null,
        EnumAppFlavor flavour = EnumAppFlavor.ZORBE)
    {
        var h = ZorbeHarness.Start(o =>
        {
            o.Tracking = HarnessTracking.None;
            o.ConfigDirectory = configDirectory;
        });
        // Loading would read the flavour from the host; here nothing loads.
        h.Ui.appFlavor = flavour;
        h.Scanner.BookInfo = book;
        h.Scanner.ListOfBookPagesPaths = pictures?.ToList() ?? new List<string>();
        h.Step();
        return h;
    }

    extension(ZorbeHarness h)
    {
        public NavigateBookPagesUi Nav => h.Scene.Navigator!;
        public TableOfContentsUi Toc => h.Scene.TableOfContents!;
        public VirtualKeyboard Keyboard => h.Scene.VirtualKeyboard!;
        public ContentButtonsGridNewForPageNavigatorUi Grid => h.Nav._contentButtonsGridNewForPageNavigatorUi!;

        /// <summary>What the end of loading does: the page list is built and the navigator opens.</summary>
        public void ShowLoadedBook()
        {
            h.Ui.DownloadBookCompleted();
            h.Step();
        }

        /// <summary>A tap (press, then release in the next frame) at a point in screen pixels.</summary>
        public void Tap(Vector2 screen)
        {
            h.Input.TouchBegin(0, screen);
            h.Step();
            h.Input.TouchEnd(0);
            h.Step();
        }

        /// <summary>The centre of an object on screen, in pixels (origin lower left).</summary>
        public Vector2 ScreenCenter(SceneObject obj)
        {
            h.Runtime.ForceLayout();
            var r = obj.RectTransform.CanvasRect;
            var scale = h.Scene.UiRoot.GetComponent<Canvas>()!.ScaleFactor;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) * scale;
        }

        public List<ButtonItemForNavigatorItemUi> ListButtons() =>
            h.Nav._scrollViewContentToInsertButtons!.SceneObject.Children
                .Select(c => c.GetComponent<ButtonItemForNavigatorItemUi>()).OfType<ButtonItemForNavigatorItemUi>().ToList();

        public List<SceneObject> GridCells() => h.Grid.Grid!.SceneObject.Children.ToList();
    }
}
