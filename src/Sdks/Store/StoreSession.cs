/*
 * Keeps one signed-in store account as a small JSON file under the persistent data folder, so that
 * a later run can pick it up. Save writes it, Load turns it back into a StoreUser or null, and
 * Clear deletes it. Nothing is cached, so each call goes to the disk.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Engine.IO;
using HotBag.Engine.Platform.Sdk;

namespace HotBag.Sdks.Store;

/// <summary>
/// The store sign-in kept across runs, in the persistent data folder. It holds who is signed in and nothing
/// secret: a kept sign-in gets a fresh access token in each run.
/// </summary>
public sealed class StoreSession
{
    private readonly Game _game;

    public StoreSession(Game game)
    {
        _game = game;
        FilePath = Path.Combine(game.Application.PersistentDataPath, "sdks", "store-session.json");
    }

    public string FilePath { get; }

    public StoreUser? Load()
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        try
        {
            var obj = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject;
            // GetValue throws InvalidOperationException when the value is not text, and the catch
            // below turns that into nobody signed in.
            var id = obj?["objectId"]?.GetValue<string>();
            if (!string.IsNullOrEmpty(id))
            {
                // Without a nickname the id stands in for it.
                return new StoreUser(id, obj?["nickname"]?.GetValue<string>() ?? id);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            _game.Log.Error($"store SDK: the kept sign-in {FilePath} cannot be read ({e.Message}); nobody is signed in");
            return null;
        }

        _game.Log.Error($"store SDK: the kept sign-in {FilePath} names no account; nobody is signed in");
        return null;
    }

    public void Save(StoreUser user)
    {
        // The sdks folder may be missing before the first save; creating an existing one does
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.ReplaceText(FilePath, new JsonObject { ["objectId"] = user.ObjectId, ["nickname"] = user.Nickname }.ToJsonString());
    }

    public void Clear()
    {
        if (File.Exists(FilePath))
        {
            File.Delete(FilePath);
        }
    }
}
