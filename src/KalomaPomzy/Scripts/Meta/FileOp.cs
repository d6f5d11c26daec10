namespace KalomaPomzy.Meta;

/// <summary>One step of a file write, as <see cref="SaveFiles.Seam"/> hears it.</summary>
public enum FileOp
{
    /// <summary>A file opened for writing (created or truncated).</summary>
    Write,
    /// <summary>Its bytes handed to the OS only.</summary>
    Flush,
    /// <summary>Its bytes on the disk.</summary>
    FlushToDisk,
    /// <summary>A file renamed over another.</summary>
    Rename,
    /// <summary>A file put in another's place, the old one kept as the backup.</summary>
    Replace,
}
