using System.Text.Json;

namespace HotBag.Tool.Build;

/// <summary>
/// Builds a project only when its inputs (<see cref="ProjectInputs"/>) changed since its last build through
/// here: an unchanged project costs one pass of hashing, not a start of the SDK. What the last build reported
/// is kept in a record in the project's obj/ folder.
/// </summary>
public static class ProjectBuild
{
    /// <summary>
    /// The project's build, made now if needed. <paramref name="builtBefore"/> is where an earlier build outside
    /// this tool (a plain <c>dotnet build</c>) leaves the assembly: if it is there and newer than every input, it
    /// counts as built from them. <paramref name="needItems"/>: the caller needs the compiler's items, which only
    /// a build through here reports.
    /// </summary>
    public static (DotnetBuild.Result Result, bool Built) Ensure(string project, string configuration, string what, Action<string> log, string? builtBefore = null, bool needItems = false)
    {
        var (inputs, newest) = ProjectInputs.Of(project);
        var recordPath = RecordPath(project, configuration);
        var record = Read(recordPath);
        if (record is not null && record.Inputs == inputs && File.Exists(record.TargetPath) && (!needItems || record.Compile.Count > 0))
        {
            return (new DotnetBuild.Result(record.TargetPath, record.Properties, record.References, record.Compile), false);
        }

        if (record is null && !needItems && builtBefore is not null && File.Exists(builtBefore) && File.GetLastWriteTimeUtc(builtBefore) > newest)
        {
            Write(recordPath, new Record(inputs, builtBefore, new Dictionary<string, string>(), [], []));
            return (new DotnetBuild.Result(builtBefore, new Dictionary<string, string>(), [], []), false);
        }

        var result = DotnetBuild.Run(project, configuration, what, log);

        // The inputs as they were when the build started: an edit during the build makes the next run build again.
        Write(recordPath, new Record(inputs, result.TargetPath, result.Properties, result.References, result.Compile));
        return (result, true);
    }

    private static string RecordPath(string project, string configuration) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(project))!, "obj", $"hotbag-{configuration.ToLowerInvariant()}.json");

    private static Record? Read(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<Record>(File.ReadAllBytes(path)) : null;
        }
        catch (JsonException)
        {
            // A damaged record only costs a build.
            return null;
        }
    }

    private static void Write(string path, Record record)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".partial";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(record));
        File.Move(temp, path, overwrite: true);
    }

    private sealed record Record(string Inputs, string TargetPath, IReadOnlyDictionary<string, string> Properties, IReadOnlyList<string> References, IReadOnlyList<string> Compile);
}
