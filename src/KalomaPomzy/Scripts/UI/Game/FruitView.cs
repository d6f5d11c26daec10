using KalomaPomzy.Core;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>One fruit on screen: on the board, flying, or in the chute.</summary>
public sealed class FruitView
{
    public FruitView(Cell cell, Image img)
    {
        this.cell = cell;
        this.img = img;
        rt = img.Rect;
    }

    public readonly Cell cell;
    public readonly UiRect rt;
    public readonly Image img;

    /// <summary>The generated cover while the fruit is hidden; none when face up or covered by the art picture.</summary>
    public UiRect? mystery;
}
