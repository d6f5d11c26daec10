using KalomaPomzy.Core;
using Motra.Graphics;
using Motra.Resources;

namespace KalomaPomzy.UI;

/// <summary>
/// The packaged pictures the home screen shows first (the logo, every fruit, the coin) are decoded on a worker
/// while the boot screen is up, so building the home screen finds them read. <see cref="Ui.Art"/> then takes
/// them from the resource cache; one it asks for before the worker got to it is simply read there.
/// </summary>
public static class ArtReadAhead
{
    static readonly string[] Names = ["logo", "coin", .. Fruit.Keys.Select(k => "fruit_" + k)];

    /// <summary>Starts reading; the task ends when every picture was read (or found missing).</summary>
    public static Task Start() => Task.Run(static () =>
    {
        foreach (string name in Names) Resource.Load<Sprite>(Ui.ArtFolder + name);
    });
}
