namespace HotBag.Engine.Logging;

/// <summary>Log lines on the console: warnings and errors to the error stream, the rest to the output.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Debug) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level < minimum)
        {
            return;
        }

        var line = "[" + level.Name() + "] " + message;
        if (level >= LogLevel.Warning)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }
}
