using Motra.UI;

namespace KalomaPomzy.UI;

public sealed partial class ToastHost
{
    /// <summary>The plate and text of a toast on screen; kept in the pool between toasts.</summary>
    public sealed class View
    {
        internal readonly UiRect rect;
        internal readonly AlphaGroup group;
        internal readonly Image background;
        internal readonly TextElement label;
        internal float targetY;

        internal View(UiRect rect, AlphaGroup group, Image background, TextElement label)
        {
            this.rect = rect;
            this.group = group;
            this.background = background;
            this.label = label;
        }
    }
}
