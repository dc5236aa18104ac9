using System.Text;

namespace HotBag.Engine.Logging;

/// <summary>Appends to a log file, flushing each line so a crash keeps what led up to it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine(level == LogLevel.Error ? "[error] " + message : "[info] " + message);

    public void Dispose() => _writer.Dispose();
}
