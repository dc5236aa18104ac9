/*
 * Builds a new option object on each call, so a command must keep the instance it registers in
 * order to read its value. The default paths are relative and resolve against the current folder.
 */
using System.CommandLine;
using HotBag.Tool.Build;

namespace HotBag.Tool.Commands;

/// <summary>The options every command that builds content takes, spelled and defaulted alike.</summary>
internal static class ContentOptions
{
    public static Option<string> Content() => new("--content") { Description = "The authored content folder", DefaultValueFactory = _ => "content" };

    public static Option<string> Server() => new("--server") { Description = "Where the server folder is written", DefaultValueFactory = _ => Path.Combine("build", "server") };

    public static Option<string> HotFixProject() => new("--project") { Description = "The hot-fix project to compile", DefaultValueFactory = _ => Path.Combine("src", "Game", "tovrelhot.csproj") };

    /// <summary>
    /// Has no default value, so a left-out --key reads as null.
    /// </summary>
    public static Option<string?> Key() => new("--key") { Description = $"Private signing key (PEM); default ${SigningKey.EnvironmentVariable} or {SigningKey.DefaultPath()}; created when missing" };
}
