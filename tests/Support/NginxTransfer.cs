using System.Globalization;

namespace HotBag.Testing;

/// <summary>One answer in nginx's access log: the request line, its status and the body bytes it sent.</summary>
public sealed record NginxTransfer(string Request, int Status, long BodyBytes)
{
    /// <summary>The path asked for, such as "/assets/files.txt".</summary>
    public string Path => Request.Split(' ')[1];

    /// <summary>
    /// Reads a line of the documented configuration's log, nginx's usual format:
    /// 127.0.0.1 - - [24/Dec/2026:14:00:00 +0000] "GET /assets/big.bin HTTP/1.1" 206 1048576 "-" "-"
    /// (a line of the request alone stands for itself).
    /// </summary>
    public static NginxTransfer Parse(string line)
    {
        var parts = line.Split('"');
        if (parts.Length < 3)
        {
            return new NginxTransfer(line, 0, 0);
        }

        var answer = parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new NginxTransfer(parts[1], int.Parse(answer[0], CultureInfo.InvariantCulture), long.Parse(answer[1], CultureInfo.InvariantCulture));
    }
}
