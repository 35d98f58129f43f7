using System.Globalization;
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.Tracking;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;
using Zorbe.UI.Shell;

namespace Zorbe.Desktop.Simulator;

/// <summary>
/// Lets the desktop user play the person holding the phone over the simulated desk: keys move, turn and tilt the
/// camera, the wheel lifts it, PageUp / PageDown choose which printed page of the book lies on the desk. Entering a
/// camera screen puts the page the user is looking at (or waiting for) on the desk, as a person would.
/// </summary>
public sealed class DeskCameraControls : Component
{
    // Speeds follow the camera's height, as a hand's do: a share of the view per second, a share of the height per notch.
    private const double ViewWidthsPerSecond = 0.45;
    private const double FasterWithShift = 3;
    private const double DegreesPerSecond = 45;
    private const double HeightSharePerWheelNotch = 0.1;

    // The page fills this share of the window's width or height, whichever is the tighter, when the camera is above it.
    private const double PageShareOfView = 0.9;

    // Right of the page by this many camera heights: out of the whole camera picture (which the window crops), with
    // the page just beyond its edge.
    private const double StartOffsetPerHeight = 0.86;

    private List<(int Number, string Path)> _pages = new();
    private int _pageIndex = -1;
    private UiState _lastState = UiState.Default;

    /// <summary>Whether the host shows the list of camera keys (F1 switches it).</summary>
    public bool ShowKeys { get; private set; }

    /// <summary>The printed page number on the desk; −1 while none.</summary>
    public int PageOnDesk => _pageIndex >= 0 && _pageIndex < _pages.Count ? _pages[_pageIndex].Number : -1;

    public SimulatedDeskCamera? Camera => this.TrackingEngine()?.CameraSource as SimulatedDeskCamera;

    public static bool IsCameraState(UiState state) =>
        state is UiState.ShowingCameraToScanPage or UiState.ShowingCameraFor3DContentAnimationWithTracker;

    protected override void Update()
    {
        var camera = Camera;
        var ui = UiManager.Instance;
        if (camera is null || ui is null) return;

        var state = ui.GetUiState();
        if (state != _lastState)
        {
            _lastState = state;
            if (IsCameraState(state))
            {
                PutPageOnDesk(camera, PageTheUserMeans(ui, state));
                camera.Pose = StartPose(camera, Screen.Width, Screen.Height);
            }
        }
        if (!IsCameraState(state)) return;

        var dt = Time.UnscaledDeltaTime;
        double Axis(Key minus, Key plus) => (Input.IsKeyDown(plus) ? 1 : 0) - (Input.IsKeyDown(minus) ? 1 : 0);
        var right = Axis(Key.A, Key.D);
        var down = Axis(Key.W, Key.S);
        if (right != 0 || down != 0)
        {
            var fast = Input.IsKeyDown(Key.LeftShift) || Input.IsKeyDown(Key.RightShift) ? FasterWithShift : 1;
            var step = MoveSpeed(camera) * fast * dt;
            camera.Move(right * step, down * step);
        }
        var turn = Axis(Key.Q, Key.E);
        if (turn != 0) camera.Rotate(turn * DegreesPerSecond * dt);
        var tilt = Axis(Key.F, Key.R);
        if (tilt != 0) camera.Tilt(tilt * DegreesPerSecond * dt);
        var tiltDirection = Axis(Key.Z, Key.X);
        if (tiltDirection != 0) camera.TurnTiltDirection(tiltDirection * DegreesPerSecond * 2 * dt);
        if (Input.MouseWheel != 0) camera.Lift(-Input.MouseWheel * HeightSharePerWheelNotch * camera.Pose.Distance);
        if (Input.WasKeyPressed(Key.Home)) camera.Pose = AbovePage(camera, Screen.Width, Screen.Height);
        if (Input.WasKeyPressed(Key.F1)) ShowKeys = !ShowKeys;

        if (Input.WasKeyPressed(Key.PageDown)) StepPage(camera, +1);
        if (Input.WasKeyPressed(Key.PageUp)) StepPage(camera, -1);
    }

    /// <summary>Where the camera starts on entering a camera screen: above the desk, right of the page.</summary>
    public static DeskCameraPose StartPose(SimulatedDeskCamera camera, int windowWidth, int windowHeight)
    {
        var above = AbovePage(camera, windowWidth, windowHeight);
        return above with { X = StartOffsetPerHeight * above.Distance };
    }

    /// <summary>Straight above the page, as high as it takes for the whole page to show in the window.</summary>
    public static DeskCameraPose AbovePage(SimulatedDeskCamera camera, int windowWidth, int windowHeight) =>
        DeskCameraPose.Default with { Distance = HeightToShowPage(camera.Intrinsics, camera.PageSizeMetres, windowWidth, windowHeight) };

    /// <summary>
    /// The camera's height above the desk at which the page fills <see cref="PageShareOfView"/> of the window: the
    /// picture fills the window with its aspect kept and is cropped in the middle, so a portrait window shows only
    /// the middle of a landscape camera picture.
    /// </summary>
    private static double HeightToShowPage(CameraIntrinsics camera, (double Width, double Height) page, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return DeskCameraPose.Default.Distance;
        var scale = Math.Max((double)windowWidth / camera.Width, (double)windowHeight / camera.Height);
        var shownWidth = windowWidth / scale;
        var shownHeight = windowHeight / scale;
        var forWidth = page.Width / PageShareOfView * camera.Fx / shownWidth;
        var forHeight = page.Height / PageShareOfView * camera.Fy / shownHeight;
        return Math.Max(forWidth, forHeight);
    }

    /// <summary>Metres per second over the desk: the same share of the view at any height.</summary>
    private static double MoveSpeed(SimulatedDeskCamera camera) =>
        ViewWidthsPerSecond * camera.Pose.Distance * camera.Intrinsics.Width / camera.Intrinsics.Fx;

    private static int PageTheUserMeans(UiManager ui, UiState state)
    {
        if (state == UiState.ShowingCameraFor3DContentAnimationWithTracker && ui.pageNumberToShowOrToJumpTo >= 0)
        {
            return ui.pageNumberToShowOrToJumpTo;
        }
        return ui.NavigateBookPagesUi?.CurrentPageNumber ?? 1;
    }

    private void PutPageOnDesk(SimulatedDeskCamera camera, int pageNumber)
    {
        LoadPageList();
        if (_pages.Count == 0) return;
        var index = _pages.FindIndex(p => p.Number == pageNumber);
        ShowPage(camera, index >= 0 ? index : 0);
    }

    private void StepPage(SimulatedDeskCamera camera, int step)
    {
        LoadPageList();
        if (_pages.Count == 0) return;
        ShowPage(camera, ((_pageIndex < 0 ? 0 : _pageIndex + step) % _pages.Count + _pages.Count) % _pages.Count);
    }

    private void ShowPage(SimulatedDeskCamera camera, int index)
    {
        if (index == _pageIndex && camera.PageName is not null) return;
        _pageIndex = index;
        try
        {
            camera.SetPagePicture(_pages[index].Path);
            PlatformLog.Info($"[desk] page {_pages[index].Number} lies on the simulated desk");
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            PlatformLog.Error($"[desk] cannot put {_pages[index].Path} on the desk: {ex.Message}");
        }
    }

    // The book's extracted page pictures, in page order; read once they exist.
    private void LoadPageList()
    {
        if (_pages.Count > 0) return;
        var paths = ZorbePageScanner.Instance?.ListOfBookPagesPaths;
        if (paths is null || paths.Count == 0) return;
        _pages = paths
            .Select(p => (Number: PageNumberOfPicture(p), Path: p))
            .OrderBy(p => p.Number)
            .ToList();
    }

    internal static int PageNumberOfPicture(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var underscore = name.LastIndexOf('_');
        return underscore >= 0 && int.TryParse(name.AsSpan(underscore + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : 0;
    }
}
