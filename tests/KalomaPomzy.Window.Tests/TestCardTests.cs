using KalomaPomzy.Window.Tests.Scenes;
using Motra.Desktop;
using Motra.Platform;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class TestCardTests
{
    readonly WindowFixture fx;

    public TestCardTests(WindowFixture fx) => this.fx = fx;

    internal static Font LoadFont() => Font.Load(Path.Combine(AppPaths.ResourcesFolder, "Fonts", "Poetsen One SDF"));

    [Fact]
    public void The_hand_built_test_card_draws_every_part_in_four_draw_calls()
    {
        var card = new TestCard(LoadFont());
        var list = new DrawList();
        var f = fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            card.Build(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
            fx.Renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
            var frame = fx.Renderer.ReadPixels();
            fx.Window.Swap();
            return frame;
        });
        SceneChecks.AssertScene(f, 0.5f);
        // The opaque sand goes unblended, a batch of its own; images and glyphs share one atlas page; the clipped
        // child is the only other batch.
        Assert.Equal(4, fx.Renderer.DrawCalls);
    }
}
