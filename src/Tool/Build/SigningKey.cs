using System.Security.Cryptography;
using System.Text;
using HotBag.Engine.IO;
using HotBag.Engine.Platform;
using HotBag.Launcher.Host;

namespace HotBag.Tool.Build;

/// <summary>
/// The build's private key for code signatures. It lives outside the repository, in the user's
/// configuration folder unless told otherwise; only its public half goes into packages.
/// </summary>
public static class SigningKey
{
    public const string EnvironmentVariable = "HOTBAG_SIGNING_KEY";

    public static string DefaultPath() => Path.Combine(EngineOptions.UserConfigPath(), "hotbag", "signing-key.pem");

    /// <summary>The option, else the environment variable, else the default path.</summary>
    public static string Choose(string? option) =>
        !string.IsNullOrEmpty(option) ? option
        : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment
        : DefaultPath();

    /// <summary>
    /// The key at <paramref name="path"/>, created when there is none. An existing key is never replaced: of two
    /// builds that create one at the same moment, one writes its key and the other loads that one.
    /// </summary>
    public static ECDsa LoadOrCreate(string path, Action<string> log)
    {
        if (File.Exists(path))
        {
            return Load(path);
        }

        var created = CodeSignature.CreateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!AtomicFile.CreateOnly(path, Encoding.UTF8.GetBytes(created.ExportPkcs8PrivateKeyPem())))
        {
            created.Dispose();
            return Load(path);
        }

        log($"created a new signing key at {path}; packages built with it trust only code it signs, so keep it and back it up");
        return created;
    }

    private static ECDsa Load(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildException($"{path}: not a PEM private key: {e.Message}", e);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new BuildException($"{path}: the signing key must be an ECDSA P-256 key");
        }

        return key;
    }
}
