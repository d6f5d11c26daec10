using Motra.Scene;

namespace KalomaPomzy.UI;

/// <summary>The gift code panel. For now only what log-out uses.</summary>
public sealed class GiftCodePanel : Component
{
    static GiftCodePanel? open;

    /// <summary>Removes the open panel at once.</summary>
    public static void CloseIfOpen()
    {
        if (open.IsAlive()) open!.Node.Destroy();
        open = null;
    }
}
