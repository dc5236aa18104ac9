namespace HotBag.Tool.Build;

/// <summary>
/// Compiles the hot-fix project with the .NET SDK. The project builds deterministically, so unchanged sources
/// give the same image and the same signature.
/// </summary>
public static class HotFixCompiler
{
    public const string What = "the hot-fix project";

    /// <summary>Builds the project and returns the path of its assembly.</summary>
    public static string Build(string project, string configuration, Action<string> log) =>
        DotnetBuild.Run(project, configuration, What, log).TargetPath;
}
