namespace HotBag.Launcher.Update;

/// <summary>
/// Makes the folders of files about to be written, each folder once: an update of tens of thousands of files in
/// a few dozen folders would otherwise ask the disk about the same folders tens of thousands of times.
/// One lives for one pass of the update, so a folder removed between passes is made again.
/// </summary>
internal sealed class FolderMaker
{
    private readonly HashSet<string> _made = new(StringComparer.Ordinal);

    public void MakeFolderOf(string file)
    {
        var folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder) && _made.Add(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }
}
