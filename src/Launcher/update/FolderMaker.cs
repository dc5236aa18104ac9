namespace HotBag.Launcher.Update;

/// <summary>
/// Makes the folders of files about to be written, each folder once: an update of tens of thousands of files in
/// a few dozen folders would otherwise ask the disk about the same folders tens of thousands of times.
/// One lives for one pass of the update, so a folder removed between passes is made again.
/// </summary>
internal sealed class FolderMaker
{
    private readonly HashSet<string> _made;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public FolderMaker()
    {
        _made = new HashSet<string>(StringComparer.Ordinal);
        _lookup = _made.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public void MakeFolderOf(string file)
    {
        // Looked up by span: asked for every file of a manifest, it allocates only for a new folder.
        var folder = Path.GetDirectoryName(file.AsSpan());
        if (!folder.IsEmpty && !_lookup.Contains(folder))
        {
            var name = folder.ToString();
            _made.Add(name);
            Directory.CreateDirectory(name);
        }
    }
}
