using System.Security.Cryptography;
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

    public static ECDsa LoadOrCreate(string path, Action<string> log)
    {
        if (File.Exists(path))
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

        var created = CodeSignature.CreateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        using (var file = OperatingSystem.IsWindows()
            ? new FileStream(temp, FileMode.Create, FileAccess.Write)
            : new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(created.ExportPkcs8PrivateKeyPem());
        }

        File.Move(temp, path, overwrite: false);
        log($"created a new signing key at {path}; packages built with it trust only code it signs, so keep it and back it up");
        return created;
    }
}
