using KalomaPomzy.Meta;

namespace KalomaPomzy.Sdk;

public static partial class CloudSave
{
    /// <summary>A cloud snapshot as read: its format version and the whole save.</summary>
    public sealed class Envelope
    {
        public int schemaVersion;
        public SaveData save = null!;
    }
}
