using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

/// <summary>Environment variables are process-wide, so these run in the collection that runs alone.</summary>
[Collection(LauncherStaticsCollection.Name)]
public sealed class SigningKeyTests : IDisposable
{
    private readonly string? _config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
    private readonly string? _key = Environment.GetEnvironmentVariable(SigningKey.EnvironmentVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _config);
        Environment.SetEnvironmentVariable(SigningKey.EnvironmentVariable, _key);
    }

    [Theory]
    [InlineData("/opt/keys/option.pem", "/env/key.pem", "/opt/keys/option.pem")]
    [InlineData(null, "/env/key.pem", "/env/key.pem")]
    [InlineData(null, null, "/xdg/hotbag/signing-key.pem")]
    public void The_option_wins_then_the_environment_then_the_user_configuration_folder(string? option, string? environment, string expected)
    {
        Environment.SetEnvironmentVariable(SigningKey.EnvironmentVariable, environment);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/xdg");

        Assert.Equal(expected, SigningKey.Choose(option).Replace('\\', '/'));
    }

    [Fact]
    public void A_file_that_is_no_key_stops_the_build_naming_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hotbag-key-{Guid.NewGuid():N}.pem");
        File.WriteAllText(path, "not a key");
        try
        {
            var e = Assert.Throws<BuildException>(() => SigningKey.LoadOrCreate(path, _ => { }).Dispose());
            Assert.StartsWith(path + ": not a PEM private key", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
