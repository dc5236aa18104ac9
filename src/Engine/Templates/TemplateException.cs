namespace HotBag.Engine.Templates;

/// <summary>A template that cannot be read or made: the message names the file, the node and the field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
