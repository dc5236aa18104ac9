/*
 * Escapes text so that it fits on one line, and turns it back. Unescape reverses Escape exactly
 * because a literal backslash is doubled: without that, a typed backslash and n would come back as
 * a line feed.
 */
using System.Text;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>Keeps every protocol line one line: backslash, carriage return and line feed travel escaped.</summary>
public static class DebugText
{
    public static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny('\\', '\n', '\r') < 0)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '\\' => @"\\",
                '\n' => @"\n",
                '\r' => @"\r",
                _ => c.ToString(),
            });
        }

        return sb.ToString();
    }

    public static string Unescape(string text)
    {
        if (!text.Contains('\\', StringComparison.Ordinal))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            // The pair is consumed together, so an escaped backslash followed by n gives a
            // backslash and an n. An unknown escape loses its backslash; a lone one at the end is
            // kept.
            if (text[i] == '\\' && i + 1 < text.Length)
            {
                i++;
                sb.Append(text[i] switch
                {
                    'n' => '\n',
                    'r' => '\r',
                    _ => text[i],
                });
            }
            else
            {
                sb.Append(text[i]);
            }
        }

        return sb.ToString();
    }
}
