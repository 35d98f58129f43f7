/*
 * Defines the command-line options of build-dataset and recognize and passes their parsed values
 * to TrackingTools, which does the work and gets the console as its output. Add only registers the
 * commands; an action runs later, when the parsed command line is invoked.
 */
using System.CommandLine;
using Zorbe.Tracking;
using Zorbe.Tracking.Datasets;

namespace Zorbe.BookApi;

/// <summary>The publisher's dataset commands, over the tracking engine's tools.</summary>
internal static class TrackingCommands
{
    public static void Add(RootCommand root)
    {
        Option<DirectoryInfo> pages = new("--pages") { Description = "Folder of page pictures (.jpg, .jpeg, .png); one target per picture, named after the file.", Required = true };
        Option<string> outBase = new("--out") { Description = "Base path of the dataset: BASE.xml and BASE.dat are written.", Required = true };
        // The factory supplies the width when the option is left out, so the action gets the
        // engine's own default instead of 0.
        Option<float> width = new("--page-width")
        {
            Description = "Printed page width in metres, written into the XML.",
            DefaultValueFactory = _ => DatasetBuilder.DefaultPageWidthMetres,
        };
        Option<string> report = new("--report") { Description = "Write every page's recognition rating (0 to 5) and its problems to this JSON file." };
        Command build = new("build-dataset", "Build a tracking dataset (XML and DAT) from page pictures and rate its pages for recognition.") { pages, outBase, width, report };
        // Values are looked up by the option objects themselves, so each must also be in the
        // command's list above. The null-forgiving marks rely on Required, which makes parsing
        // report a missing option before the action runs; report is optional and arrives as null
        // when omitted.
        build.SetAction(parse => TrackingTools.BuildDataset(parse.GetValue(pages)!.FullName, parse.GetValue(outBase)!, Console.Out, parse.GetValue(width),
            parse.GetValue(report)));

        Option<string> dataset = new("--dataset") { Description = "Base path of the dataset (BASE.xml and BASE.dat).", Required = true };
        Option<DirectoryInfo> images = new("--images") { Description = "Folder of pictures to recognise, each taken as one camera frame.", Required = true };
        Option<double> fov = new("--fov")
        {
            Description = "Field of view in degrees across the longer side of the pictures, for pictures from an unknown camera.",
            DefaultValueFactory = _ => Zorbe.Tracking.Recognition.CameraIntrinsics.TypicalFieldOfViewDegrees,
        };
        Command recognize = new("recognize", "Recognise pictures of any size against a dataset; prints one JSON line per picture.") { dataset, images, fov };
        // The picture folder is passed on as a full path, while the dataset base stays as typed
        // because it names two files, not one.
        recognize.SetAction(parse => TrackingTools.Recognize(parse.GetValue(dataset)!, parse.GetValue(images)!.FullName, Console.Out, null, parse.GetValue(fov)));

        root.Subcommands.Add(build);
        root.Subcommands.Add(recognize);
    }
}
