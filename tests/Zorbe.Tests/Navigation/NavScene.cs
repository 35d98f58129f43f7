/*
 * Assembles the navigation screens on a runtime whose time and input the test controls, and makes
 * the books they show. The NavScene constructor installs the services, attaches the recording host
 * and the scanner, has ZorbeApp build the screens, connects the UI manager and runs one frame. A
 * test then calls Loaded, moves time with Step or RunFor, and reads the screens or the recorded
 * host calls. NavBooks supplies books built in memory, small picture files, or the sample book
 * from disk. Dispose has to run to release the services and remove the temporary folders.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.Engine.Ui;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.Scene;
using Zorbe.Tests.Harness;
using Zorbe.UI.Navigation;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Navigation;

/// <summary>Records what the system hands to the host app.</summary>
internal sealed class RecordingHostApi : IZorbeHostApi
{
    /// <summary>
    /// Entries are added in call order, so a test can check the number of plays as well as the page
    /// passed with each link.
    /// </summary>
    public List<(LinkInfo Link, PageInfo Page)> Played { get; } = new();
    public List<PiwikEvent> Events { get; } = new();

    public string? GetBookId() => "1944";
    /// <summary>
    /// This answer is fixed; the scene's flavour comes from the constructor argument, which is
    /// written straight to the UI manager.
    /// </summary>
    public string GetAppFlavour() => "ZORBE";
    public void PlayContent(LinkInfo linkInfo, PageInfo pageInfo) => Played.Add((linkInfo, pageInfo));
    public void BackButtonPressed() { }
    public void ImageCaptured(string imagePath) { }
    public void ZorbeInitialized() { }
    public void SendPiwikEvent(PiwikEvent piwikEvent) => Events.Add(piwikEvent);
    public string? GetApiUrl() => null;
}

/// <summary>
/// The navigation screens as the app builds them (the same builder), with the UI manager, the host bridge and a
/// scanner that holds a given book, on a manual clock with scripted input. Loading is left out: the test hands the
/// scanner its book and page pictures and calls <see cref="Loaded"/>.
/// </summary>
internal sealed class NavScene : IDisposable
{
    private readonly PlatformServices _services;
    /// <summary>
    /// Only folders made by NewFolder are listed here and deleted by Dispose. A config directory
    /// passed in by the caller is left alone, so its contents can outlive the scene.
    /// </summary>
    private readonly List<string> _ownedFolders = new();

    public NavScene(BookInfo book, IEnumerable<string>? pictures = null, string? configDirectory = null,
        EnumAppFlavor flavour = EnumAppFlavor.ZORBE)
    {
        // Clock and Input are set by property initialisers, which run before the constructor body,
        // so they already exist here.
        Runtime = new EngineRuntime(Clock, Input);
        Runtime.Screen.Width = 1080;
        Runtime.Screen.Height = 1920;
        ConfigDirectory = configDirectory ?? NewFolder("config");
        _services = PlatformServices.Install(Runtime, new PlatformServiceOptions
        {
            Paths = new AppPathOptions
            {
                TemporaryCachePath = NewFolder("cache"),
                ConfigPath = ConfigDirectory,
                PersistentDataPath = NewFolder("data"),
                PhotoGalleryPath = NewFolder("pictures"),
            },
            Language = "en",
            LogToFile = false,
        });
        UiSystem.Install(Runtime);

        var system = new SceneObject("System");
        var canvas = new SceneObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Ctx = new SceneContext(Runtime, new ZorbeStartOptions(), system, canvas);

        var hostObject = new SceneObject("ZorbeHostApiManager");
        hostObject.SetParent(system);
        hostObject.AddComponent<ZorbeHostApiManager>().HostApi = Host;
        var scannerObject = new SceneObject("ZorbePageScanner");
        scannerObject.SetParent(system);
        Scanner = scannerObject.AddComponent<ZorbePageScanner>();
        Scanner.BookInfo = book;
        // Without pictures the scanner gets an empty list, not null.
        Scanner.ListOfBookPagesPaths = pictures?.ToList() ?? new List<string>();

        // This fills in the navigator, table of contents and icons on the context. It must come
        // before the UI manager is connected, because those values are copied from the context
        // below.
        ZorbeApp.BuildNavigation(Ctx);

        var uiObject = new SceneObject("UiManager");
        uiObject.SetParent(system);
        Ui = uiObject.AddComponent<UiManager>();
        Ui._navigateBookPagesUi = Ctx.Navigator;
        Ui._tableOfContentsUi = Ctx.TableOfContents;
        Ui._iconRepository = Ctx.Icons;
        Ui.appFlavor = flavour;

        // The two roots join the scene only after everything is connected, so the first frame, run
        // by the Step below, sees the finished setup.
        Runtime.Scene.Add(system);
        Runtime.Scene.Add(canvas);
        Step();
    }

    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }
    public RecordingHostApi Host { get; } = new();
    public LogCapture Log { get; } = new();
    public SceneContext Ctx { get; }
    public ZorbePageScanner Scanner { get; }
    public UiManager Ui { get; }
    public string ConfigDirectory { get; }
    public NavigateBookPagesUi Nav => Ctx.Navigator!;
    public TableOfContentsUi Toc => Ctx.TableOfContents!;
    public VirtualKeyboard Keyboard => Ctx.VirtualKeyboard!;
    public ContentButtonsGridNewForPageNavigatorUi Grid => Nav._contentButtonsGridNewForPageNavigatorUi!;

    /// <summary>What the end of loading does: the page list is built and the navigator opens.</summary>
    public void Loaded()
    {
        Ui.DownloadBookCompleted();
        Step();
    }

    /// <summary>
    /// One call is one frame, however much time it covers: Step(0.1) makes a single long frame,
    /// while RunFor(0.1) splits the time into frames of 1/60 s.
    /// </summary>
    public void Step(double seconds = 1.0 / 60)
    {
        // The clock moves first, so the frame already sees the new time.
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    public void RunFor(double seconds)
    {
        // Time is rounded up to whole frames: 0.04 s runs three of them, 0.05 s in all. Zero or a
        // negative time runs none.
        for (var t = 0.0; t < seconds; t += 1.0 / 60) Step();
    }

    /// <summary>A tap (press, then release in the next frame) at a point in screen pixels.</summary>
    public void Tap(Vector2 screen)
    {
        Input.TouchBegin(0, screen);
        // The frame in between lets the press be handled before the release arrives.
        Step();
        Input.TouchEnd(0);
        Step();
    }

    /// <summary>The centre of an object on screen, in pixels (origin lower left).</summary>
    public Vector2 ScreenCenter(SceneObject obj)
    {
        // Layout is brought up to date first, since the rectangle could otherwise date from before
        // the latest change.
        Runtime.ForceLayout();
        var r = obj.RectTransform.CanvasRect;
        var scale = Ctx.UiRoot.GetComponent<Canvas>()!.ScaleFactor;
        // The rectangle is in canvas units and the scale factor turns them into pixels: X 100,
        // width 50 and scale 2 give (100 + 25) * 2 = 250.
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) * scale;
    }

    /// <summary>
    /// Children without the button component give null, which OfType drops.
    /// </summary>
    public List<ButtonItemForNavigatorItemUi> ListButtons() =>
        Nav._scrollViewContentToInsertButtons!.SceneObject.Children
            .Select(c => c.GetComponent<ButtonItemForNavigatorItemUi>()).OfType<ButtonItemForNavigatorItemUi>().ToList();

    /// <summary>
    /// This returns all children of the grid, with or without an icon, as a copy that later changes
    /// to the grid do not affect.
    /// </summary>
    public List<SceneObject> GridCells() => Grid.Grid!.SceneObject.Children.ToList();

    private string NewFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"zorbe-nav-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        _ownedFolders.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        // The scene is cleared while the services and log capture still exist, and the folders go
        // last, after the services have been disposed.
        Runtime.Scene.Clear();
        _services.Dispose();
        Log.Dispose();
        foreach (var dir in _ownedFolders)
        {
            // The try is inside the loop, so a folder that fails with an IOException is left
            // behind and the others are still deleted.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Small books and page pictures for the navigation tests.</summary>
internal static class NavBooks
{
    /// <summary>
    /// By default a link has a title and sits in cell (1, 1). Pass an empty or null title to test
    /// the untitled rules, and other coordinates to keep several icons apart.
    /// </summary>
    public static LinkInfo Link(string iconType, string contentType = "web", string? title = "A link", string? description = "",
        int x = 1, int y = 1) => new()
    {
        contentType = contentType,
        iconType = iconType,
        title = title,
        description = description,
        locationX = x,
        locationY = y,
        url = "https://example.org/" + iconType,
        content = new ContentInfo { android = "https://example.org/" + iconType + "/android", ios = "" },
    };

    public static PageInfo Page(string id, params LinkInfo[] links) => new() { id = id, links = links.ToList() };

    public static BookInfo Book(params SectionInfo[] sections)
    {
        var book = new BookInfo { publicId = 57, title = "Book", sections = sections.ToList() };
        // The page list is built from the sections, so they must be in place before this call.
        book.ConstructAllPagesList();
        return book;
    }

    /// <summary>
    /// A null page list becomes an empty one, so a section can consist of subsections alone.
    /// </summary>
    public static SectionInfo Section(string title, int fromPage, IEnumerable<PageInfo>? pages = null, params SectionInfo[] subsections) => new()
    {
        title = title,
        fromPage = fromPage,
        pages = pages?.ToList() ?? new List<PageInfo>(),
        subsections = subsections.ToList(),
    };

    /// <summary>A book of pages x_1 .. x_n in one section; pages listed in <paramref name="withLinks"/> have a web link.</summary>
    public static BookInfo Numbered(int n, params int[] withLinks) =>
        Book(Section("All", 1, Enumerable.Range(1, n).Select(i => withLinks.Contains(i) ? Page($"x_{i}", Link("web")) : Page($"x_{i}"))));

    /// <summary>Writes small JPEG pictures with the given file names into a folder; returns their full paths.</summary>
    public static List<string> Pictures(string folder, params string[] names)
    {
        Directory.CreateDirectory(folder);
        var texture = new Texture2D(40, 56);
        // Each byte is 200, so the picture is one flat colour. It is encoded once, and the files
        // differ only in name.
        Array.Fill(texture.Pixels!, (byte)200);
        var bytes = ImageEncoder.EncodeJpeg(texture);
        // ToList makes the lazy Select run here, so the files exist when the method returns.
        return names.Select(n =>
        {
            var path = Path.Combine(folder, n);
            File.WriteAllBytes(path, bytes);
            return path;
        }).ToList();
    }

    /// <summary>
    /// Only the path is made here; Pictures creates the folder, and removing it is left to the
    /// caller.
    /// </summary>
    public static string TempFolder() => Path.Combine(Path.GetTempPath(), "zorbe-nav-pics-" + Guid.NewGuid().ToString("N"));

    /// <summary>The generated sample book 1944: its document (as the book API serves it) and page pictures.</summary>
    public static (BookInfo Book, List<string> Pictures) Sample()
    {
        var dir = Path.Combine(SampleBooks.Directory, "1944");
        var container = BookJson.ReadContainer(File.ReadAllText(Path.Combine(dir, "book.json")))!;
        var book = container.book!;
        // As in Book, the page list is built after the sections have been read.
        book.ConstructAllPagesList();
        // GetFiles promises no order, so a path's position in this list says nothing about its
        // page.
        var pictures = Directory.GetFiles(Path.Combine(dir, "pages"), "*.jpg").ToList();
        return (book, pictures);
    }
}
