/*
 * Exports a map layout as text to paste into tables. Create's action settles the content folder,
 * lets MapLayout do the whole export, and then prints the results in order. Values go to the
 * output and problems to the error stream, so redirected output holds no error messages.
 */
using System.CommandLine;
using HotBag.Engine.Bundles;
using HotBag.Launcher.Settings;
using HotBag.Tool.Build;
using HotBag.Tool.Maps;

namespace HotBag.Tool.Commands;

/// <summary>
/// "hotbag map-export FILE": the editor's export button for a saved map layout. It runs showdata of every
/// MapTools1 and MapTileExport in the layout and prints their text fields, each value on a line of its own to
/// copy into the tables MAP and MapTile.
/// </summary>
internal static class MapExportCommand
{
    public static Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "The map layout: a template file with a MapTools1 or MapTileExport component" };
        var content = new Option<string?>("--content")
        {
            Description = "The content folder whose bundles the layout's assets come from (default: the folder above FILE holding settings.json)",
        };
        var command = new Command("map-export", "Export a saved map layout as the texts of the tables MAP and MapTile") { file, content };
        command.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var error = result.InvocationConfiguration.Error;
            var layout = result.GetValue(file)!;
            // An explicit --content wins; otherwise the folder is searched for from the layout
            // upwards.
            var folder = result.GetValue(content) ?? ContentFolderOf(layout);
            IReadOnlyList<MapExport> exports;
            try
            {
                // The export finishes before anything is printed, so a failure caught below leaves
                // the output empty.
                exports = MapLayout.Export(layout, folder, new ContentBundles(folder));
            }
            catch (Exception e) when (e is MapExportException or BuildException or BundleException)
            {
                error.WriteLine($"hotbag map-export: {e.Message}");
                return 1;
            }

            var failed = false;
            for (var i = 0; i < exports.Count; i++)
            {
                var export = exports[i];
                if (i > 0)
                {
                    output.WriteLine();
                }

                output.WriteLine($"# table {export.Table}: {export.Tool} on {export.ObjectPath}");
                foreach (var (name, value) in export.Fields)
                {
                    output.WriteLine(name + ":");
                    output.WriteLine(value);
                }

                // A problem does not stop the loop: this export's fields are already printed and
                // later ones still follow, but the exit code becomes 1.
                if (export.Problem is { } problem)
                {
                    error.WriteLine($"hotbag map-export: {layout}: {export.ObjectPath}: {export["Obstacles"]} ({problem})");
                    failed = true;
                }
            }

            return failed ? 1 : 0;
        });
        return command;
    }

    /// <summary>
    /// Walks from the layout's folder to the root and takes the nearest one with the settings file,
    /// so a nested content folder wins over an outer one.
    /// </summary>
    private static string ContentFolderOf(string layout)
    {
        for (var dir = new FileInfo(layout).Directory; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, PackageSettings.FileName)))
            {
                return dir.FullName;
            }
        }

        // No settings file was found, so the layout's own folder serves. The full path is taken
        // first because a bare file name has no folder part.
        return Path.GetDirectoryName(Path.GetFullPath(layout))!;
    }
}
