using System.Text.Json.Nodes;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// Keeps secrets out of what the debug service prints: members whose names say they hold a token, key or
/// password are hidden, and so is any text equal to one of the secrets of the package's "sdk" section,
/// wherever it turns up.
/// </summary>
internal static class SecretText
{
    public const string Hidden = "(hidden)";

    // Parts of a member name (camelCase, snake_case and kebab-case split apart) that mark a secret.
    private static readonly HashSet<string> SecretWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "key", "keys", "auth", "pwd", "pass", "passcode", "sig", "signature", "private", "credential", "credentials", "cookie",
    };

    // Spelled inside one word often enough ("apitoken", "clientsecret") to be looked for anywhere in the name.
    private static readonly string[] SecretStems = ["token", "secret", "password", "passwd", "apikey"];

    public static bool IsSecretName(string name)
    {
        foreach (var stem in SecretStems)
        {
            if (name.Contains(stem, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return Words(name).Any(SecretWords.Contains);
    }

    /// <summary>A copy of the document with every secret-named member's value hidden, at any depth.</summary>
    public static JsonNode? Redact(JsonNode? node) => node switch
    {
        JsonObject obj => new JsonObject(obj.Select(p => KeyValuePair.Create(p.Key, IsSecretName(p.Key) && p.Value is not null ? JsonValue.Create(Hidden) : Redact(p.Value)))),
        JsonArray array => new JsonArray([.. array.Select(Redact)]),
        _ => node?.DeepClone(),
    };

    /// <summary>The values of the secret-named members of the package's "sdk" section.</summary>
    public static IReadOnlyList<string> SdkSecrets(PackageSettings settings)
    {
        var found = new List<string>();
        Collect(settings.Raw[SdkSettings.Section], false, found);
        return found;

        static void Collect(JsonNode? node, bool secret, List<string> found)
        {
            switch (node)
            {
                case JsonObject obj:
                    foreach (var (key, value) in obj)
                    {
                        Collect(value, secret || IsSecretName(key), found);
                    }

                    break;
                case JsonArray array:
                    foreach (var item in array)
                    {
                        Collect(item, secret, found);
                    }

                    break;
                case JsonValue value when secret:
                    var text = value.GetValueKind() == System.Text.Json.JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
                    if (text.Length > 0)
                    {
                        found.Add(text);
                    }

                    break;
            }
        }
    }

    /// <summary>The line with every occurrence of the secrets hidden.</summary>
    public static string Mask(string line, IReadOnlyList<string> secrets)
    {
        // Longest first, so a secret that contains another is hidden whole.
        foreach (var secret in secrets.OrderByDescending(s => s.Length))
        {
            line = line.Replace(secret, Hidden, StringComparison.Ordinal);
        }

        return line;
    }

    private static IEnumerable<string> Words(string name)
    {
        var start = 0;
        for (var i = 1; i <= name.Length; i++)
        {
            var boundary = i == name.Length
                || name[i] is '_' or '-' or '.' or ' '
                || (char.IsUpper(name[i]) && char.IsLower(name[i - 1]));
            if (boundary)
            {
                var word = name[start..i].Trim('_', '-', '.', ' ');
                if (word.Length > 0)
                {
                    yield return word;
                }

                start = i;
            }
        }
    }
}
