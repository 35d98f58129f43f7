/*
 * Adds two subcommands to the command line, one that writes a content bundle and one that checks
 * it. Add declares the arguments and hands the parsed values to Build or Validate, which leave the
 * bundle work to BundleAuthoring. Both return 0 on success and 1 on a refused bundle or a file
 * error, with the message on the error writer.
 */
using System.CommandLine;
using System.Globalization;
using Zorbe.Content.Authoring;
using Zorbe.Content.Format;

namespace Zorbe.BookApi;

/// <summary>The content author's commands: build a bundle and check one.</summary>
internal static class ContentCommands
{
    public static void Add(RootCommand root)
    {
        Argument<string> input = new("input") { Description = "A folder with manifest.json and the files it names, or a bare .glb or .gltf model." };
        Option<string> output = new("--out") { Description = "The bundle file to write.", Required = true };
        // Nullable, so that leaving the option out gives null and not a width of 0.
        Option<float?> fitWidth = new("--fit-width")
        {
            Description = "With a bare model: scale it so that its wider horizontal extent is this many metres (a page's width, say 0.21).",
        };
        Command build = new("build-bundle", "Build a content bundle from a folder or wrap a glTF model into one.") { input, output, fitWidth };
        build.SetAction(parse => Build(parse.GetValue(input)!, parse.GetValue(output)!, Console.Out, Console.Error, parse.GetValue(fitWidth)));

        Argument<string> bundle = new("bundle") { Description = "The bundle file to check." };
        Command validate = new("validate-bundle", "Check a content bundle as the app reads it.") { bundle };
        validate.SetAction(parse => Validate(parse.GetValue(bundle)!, Console.Out, Console.Error));

        root.Subcommands.Add(build);
        root.Subcommands.Add(validate);
    }

    internal static int Build(string input, string output, TextWriter stdout, TextWriter stderr, float? fitWidth = null)
    {
        // NaN and infinity are refused along with zero and negative widths; null passes, as no
        // scaling was asked for.
        if (fitWidth is { } width && !(float.IsFinite(width) && width > 0))
        {
            stderr.WriteLine($"--fit-width {width.ToString(CultureInfo.InvariantCulture)}: the width must be above 0 metres.");
            return 1;
        }
        // Checked before any building, because the folder branch below does not pass the width on
        // and would silently ignore it.
        if (fitWidth is not null && Directory.Exists(input))
        {
            stderr.WriteLine("--fit-width is for a bare model; a folder's manifest sets its objects' scale itself.");
            return 1;
        }
        try
        {
            // A folder wins over a file. The exception for a missing input is an IOException, so
            // the catch below turns it into a message and exit code 1.
            var data = Directory.Exists(input) ? BundleAuthoring.BuildFromFolder(input)
                : File.Exists(input) ? BundleAuthoring.WrapModel(input, fitWidth: fitWidth)
                : throw new FileNotFoundException($"{input}: no such folder or file");
            var full = Path.GetFullPath(output);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The bytes go to a neighbouring file first and replace the target only once fully
            // written, so a failed write leaves an earlier bundle as it was. The partial file may
            // then remain; the next run overwrites it.
            var temp = full + ".partial";
            File.WriteAllBytes(temp, data);
            File.Move(temp, full, overwrite: true);
            stdout.WriteLine($"Wrote {full} ({data.Length} bytes).");
            return 0;
        }
        catch (Exception e) when (e is BundleRefusedException or IOException or UnauthorizedAccessException)
        {
            // Other exception types pass through to the caller.
            stderr.WriteLine(e.Message);
            return 1;
        }
    }

    internal static int Validate(string path, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // A refused bundle throws, so reaching the next line means it passed. The returned
            // list names component types left for the app to check; they do not change the exit
            // code.
            var unchecked_ = BundleAuthoring.Validate(File.ReadAllBytes(path), path);
            stdout.WriteLine($"{path}: valid bundle (format {BundleFormat.Version}).");
            if (unchecked_.Count > 0)
                stdout.WriteLine($"Component types checked when the app loads the bundle: {string.Join(", ", unchecked_)}.");
            return 0;
        }
        catch (Exception e) when (e is BundleRefusedException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
    }
}
