/*
 * Decides how one authored file is packed. Its name and kind come from its settings or, failing
 * that, from the file name, and the other settings are copied into its properties. Templates and
 * materials are also loaded once as a check, so one that cannot be read stops the build before it
 * is packed.
 */
using System.Text.Json.Nodes;
using HotBag.Engine.Bundles;

namespace HotBag.Tool.Build;

/// <summary>One asset file of an authored bundle, with the name, kind and settings it is packed under.</summary>
public sealed record SourceAsset(string Name, AssetKind Kind, string File, string Entry, JsonObject Properties)
{
    public static SourceAsset From(string file, string entry, JsonObject? settings, JsonNode? defaultPixelsPerUnit, string settingsFile)
    {
        var fileName = Path.GetFileName(file);
        // Cuts at the first dot, so hero.idle.png becomes hero; a file named .png gives an empty
        // name, which the check below refuses.
        var name = Json.OptionalText(settings, "name", settingsFile) ?? fileName.Split('.')[0];
        var kindText = Json.OptionalText(settings, "kind", settingsFile);
        // A kind in the settings is used without looking at the extension, and Manifest is refused
        // there like an unknown one.
        var kind = kindText is null
            ? KindOf(fileName) ?? throw new BuildException($"{file}: no asset kind for this file type; give it a \"kind\" under \"assets\" in {settingsFile}")
            : AssetKinds.FromIndexName(kindText) is { } k && k != AssetKind.Manifest ? k : throw new BuildException($"{settingsFile}: \"{entry}\" has the unknown kind \"{kindText}\"");
        if (name.Length == 0)
        {
            throw new BuildException($"{file}: the asset needs a name");
        }

        var properties = new JsonObject();
        // Set before the loop, so that the asset's own pixelsPerUnit overwrites the default.
        if (kind == AssetKind.Sprite && defaultPixelsPerUnit is not null)
        {
            properties["pixelsPerUnit"] = defaultPixelsPerUnit.DeepClone();
        }

        foreach (var (key, value) in settings ?? [])
        {
            if (key is not ("name" or "kind"))
            {
                // Cloned because a JsonNode can have only one parent; assigning the settings' own
                // node would throw.
                properties[key] = value?.DeepClone();
            }
        }

        if (kind == AssetKind.Template)
        {
            // A template that does not parse stops the build here, naming its file.
            try
            {
                _ = Engine.Templates.TemplateDocument.Load(file);
            }
            catch (Engine.Templates.TemplateException e)
            {
                throw new BuildException(e.Message, e);
            }
        }
        else if (kind == AssetKind.Material)
        {
            // Called only for its exceptions; the parsed object is dropped.
            _ = Json.ReadObject(file);
        }

        return new SourceAsset(name, kind, file, entry, properties);
    }

    private static AssetKind? KindOf(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        return Path.GetExtension(lower) switch
        {
            ".png" => AssetKind.Sprite,
            ".json" => AssetKind.Template,
            ".mat" => AssetKind.Material,
            ".frag" or ".glsl" or ".shader" => AssetKind.Shader,
            ".wav" or ".ogg" => AssetKind.Audio,
            ".txt" or ".csv" or ".tsv" or ".bytes" => AssetKind.Text,
            _ => null,
        };
    }
}
