namespace HotBag.Tool.Publish;

/// <summary>What a publish wrote: the folder, its size in bytes, and the licence files it carries.</summary>
public sealed record PublishResult(string OutputFolder, long Bytes, IReadOnlyList<string> Licences);
