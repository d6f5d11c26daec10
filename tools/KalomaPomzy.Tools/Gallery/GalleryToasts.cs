using Motra.Text;
using Motra.UI;
using KalomaPomzy.UI;

namespace KalomaPomzy.Tools.Gallery;

/// <summary>The gallery's toast column: buttons that raise toasts of every kind go here.</summary>
public static class GalleryToasts
{
    /// <summary>Fills <paramref name="area"/>, the marked toast column of <paramref name="gallery"/>.</summary>
    public static void Build(Gallery gallery, UiRect area)
    {
        var t = Ui.Text(area, "Toast buttons come here", 32, Ui.Muted);
        t.Node.Name = "Toast placeholder";
        t.WordWrap = true;
        Ui.Stretch(t);
    }
}
