/*
 * Checks where the signing key is looked for and how it is loaded or created. The path tests
 * change two environment variables, which the constructor's field initialisers save and Dispose
 * puts back. The file tests use temporary paths: one holds text that is no key, the other starts
 * without a key and lets six threads ask for it together. Keys are compared by their exported
 * public part, and the callback given to LoadOrCreate records each creation.
 */
using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

/// <summary>Environment variables are process-wide, so these run in the collection that runs alone.</summary>
[Collection(LauncherStaticsCollection.Name)]
public sealed class SigningKeyTests : IDisposable
{
    /// <summary>
    /// Read when xUnit builds the instance for a test, before its body changes the variable; null
    /// means it was not set.
    /// </summary>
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
        // A null value removes the variable, so the third row falls through to the folder under
        // /xdg whatever the developer's own shell has set.
        Environment.SetEnvironmentVariable(SigningKey.EnvironmentVariable, environment);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/xdg");

        // Path separators differ between systems; with forward slashes the same expected text
        // holds on Windows too.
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

    [Fact]
    public void Builds_that_create_the_key_at_the_same_moment_all_end_up_with_one_key_that_is_never_replaced()
    {
        var folder = Directory.CreateTempSubdirectory("hotbag-key-").FullName;
        var path = Path.Combine(folder, "keys", "signing-key.pem");
        try
        {
            // Each body waits here until six have arrived, so the calls start together. The count
            // must equal the number of iterations, or the loop would hang.
            var start = new Barrier(6);
            var created = new System.Collections.Concurrent.ConcurrentBag<string>();
            var keys = new string[6];
            Parallel.For(0, 6, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
            {
                start.SignalAndWait();
                // The callback may come from several threads, hence the concurrent bag.
                using var key = SigningKey.LoadOrCreate(path, created.Add);
                keys[i] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            });

            // Six calls, one report of a creation: the other five must have loaded the key that
            // one of them wrote.
            Assert.Single(created);
            Assert.Single(keys.Distinct());
            var onDisk = File.ReadAllText(path);
            // Nothing but the key may remain in the folder, so a leftover temporary or lock file
            // fails the test.
            Assert.Equal(["signing-key.pem"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

            using (var again = SigningKey.LoadOrCreate(path, created.Add))
            {
                Assert.Equal(keys[0], Convert.ToBase64String(again.ExportSubjectPublicKeyInfo()));
            }

            // A later load must leave the file's text as it was and report no further creation.
            Assert.Equal(onDisk, File.ReadAllText(path));
            Assert.Single(created);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
