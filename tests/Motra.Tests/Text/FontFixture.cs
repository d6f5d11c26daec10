using Motra.Text;

namespace Motra.Tests.Text;

/// <summary>The packaged fonts, loaded once for the text tests; the fallback set is also the default font.</summary>
public sealed class FontFixture : IDisposable
{
    public static string FontsDir => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
    public static string MainDir => Path.Combine(FontsDir, "Poetsen One SDF");
    public static string FallbackDir => Path.Combine(FontsDir, "Fallback");

    public FontFixture()
    {
        Fallback = Font.Load(FallbackDir);
        Font.Default = Fallback;
        Main = Font.Load(MainDir);
        Main.AddFallback(Fallback);
    }

    public Font Main { get; }
    public Font Fallback { get; }

    public void Dispose() => Font.ResetForTests();
}

/// <summary>Text tests share the fonts and the default font, so they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class TextCollection : ICollectionFixture<FontFixture>
{
    public const string Name = "Text";
}
