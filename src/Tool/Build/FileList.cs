using System.Security.Cryptography;
using System.Text;

namespace HotBag.Tool.Build;

/// <summary>Writes files.txt: one "path|md5" line per file, "/" separators, lower-case digests, sorted by path.</summary>
public static class FileList
{
    public static byte[] Compose(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var text = new StringBuilder();
        foreach (var (path, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            text.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
