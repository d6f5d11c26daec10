using Motra.Text;

namespace Motra.Tests.Text;

/// <summary>A text test in its own scope, whose default font is the shared fallback set.</summary>
public abstract class FontTest : ScopedTest
{
    protected readonly FontFixture fonts;

    protected FontTest(FontFixture fonts)
    {
        this.fonts = fonts;
        Font.Default = fonts.Fallback;
    }
}
