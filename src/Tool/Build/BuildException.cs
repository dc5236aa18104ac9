namespace HotBag.Tool.Build;

/// <summary>A bad input that stops the build; the message names the file.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message)
        : base(message)
    {
    }

    public BuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
