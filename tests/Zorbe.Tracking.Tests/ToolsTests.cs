/*
 * Runs the two tracking tools through TrackingTools and judges them by exit code, written files
 * and printed text. The first test is a chain: BuildDataset turns page pictures into a dataset, a
 * simulated camera renders two photos, and Recognize reads both back and prints JSON lines. The
 * second test passes bad arguments. Both work inside the folder of one SmallDataset, which xUnit
 * creates once for the class.
 */
using System.Text.Json;
using OpenCvSharp;
using Zorbe.Tracking.Cameras;

namespace Zorbe.Tracking.Tests;

public sealed class ToolsTests : IClassFixture<SmallDataset>
{
    private readonly SmallDataset _data;

    public ToolsTests(SmallDataset data) => _data = data;

    [Fact]
    public void Build_then_recognize_prints_one_json_line_per_picture()
    {
        // The base carries no extension: the builder is expected to add .xml and .dat, and
        // Recognize is given the same base.
        var outBase = Path.Combine(_data.Dir, "tools", "set");
        var reportPath = Path.Combine(_data.Dir, "tools", "report", "ratings.json");
        var log = new StringWriter();
        Assert.Equal(0, TrackingTools.BuildDataset(_data.PagesDir, outBase, log, reportPath: reportPath));
        Assert.Contains($"{SmallDataset.Pages} targets", log.ToString());
        Assert.True(File.Exists(outBase + ".xml") && File.Exists(outBase + ".dat"));
        using (var report = JsonDocument.Parse(File.ReadAllText(reportPath)))
        {
            Assert.Equal(SmallDataset.Pages, report.RootElement.GetProperty("pages").GetInt32());
            var ratings = report.RootElement.GetProperty("ratings").EnumerateArray().ToList();
            // Compares order and count as well, so the ratings have to run x_1, x_2 and on in
            // numeric order.
            Assert.Equal(Enumerable.Range(1, SmallDataset.Pages).Select(i => $"x_{i}"), ratings.Select(r => r.GetProperty("page").GetString()));
            Assert.All(ratings, r => Assert.InRange(r.GetProperty("rating").GetInt32(), 0, 5));
        }

        // Two photos: page 5 on the desk (saved at twice the frame size, as a phone would), and the bare desk.
        var photos = Path.Combine(_data.Dir, "photos");
        Directory.CreateDirectory(photos);
        using var camera = new SimulatedDeskCamera(1280, 960, seed: 2);
        camera.SetPagePicture(_data.PagePath(5));
        camera.Pose = new Cameras.DeskCameraPose(0.005, 0, 0.45, 20, 200, 75);
        using var frame = new Mat();
        var truth = camera.Render(frame);
        // Must be written before the next render reuses this Mat. The a_ and b_ prefixes match the
        // line order checked below.
        Cv2.ImWrite(Path.Combine(photos, "a_page.jpg"), frame);
        camera.ClearPage();
        camera.Render(frame);
        Cv2.ImWrite(Path.Combine(photos, "b_desk.jpg"), frame);

        var output = new StringWriter();
        Assert.Equal(0, TrackingTools.Recognize(outBase, photos, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);

        using var page = JsonDocument.Parse(lines[0]);
        Assert.Equal("a_page", page.RootElement.GetProperty("image").GetString());
        Assert.Equal("x_5", page.RootElement.GetProperty("target").GetString());
        var corners = page.RootElement.GetProperty("corners").EnumerateArray()
            .Select(c => new Point2d(c[0].GetDouble(), c[1].GetDouble())).ToArray();
        // Corners have to be in the photo's own pixels: reported at half size, one at (800, 600)
        // would read (400, 300), 500 px off.
        var error = Views.MeanCornerError(corners, truth.PageCorners!);
        Assert.True(error < 6, $"corner error {error:F1} px in the photo: {lines[0]} truth {string.Join(" ", truth.PageCorners!.Select(p => $"{p.X:F0},{p.Y:F0}"))}");

        // The exact text fixes that a miss keeps its keys with null values. Trim drops the
        // carriage return that splitting on a line feed can leave.
        Assert.Equal("{\"image\":\"b_desk\",\"target\":null,\"corners\":null}", lines[1].Trim());
    }

    [Fact]
    public void Tools_report_bad_input_with_an_exit_code()
    {
        var log = new StringWriter();
        Assert.Equal(1, TrackingTools.BuildDataset(Path.Combine(_data.Dir, "no-such-folder"), Path.Combine(_data.Dir, "x"), log));
        Assert.Contains("does not exist", log.ToString());
        Assert.Equal(1, TrackingTools.Recognize(Path.Combine(_data.Dir, "no-such-set"), _data.PagesDir, new StringWriter(), log));
        // Base and pictures are the fixture's own here, which leaves the zero angle as the cause
        // of the failure.
        Assert.Equal(1, TrackingTools.Recognize(_data.Base, _data.PagesDir, new StringWriter(), log, fieldOfViewDegrees: 0));
        Assert.Contains("field of view", log.ToString());
    }
}
