using System.Diagnostics;
using System.Reflection;

namespace HotBag.Tool.Tests;

/// <summary>
/// The built hotbag, started as a user starts it: its own process, inside the repository, with the test's
/// temporary per-user folders. Its output is collected line by line as it comes; the process is ended, with
/// whatever it started, when the test is done with it.
/// </summary>
internal sealed class ToolProcess : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Lock _lock = new();

    private ToolProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string ToolDll { get; } = Path.GetFullPath(typeof(ToolProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotBagTool").Value!);

    /// <summary>Everything printed so far, standard output and error in the order they arrived.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    public int ExitCode => _process.ExitCode;

    public static ToolProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Repository.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ToolDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new ToolProcess(Process.Start(start)!);
    }

    /// <summary>Runs the tool to its end.</summary>
    public static ToolProcess Run(params string[] args)
    {
        var tool = Start(args);
        tool.WaitForExit();
        return tool;
    }

    public void WaitForExit()
    {
        if (!_process.WaitForExit(Limit))
        {
            Dispose();
            Assert.Fail($"hotbag did not end within {Limit.TotalSeconds} s:\n{Output}");
        }

        _process.WaitForExit();
    }

    /// <summary>Waits for a line that <paramref name="match"/> picks, and returns it; fails saying what it awaited.</summary>
    public string WaitForLine(Func<string, bool> match, string what, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (limit ?? Limit))
        {
            if (Lines.FirstOrDefault(match) is { } line)
            {
                return line;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                if (Lines.FirstOrDefault(match) is { } last)
                {
                    return last;
                }

                break;
            }

            Thread.Sleep(20);
        }

        Assert.Fail($"never happened: {what}\n{Output}");
        return string.Empty;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (_lock)
            {
                _lines.Add(line);
            }
        }
    }
}
