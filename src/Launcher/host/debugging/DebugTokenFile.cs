using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Platform;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// Where a running player keeps its debug service's port and token: one file per player, named by its port, in
/// the per-user configuration folder (hotbag/debug/PORT.json), readable and writable by the user only. Any
/// program of the user's can read it, which is the point: the user's own debugger finds it; other users and
/// web pages cannot.
/// </summary>
public sealed record DebugTokenFile(int Port, string Address, string Token, int ProcessId)
{
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The folder of the token files: the per-user configuration folder + "/hotbag/debug".</summary>
    public static string Folder => System.IO.Path.Combine(EngineOptions.UserConfigPath(), "hotbag", "debug");

    public string Path => PathFor(Port);

    /// <summary>True while the player that wrote the file still runs; a killed player leaves its file behind.</summary>
    public bool IsLive
    {
        get
        {
            try
            {
                using var process = Process.GetProcessById(ProcessId);
                return !process.HasExited;
            }
            catch (ArgumentException)
            {
                return false;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    public static string PathFor(int port) => System.IO.Path.Combine(Folder, port.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>The file of the player on that port, or null when there is none; a damaged file raises <see cref="InvalidDataException"/>.</summary>
    public static DebugTokenFile? Read(int port) => ReadFile(PathFor(port));

    /// <summary>The files of the players that still run, by port.</summary>
    public static IReadOnlyList<DebugTokenFile> Live()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var live = new List<DebugTokenFile>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*.json"))
        {
            try
            {
                if (ReadFile(path) is { IsLive: true } file)
                {
                    live.Add(file);
                }
            }
            catch (InvalidDataException)
            {
                // Not one of ours, or half gone; the players it could name are found by their own files.
            }
        }

        return [.. live.OrderBy(f => f.Port)];
    }

    /// <summary>
    /// Writes the file so that it never exists, not even for a moment, with more than user-only permissions:
    /// a new temporary file is created with mode 0600 and then renamed over the old one.
    /// </summary>
    internal void Write()
    {
        var folder = Folder;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UserOnlyFolder);
        }

        var text = new JsonObject
        {
            ["port"] = Port,
            ["address"] = Address,
            ["token"] = Token,
            ["pid"] = ProcessId,
        }.ToJsonString();
        var temporary = System.IO.Path.Combine(folder, $".{Port}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UserOnlyFile;
            }

            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
            }

            File.Move(temporary, Path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Removes the file if it is still this one: a player that took the port later keeps its own.</summary>
    internal void Delete()
    {
        try
        {
            if (ReadFile(Path) is { } current && current.Token == Token)
            {
                File.Delete(Path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Left behind; readers skip files of players that no longer run.
        }
    }

    private static DebugTokenFile? ReadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the debug token file: {e.Message}", e);
        }

        JsonObject? json;
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a debug token file: {e.Message}", e);
        }

        if (json?["port"] is JsonValue port && port.TryGetValue<int>(out var portValue)
            && json["address"] is JsonValue address && address.TryGetValue<string>(out var addressValue)
            && json["token"] is JsonValue token && token.TryGetValue<string>(out var tokenValue)
            && json["pid"] is JsonValue pid && pid.TryGetValue<int>(out var pidValue))
        {
            return new DebugTokenFile(portValue, addressValue, tokenValue, pidValue);
        }

        throw new InvalidDataException($"{path}: not a debug token file (it needs port, address, token and pid)");
    }
}
