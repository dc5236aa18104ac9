/*
 * Writes test files of chosen sizes and a files.txt for them, then returns their relative paths
 * and total bytes.
 */
using HotBag.Testing;

namespace HotBag.Bench;

/// <summary>A folder of random files under the server's root with its files.txt, written once per bench run.</summary>
internal sealed record FileSet(string Name, IReadOnlyList<string> Paths, long Bytes)
{
    public int Count => Paths.Count;

    public static FileSet Write(string serverRoot, string name, int count, Func<int, long> sizeOf)
    {
        var folder = Path.Combine(serverRoot, name);
        Directory.CreateDirectory(folder);
        // Seeded by the name's length, so a repeated run with the same arguments writes the same
        // bytes.
        var random = new Random(name.Length);
        var paths = new List<string>(count);
        var total = 0L;
        var buffer = new byte[1 << 20];
        for (var i = 0; i < count; i++)
        {
            // Spreads the files over 20 folders: index 45 becomes b05/f00045.vexil3d.
            var path = $"b{i % 20:00}/f{i:00000}.vexil3d";
            Directory.CreateDirectory(Path.Combine(folder, $"b{i % 20:00}"));
            using (var file = File.Create(Path.Combine(folder, path)))
            {
                // Writes in pieces of up to 1 MiB: 2.5 MiB takes two full pieces and a half one. A
                // size of zero leaves an empty file.
                for (var left = sizeOf(i); left > 0; left -= buffer.Length)
                {
                    var chunk = (int)Math.Min(left, buffer.Length);
                    random.NextBytes(buffer.AsSpan(0, chunk));
                    file.Write(buffer, 0, chunk);
                    total += chunk;
                }
            }

            paths.Add(path);
        }

        if (count == 0)
        {
            File.WriteAllText(Path.Combine(folder, "files.txt"), string.Empty);
        }
        else
        {
            LoopbackNginx.WriteManifestWithMd5sum(folder);
        }

        return new FileSet(name, paths, total);
    }
}
