/*
 * Exercises BundleManifest: its dependency walk, its stored JSON form and the limits applied when
 * that form is read. The walk tests build a manifest through the constructor, which takes even a
 * chain of 100001 bundles, and query it directly. The limit tests turn a manifest from Shape or
 * Chain into JSON and hand it to AssertRead, because the limits act in BundleManifest.Parse. The
 * static Manifest is shared by the tests that need a small graph, and they just read from it.
 */
using HotBag.Engine.Bundles;

namespace HotBag.Engine.Tests.Bundles;

public sealed class BundleManifestTests
{
    /// <summary>
    /// The graph has a cycle (a needs c, c needs a) and a bundle reached by two paths (c, from a
    /// and from b), so a walk without a visited set would loop or repeat names.
    /// </summary>
    private static readonly BundleManifest Manifest = new(
        [
            new("a.vexil3d", ["b.vexil3d", "c.vexil3d"]),
            new("b.vexil3d", ["d.vexil3d", "c.vexil3d"]),
            new("c.vexil3d", ["a.vexil3d"]),
            new("d.vexil3d", []),
            new("skin.hd.vexil3d", []),
            new("skin.sd.vexil3d", []),
        ],
        ["skin.hd.vexil3d", "skin.sd.vexil3d"]);

    /// <summary>
    /// The order is depth first, in the order the needs are listed: a goes to b, then to b's needs
    /// d and c, and a's own need of c adds nothing new. A breadth-first walk would give b,c,d
    /// instead. An unknown name gives an empty result, not an error.
    /// </summary>
    [Theory]
    [InlineData("a.vexil3d", "b.vexil3d,d.vexil3d,c.vexil3d")]
    [InlineData("b.vexil3d", "d.vexil3d,c.vexil3d,a.vexil3d")]
    [InlineData("c.vexil3d", "a.vexil3d,b.vexil3d,d.vexil3d")]
    [InlineData("d.vexil3d", "")]
    [InlineData("unknown.vexil3d", "")]
    public void All_dependencies_are_direct_and_indirect_in_a_stable_order_without_the_bundle_itself(string bundle, string expected) =>
        Assert.Equal(expected, string.Join(",", Manifest.GetAllDependencies(bundle)));

    [Fact]
    public void It_survives_a_round_trip_through_its_stored_form()
    {
        var again = BundleManifest.Parse(BundleManifest.AssetName, Manifest.ToJson());

        Assert.Equal(Manifest.GetAllAssetBundles(), again.GetAllAssetBundles());
        Assert.Equal(Manifest.GetAllAssetBundlesWithVariant(), again.GetAllAssetBundlesWithVariant());
        Assert.Equal(Manifest.GetAllDependencies("a.vexil3d"), again.GetAllDependencies("a.vexil3d"));
        // Writing the parsed manifest again must give the same bytes, which also covers what the
        // three queries above do not ask about.
        Assert.Equal(Manifest.ToJson(), again.ToJson());
    }

    [Fact]
    public void It_loads_from_a_manifest_bundle()
    {
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, AssetKind.Manifest, Manifest.ToJson());

        var loaded = AssetBundle.Load(writer.ToArray(), "HotBagTemporary").LoadAsset<BundleManifest>(BundleManifest.AssetName);

        // The slice compares just the first need of b, since b lists c as well.
        Assert.Equal(["d.vexil3d"], loaded!.GetDirectDependencies("b.vexil3d")[..1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_of_100000_links_is_walked_once_per_bundle_without_recursing(bool ring)
    {
        // The ring's last bundle points back to the start, which is left out of its own result, so
        // both cases expect the same names 1 to 100000.
        var all = Chain(100_000, ring).GetAllDependencies(Link(0));

        Assert.Equal(Enumerable.Range(1, 100_000).Select(Link), all);
    }

    [Fact]
    public void A_walk_goes_on_from_the_mapped_name_and_stops_where_told()
    {
        var manifest = new BundleManifest(
            [new("a", ["skin.sd", "stop"]), new("skin.sd", ["sd-only"]), new("skin.hd", ["hd-only", "stop"]), new("stop", ["never"])],
            ["skin.sd", "skin.hd"]);
        var seen = new List<string>();

        // The need skin.sd is mapped to skin.hd before it is visited, so the walk continues with
        // hd-only and sd-only is not reached. Returning false for stop still records it but keeps
        // the walk from going on to its need. The second need of stop, from a itself, is not
        // visited again.
        manifest.Walk("a", n => n == "skin.sd" ? "skin.hd" : n, n =>
        {
            seen.Add(n);
            return n != "stop";
        });

        Assert.Equal(["skin.hd", "hd-only", "stop"], seen);
    }

    // Shapes in a small notation: "a>b" is a need of a on b, "a" an entry on its own, "~v" a variant.
    // The limits allow 4 names and chains of 3 bundles.
    [Theory]
    [InlineData("a>b b>c", null)]
    [InlineData("a>b b>c c>d", "a chain of 4 bundles")]
    [InlineData("a>b a>c b>d c>d", null)]
    [InlineData("a>b b>c c>a", null)]
    [InlineData("a>b b>c c>d d>a", "a chain of 4 bundles")]
    [InlineData("t>a a>b b>a", null)]
    [InlineData("u>t t>a a>b b>a", "a chain of 4 bundles")]
    [InlineData("a>b c>d e", "names 5 bundles")]
    [InlineData("a ~x ~y ~z ~w", "names 5 bundles")]
    [InlineData("a b c d e", "lists more than the 4 bundles")]
    public void A_manifest_past_its_limits_is_refused_when_it_is_read(string shape, string? refusal) =>
        AssertRead(Shape(shape).ToJson(), new BundleLimits { MaxBundles = 4, MaxDependencyDepth = 3 }, refusal);

    /// <summary>
    /// A chain of n links has n + 1 bundles, so 999 links make exactly 1000 and pass, while 1000
    /// links make 1001. With 100000 links the number of entries is refused first, and the depth is
    /// not what gets reported.
    /// </summary>
    [Theory]
    [InlineData(999, null)]
    [InlineData(1_000, "a chain of 1001 bundles")]
    [InlineData(100_000, "lists more than the 50000 bundles")]
    public void The_default_limits_refuse_the_long_chains_of_a_hostile_server(int links, string? refusal) =>
        AssertRead(Chain(links).ToJson(), null, refusal);

    private static void AssertRead(byte[] json, BundleLimits? limits, string? refusal)
    {
        // A null refusal means the manifest must be accepted. Otherwise the exception must be
        // exactly InvalidDataException, because IsType rejects derived types.
        var read = Record.Exception(() => BundleManifest.Parse(BundleManifest.AssetName, json, limits));

        if (refusal is null)
        {
            Assert.Null(read);
        }
        else
        {
            Assert.Contains(refusal, Assert.IsType<InvalidDataException>(read).Message, StringComparison.Ordinal);
        }
    }

    private static string Link(int i) => $"b{i}.vexil3d";

    /// <summary>
    /// Makes links + 1 entries, each needing the next. The last one needs nothing, or the first one
    /// when a ring is wanted.
    /// </summary>
    private static BundleManifest Chain(int links, bool ring = false) => new(
        Enumerable.Range(0, links + 1).Select(i => new KeyValuePair<string, string[]>(Link(i), i < links ? [Link(i + 1)] : ring ? [Link(0)] : [])),
        []);

    /// <summary>
    /// Repeated left sides merge into one entry, so "a&gt;b a&gt;c" gives a the needs b and c. A
    /// name seen just on a right side gets no entry of its own: "a&gt;b c&gt;d e" lists three
    /// entries yet names five bundles, which is how the two count limits are told apart.
    /// </summary>
    private static BundleManifest Shape(string shape)
    {
        var needs = new Dictionary<string, List<string>>();
        var variants = new List<string>();
        foreach (var token in shape.Split(' '))
        {
            if (token.StartsWith('~'))
            {
                variants.Add(token[1..]);
                continue;
            }

            var parts = token.Split('>');
            if (!needs.TryGetValue(parts[0], out var list))
            {
                needs[parts[0]] = list = [];
            }

            // For a token without '>' the slice is empty, which leaves an entry with no needs.
            list.AddRange(parts[1..]);
        }

        return new BundleManifest(needs.Select(n => new KeyValuePair<string, string[]>(n.Key, [.. n.Value])), variants);
    }
}
