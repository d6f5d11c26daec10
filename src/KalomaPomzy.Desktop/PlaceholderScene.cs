using Motra.Desktop;
using Motra.Loop;
using Motra.Render;

namespace KalomaPomzy.Desktop;

/// <summary>What the window shows until the game's own start-up is wired in: the backend's test card.</summary>
sealed class PlaceholderScene(TestCard card) : IFrameRenderer
{
    public void Render(DrawList list) => card.Build(list, list.Width, list.Height);
}
