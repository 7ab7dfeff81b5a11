/*
 * Runs the content build as a command-line tool. Main reads the options, finds the repository
 * root, optionally refreshes the emoji sources, builds the content set in memory, writes it to the
 * data folder, then renders a contact sheet from the sprites of that same set. The exit code tells
 * a calling script what happened: 0 for success or help, 1 for a missing root, a validation
 * failure or an input failure, 2 for a wrong command line. An exception outside those handled
 * groups is left to escape, so a bug in the builder keeps its stack trace.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content;
using Velmora.Engine.Core;

namespace Velmora.ContentBuilder;

public static class Program
{
    private const string Usage =
        "usage: Velmora.ContentBuilder [--out <data folder>] [--import-icons <icons.json>] [--contact-sheet <file.png>]\n" +
        "  Rebuilds the packaged data folder (default: <repo>/data) and writes a contact sheet of every sprite\n" +
        "  (default: <repo>/out/contact-sheet.png). --import-icons first refreshes the committed emoji SVG copies.";

    public static int Main(string[] args)
    {
        string? outDir = null, iconsJson = null, sheet = null;
        for (int i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (option is "-h" or "--help") { Console.WriteLine(Usage); return 0; }
            if (option is not ("--out" or "--import-icons" or "--contact-sheet"))
            {
                Console.Error.WriteLine($"unknown option '{option}'\n{Usage}");
                return 2;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"option '{option}' needs a value\n{Usage}");
                return 2;
            }
            // Consumes the next argument whatever it looks like, so "--out --help" sets the folder
            // to "--help". A repeated option keeps its last value.
            var value = args[++i];
            if (option == "--out") outDir = value;
            else if (option == "--import-icons") iconsJson = value;
            else sheet = value;
        }

        var root = ContentBuild.FindRepoRoot(Directory.GetCurrentDirectory()) ?? ContentBuild.FindRepoRoot(AppContext.BaseDirectory);
        if (root is null)
        {
            Log.Error($"could not find {ContentBuild.SolutionFile} above the current folder or the builder");
            return 1;
        }
        // A relative path from the command line resolves against the current folder, while the
        // defaults lie under the repository root.
        outDir = Path.GetFullPath(outDir ?? ContentBuild.DataFolder(root));
        sheet = Path.GetFullPath(sheet ?? Path.Combine(root, "out", "contact-sheet.png"));

        try
        {
            var clock = Stopwatch.StartNew();
            // Runs ahead of the build, which is to pick up the refreshed SVG files.
            if (iconsJson is not null) IconImporter.Import(iconsJson, Path.Combine(ContentBuild.ArtSources(root), "emoji"));

            var built = ContentBuild.Run(root);
            built.WriteTo(outDir);
            // The lengths are widened to long because a sum over int throws once the total passes
            // 2 GiB.
            long total = built.Files.Values.Sum(f => (long)f.Length);
            foreach (var (path, bytes) in built.Files.Where(f => f.Key.StartsWith("bundles/", StringComparison.Ordinal)))
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"{path}: {bytes.Length / 1024.0:0.0} KiB"));
            }
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"wrote {built.Files.Count} files ({total / (1024.0 * 1024.0):0.00} MiB, {built.Assets.Count} assets) to {outDir}"));

            // WriteAllBytes does not create missing folders; CreateDirectory does nothing if the
            // folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(sheet)!);
            File.WriteAllBytes(sheet, ContactSheet.Render(built.Sprites, ContentBuild.FontFile(root)));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"contact sheet: {sheet} ({built.Sprites.Count} sprites); done in {clock.Elapsed.TotalSeconds:0.0} s"));
            return 0;
        }
        catch (ContentValidationException ex)
        {
            Log.Error(ex.Message);
            return 1;
        }
        catch (Exception ex) when (IsInputError(ex))
        {
            Log.Exception(ex);
            return 1;
        }
        catch (AggregateException ex) when (ex.Flatten().InnerExceptions.All(IsInputError))
        {
            // Parallel loops wrap their failures in an AggregateException. The filter accepts it
            // only if every inner failure is an input error, so one real bug among them lets the
            // whole exception escape.
            foreach (var inner in ex.Flatten().InnerExceptions) Log.Exception(inner);
            return 1;
        }
    }

    /// <summary>Failures caused by the sources or the file system rather than by a bug in the builder.</summary>
    private static bool IsInputError(Exception ex) =>
        ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException;
}
