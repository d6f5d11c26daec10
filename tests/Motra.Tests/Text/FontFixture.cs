using Motra.Text;

namespace Motra.Tests.Text;

/// <summary>The packaged fonts, loaded once for the text tests; each test makes the fallback set its default font (<see cref="FontTest"/>).</summary>
public sealed class FontFixture
{
    public static string FontsDir => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
    public static string MainDir => Path.Combine(FontsDir, "Poetsen One SDF");
    public static string FallbackDir => Path.Combine(FontsDir, "Fallback");

    public FontFixture()
    {
        Fallback = Font.Load(FallbackDir);
        Main = Font.Load(MainDir);
        Main.AddFallback(Fallback);
    }

    public Font Main { get; }
    public Font Fallback { get; }
}

/// <summary>Text tests share the fonts (their glyph caches are the main thread's), so they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class TextCollection : ICollectionFixture<FontFixture>
{
    public const string Name = "Text";
}
