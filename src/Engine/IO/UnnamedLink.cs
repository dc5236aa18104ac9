namespace HotBag.Engine.IO;

/// <summary>How giving a file without a name its name went (<see cref="NativeFiles.LinkUnnamed"/>).</summary>
internal enum UnnamedLink
{
    Named,

    /// <summary>A file of that name is there.</summary>
    Taken,

    /// <summary>The name lies on another file system than the file.</summary>
    Elsewhere,

    /// <summary>The system makes no such links here, or not for this program.</summary>
    Refused,
}
