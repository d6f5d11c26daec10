using Motra.Render;

namespace Motra.Loop;

/// <summary>Fills the frame's draw list in the render phase (the interface canvas is one).</summary>
public interface IFrameRenderer
{
    void Render(DrawList list);
}
