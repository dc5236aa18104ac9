using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;
using HotBag.Engine.Logging;
using HotBag.Engine.Templates;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// The asset-bundle loader of the hot-fix logic. Each bundle is read whole from the data folder and loaded
/// from memory on first use, together with everything it depends on, and stays loaded; later requests are
/// answered from the cache. Names are contract names called by the hot-fix logic.
/// </summary>
#pragma warning disable CA2211, IDE1006 // Contract names and a public field read by the hot-fix logic.
public static class RES
{
    /// <summary>The folder the bundles are read from, ending in "/".</summary>
    public static string? url;

    private static readonly string[] m_Variants = [];
    private static BundleManifest? manifest;
    private static AssetBundle? assetbundle;
    private static Dictionary<string, AssetBundle?>? bundles;

    /// <summary>Bundle files read since the last reset, so tests can tell a cache hit from a load.</summary>
    internal static int FilesRead { get; private set; }

    public static void Initialize(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        RES.url = url;
        bundles = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        if (Game.Current is { } game)
        {
            // Scenes and built-in views may name bundle assets too; they resolve through this loader.
            game.AssetResolver = Resolver.Instance;
        }

        var path = url + HotBagConfig.temporary;
        if (!File.Exists(path))
        {
            Debug.LogError("缺少包关联文件" + path);
            return;
        }

        // A manifest bundle that is present but broken leaves the loader as a missing one would.
        try
        {
            FilesRead++;
            var loaded = AssetBundle.Load(File.ReadAllBytes(path), HotBagConfig.temporary, PackageSettings.Current.Bundles);
            // A manifest that is there but refused (damaged, or past the bundle limits) has its reason logged already.
            var found = loaded.LoadAsset(BundleManifest.AssetName, AssetKind.Manifest) as BundleManifest
                ?? throw new BundleException(loaded.Contains(BundleManifest.AssetName, AssetKind.Manifest)
                    ? $"its {BundleManifest.AssetName} was refused"
                    : $"it holds no {BundleManifest.AssetName}");
            assetbundle = loaded;
            manifest = found;
        }
        catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"the dependency manifest {path} did not load: {e.Message}");
        }

        // Reading the manifest bundle can take long on a slow disk; the game should not see that time pass.
        Game.Current?.ResetElapsedTime();
    }

    /// <summary>The asset of that name in the bundle, of any kind; an object template when several kinds share the name.</summary>
    public static Asset? LoadTemplate(string abname, string assetname) =>
        LoadAssetBundle(abname.ToLowerInvariant()) is { } bundle ? bundle.LoadAsset(assetname, AssetKind.Template) ?? bundle.LoadAsset(assetname) : null;

    public static TextAsset? LoadTextAssets(string abname, string assetname) =>
        LoadAssetBundle(abname.ToLowerInvariant())?.LoadAsset(assetname, AssetKind.Text) as TextAsset;

    /// <summary>Every sprite of the bundle.</summary>
    public static Sprite[]? LoadSpriteList(string abname) => LoadAssetBundle(abname.ToLowerInvariant())?.LoadAllAssets<Sprite>();

    public static Material? LoadMaterial(string abname, string assetname) =>
        LoadAssetBundle(abname.ToLowerInvariant())?.LoadAsset(assetname, AssetKind.Material) as Material;

    public static Shader? LoadShader(string abname, string assetname) =>
        LoadAssetBundle(abname.ToLowerInvariant())?.LoadAsset(assetname, AssetKind.Shader) as Shader;

    public static AudioClip? LoadAudio(string abname, string assetname) =>
        LoadAssetBundle(abname.ToLowerInvariant())?.LoadAsset(assetname, AssetKind.Audio) as AudioClip;

    /// <summary>Forgets everything: no folder, no manifest, no cache (see <see cref="LauncherState"/>).</summary>
    internal static void Reset()
    {
        url = null;
        manifest = null;
        assetbundle = null;
        bundles = null;
        FilesRead = 0;
    }

    private static AssetBundle? LoadAssetBundle(string abname)
    {
        if (!abname.EndsWith(HotBagConfig.ExtName, StringComparison.Ordinal))
        {
            abname += HotBagConfig.ExtName;
        }

        if (bundles is null)
        {
            Debug.LogError($"bundle {abname} requested before RES.Initialize");
            return null;
        }

        if (bundles.TryGetValue(abname, out var cached))
        {
            return cached;
        }

        if (!LoadFile(bundles, abname))
        {
            return null;
        }

        LoadDependencies(bundles, abname);
        return bundles[abname];
    }

    // Reads one bundle into the cache, also when it does not load; false when there is no file to read.
    private static bool LoadFile(Dictionary<string, AssetBundle?> cache, string abname)
    {
        // Names also come from the downloaded dependency manifest; none may reach outside the data folder.
        if (!FileManifest.IsInsideFolder(abname))
        {
            Debug.LogError($"bundle name {abname} names no file inside {url}");
            return false;
        }

        var path = url + abname;
        if (!File.Exists(path))
        {
            GameCommon.showmsg("文件未找到：" + path);
            return false;
        }

        AssetBundle? bundle = null;
        try
        {
            FilesRead++;
            bundle = AssetBundle.Load(File.ReadAllBytes(path), abname, PackageSettings.Current.Bundles);
            bundle.Dependencies = Resolver.Instance;
        }
        catch (Exception e) when (e is BundleException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"bundle {path} did not load: {e.Message}");
        }

        cache[abname] = bundle;
        return true;
    }

    // One walk over everything the bundle needs, in the manifest's order, each name once. A bundle found in
    // the cache had its own needs loaded when it arrived, so the walk goes no further there; a missing file
    // is reported once per request and the walk still goes on to what it needs.
    private static void LoadDependencies(Dictionary<string, AssetBundle?> cache, string name)
    {
        if (manifest is null)
        {
            Debug.LogError($"the dependencies of {name} could not be resolved: no dependency manifest ({url}{HotBagConfig.temporary}) is loaded");
            return;
        }

        manifest.Walk(name, RemapVariantName, dependency =>
        {
            if (cache.ContainsKey(dependency))
            {
                return false;
            }

            LoadFile(cache, dependency);
            return true;
        });
    }

    private static string RemapVariantName(string assetBundleName)
    {
        // With no variant active no entry can rank, so every name stays; the lookups below would only cost.
        if (m_Variants.Length == 0 || manifest is null || !manifest.HasVariants(assetBundleName))
        {
            return assetBundleName;
        }

        var bundlesWithVariant = manifest.GetAllAssetBundlesWithVariant();

        var baseName = assetBundleName.Split('.')[0];
        var bestFit = int.MaxValue;
        var bestFitIndex = -1;
        for (var i = 0; i < bundlesWithVariant.Length; i++)
        {
            var curSplit = bundlesWithVariant[i].Split('.');
            if (curSplit[0] != baseName)
            {
                continue;
            }

            var found = curSplit.Length > 1 ? Array.IndexOf(m_Variants, curSplit[1]) : -1;
            if (found != -1 && found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }

        return bestFitIndex != -1 ? bundlesWithVariant[bestFitIndex] : assetBundleName;
    }

    // Lets templates inside a bundle, scenes and built-in views reach assets of other bundles through the cache.
    private sealed class Resolver : IAssetResolver
    {
        public static readonly Resolver Instance = new();

        public object? Resolve(string? bundle, string asset, Type kind)
        {
            if (bundle is null || LoadAssetBundle(bundle.ToLowerInvariant()) is not { } loaded)
            {
                return null;
            }

            return loaded.Resolve(null, asset, kind);
        }
    }
}
#pragma warning restore CA2211, IDE1006
