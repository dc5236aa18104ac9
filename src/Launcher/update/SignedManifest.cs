using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HotBag.Launcher.Host;

namespace HotBag.Launcher.Update;

/// <summary>
/// files.txt.sig: what the build vouches for about one files.txt. The file is a header, a line feed, the
/// base64 of an ECDSA P-256 signature over exactly the header's bytes (made as code signatures are, with the
/// same key), and a final line feed. The header is a JSON object:
/// <c>{ "format": 1, "manifestSha256", "contentVersion", "buildTime", "files": { path: { "size", "sha256" } } }</c>,
/// where "manifestSha256" is the SHA-256 of the exact bytes of files.txt, "contentVersion" a whole number that
/// grows with every changed manifest, "buildTime" UTC as yyyy-MM-ddTHH:mm:ssZ, and "files" every listed file.
/// A launcher that knows nothing of it never asks for it: files.txt does not list it.
/// </summary>
public sealed class SignedManifest
{
    /// <summary>The header layout this launcher reads and the build writes.</summary>
    public const int Format = 1;

    private const string TimeLayout = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private static readonly JsonWriterOptions Writing = new() { Indented = true, NewLine = "\n" };

    private SignedManifest(byte[] header, string manifestSha256, long contentVersion, DateTimeOffset buildTime, Dictionary<string, SignedFile> files)
    {
        Header = header;
        ManifestSha256 = manifestSha256;
        ContentVersion = contentVersion;
        BuildTime = buildTime;
        Files = files;
    }

    /// <summary>The header's bytes exactly as they are signed.</summary>
    public byte[] Header { get; }

    /// <summary>SHA-256 of the files.txt this header belongs to, as 64 lower-case hexadecimal digits.</summary>
    public string ManifestSha256 { get; }

    public long ContentVersion { get; }

    public DateTimeOffset BuildTime { get; }

    /// <summary>Size and SHA-256 of every file the manifest lists, by its path in the manifest.</summary>
    public IReadOnlyDictionary<string, SignedFile> Files { get; }

    /// <summary>The header for <paramref name="manifest"/> (the bytes of files.txt) and the files it lists.</summary>
    public static SignedManifest Create(ReadOnlySpan<byte> manifest, IEnumerable<KeyValuePair<string, byte[]>> files, long contentVersion, DateTimeOffset buildTime)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(contentVersion, 1);
        var time = new DateTimeOffset(buildTime.UtcDateTime.Ticks - (buildTime.UtcDateTime.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        var listed = new Dictionary<string, SignedFile>(StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            listed.Add(path, new SignedFile(bytes.Length, Sha256(bytes)));
        }

        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, Writing))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteString("manifestSha256", Sha256(manifest));
            json.WriteNumber("contentVersion", contentVersion);
            json.WriteString("buildTime", time.ToString(TimeLayout, CultureInfo.InvariantCulture));
            json.WriteStartObject("files");
            foreach (var (path, file) in listed.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(path);
                json.WriteNumber("size", file.Size);
                json.WriteString("sha256", file.Sha256);
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return new SignedManifest(buffer.WrittenSpan.ToArray(), Sha256(manifest), contentVersion, time, listed);
    }

    /// <summary>The whole files.txt.sig: the header, then <paramref name="signature"/>, made over <see cref="Header"/> as code signatures are.</summary>
    public byte[] WithSignature(ReadOnlySpan<byte> signature)
    {
        var tail = Encoding.ASCII.GetBytes("\n" + Convert.ToBase64String(signature) + "\n");
        return [.. Header, .. tail];
    }

    /// <summary>
    /// The header of a files.txt.sig whose signature verifies against <paramref name="trustKey"/>. A file that
    /// is damaged, signed by another key or of another format raises <see cref="InvalidDataException"/> saying why.
    /// </summary>
    public static SignedManifest Open(ReadOnlySpan<byte> file, string trustKey)
    {
        var (header, signature) = Split(file);
        if (!CodeSignature.Verify(header, signature, trustKey))
        {
            throw new InvalidDataException("its signature does not match its header and the package's trust key");
        }

        return Parse(header);
    }

    /// <summary>The header without checking its signature: for the build, which counts versions in its own output folder.</summary>
    public static SignedManifest ReadUnverified(ReadOnlySpan<byte> file) => Parse(Split(file).Header);

    /// <summary>True when this header was made for exactly these bytes of files.txt.</summary>
    public bool Describes(ReadOnlySpan<byte> manifest) => Sha256(manifest) == ManifestSha256;

    /// <summary>SHA-256 as 64 lower-case hexadecimal digits, as the header writes it.</summary>
    public static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sha256(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));

    private static (byte[] Header, byte[] Signature) Split(ReadOnlySpan<byte> file)
    {
        var body = file.EndsWith("\n"u8) ? file[..^1] : file;
        var cut = body.LastIndexOf((byte)'\n');
        if (cut <= 0)
        {
            throw new InvalidDataException("it is damaged: no header and signature lines");
        }

        var line = Encoding.ASCII.GetString(body[(cut + 1)..]).Trim();
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(line);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("it is damaged: its last line is no base64 signature");
        }

        return signature.Length == 64
            ? (body[..cut].ToArray(), signature)
            : throw new InvalidDataException($"it is damaged: its signature has {signature.Length} bytes, not 64");
    }

    private static SignedManifest Parse(byte[] header)
    {
        try
        {
            using var document = JsonDocument.Parse(header);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Damaged("its header is not a JSON object");
            }

            var format = Member(root, "format", JsonValueKind.Number).GetInt32();
            if (format != Format)
            {
                throw new InvalidDataException($"its header has format {format}; this launcher reads format {Format}");
            }

            var manifestSha = Digest(Member(root, "manifestSha256", JsonValueKind.String), "manifestSha256");
            var version = Member(root, "contentVersion", JsonValueKind.Number).GetInt64();
            if (version < 1)
            {
                throw Damaged($"its content version is {version}");
            }

            var timeText = Member(root, "buildTime", JsonValueKind.String).GetString();
            if (!DateTimeOffset.TryParseExact(timeText, TimeLayout, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            {
                throw Damaged($"its build time \"{timeText}\" is not yyyy-MM-ddTHH:mm:ssZ");
            }

            var files = new Dictionary<string, SignedFile>(StringComparer.Ordinal);
            foreach (var entry in Member(root, "files", JsonValueKind.Object).EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw Damaged($"its entry for {entry.Name} is not an object");
                }

                var size = Member(entry.Value, "size", JsonValueKind.Number).GetInt64();
                if (size < 0 || !files.TryAdd(entry.Name, new SignedFile(size, Digest(Member(entry.Value, "sha256", JsonValueKind.String), entry.Name))))
                {
                    throw Damaged(size < 0 ? $"its size of {entry.Name} is {size}" : $"it lists {entry.Name} twice");
                }
            }

            return new SignedManifest(header, manifestSha, version, time, files);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw Damaged("its header is not valid: " + e.Message);
        }
    }

    private static JsonElement Member(JsonElement element, string name, JsonValueKind kind) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == kind
            ? value
            : throw Damaged($"its header has no {kind.ToString().ToLowerInvariant()} \"{name}\"");

    private static string Digest(JsonElement value, string what)
    {
        var text = value.GetString()!;
        return text.Length == 64 && text.All(char.IsAsciiHexDigitLower)
            ? text
            : throw Damaged($"its SHA-256 of {what} is not 64 lower-case hexadecimal digits");
    }

    private static InvalidDataException Damaged(string why) => new("it is damaged: " + why);
}
