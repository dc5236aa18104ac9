namespace HotBag.Engine.IO;

/// <summary>How sure a write is to outlive a power cut once it returns.</summary>
public enum Durability
{
    /// <summary>
    /// The new content reaches the disk when the system writes it back. A crash before that may bring back the
    /// old file, never half of the new one. For files that come in batches: the batch flushes once (<see cref="IDisk.Flush"/>).
    /// </summary>
    Deferred,

    /// <summary>The file and its name in its folder are on the disk when the write returns.</summary>
    Flushed,
}
