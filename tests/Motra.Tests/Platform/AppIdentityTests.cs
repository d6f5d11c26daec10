/*
 * Tests the app's identity and the escaping of text for the log. AppIdentity.Use must reject names
 * that could act as paths and otherwise decides the data folder and log file names. Log.Quote and
 * Log.Escape must turn arbitrary text into something without raw control characters.
 */
using Motra.Platform;

namespace Motra.Tests.Interop;

/// <summary>The identity the executable hands the engine, and outside text made safe for the log.</summary>
public sealed class AppIdentityTests : ScopedTest
{
    [Theory]
    [InlineData("../up", "a.log", "Shot")]
    [InlineData("Game", "logs/a.log", "Shot")]
    [InlineData("Game", "a.log", "")]
    [InlineData("..", "a.log", "Shot")]
    [InlineData("Game", "a.log", "dir/Shot")]
    public void Names_that_would_become_paths_are_refused(string folder, string log, string prefix)
    {
        var before = AppIdentity.Current;
        Assert.Throws<ArgumentException>(() => AppIdentity.Use(new AppIdentity(folder, log, "Title", prefix)));
        // A refused identity must leave the current one in place, so checking has to come before
        // replacing.
        Assert.Same(before, AppIdentity.Current);
    }

    [Fact]
    public void The_data_folder_is_named_by_the_app()
    {
        var before = AppIdentity.Current;
        try
        {
            AppIdentity.Use(new AppIdentity("SomeGame", "somegame.log", "Some Game", "SomeGame"));
            Assert.Equal("SomeGame", Path.GetFileName(AppPaths.DataFolder));
            Assert.Equal("somegame.log", Log.FileName);
        }
        finally { AppIdentity.Use(before); }
    }

    /// <summary>
    /// The limit counts neither the quotes nor the dots: with 3, eight letters become three inside
    /// the quotes and the dots follow outside. Null gives the same result as empty text.
    /// </summary>
    [Theory]
    [InlineData("plain", 80, "\"plain\"")]
    [InlineData("a\"b\\c", 80, "\"a\\\"b\\\\c\"")]
    [InlineData("nul\0line\nret\r\ttab", 80, "\"nul\\u0000line\\nret\\r\\ttab\"")]
    [InlineData("abcdefgh", 3, "\"abc\"...")]
    [InlineData("", 10, "\"\"")]
    [InlineData(null, 10, "\"\"")]
    public void Quote_escapes_control_characters_and_cuts_long_text(string? text, int max, string expected) =>
        Assert.Equal(expected, Log.Quote(text, max));

    [Fact]
    public void Escaped_text_never_holds_a_control_character()
    {
        // Holds each UTF-16 code unit once, in order. U+DBFF is followed by U+DC00, which form a
        // valid surrogate pair, so even paired surrogates must come out escaped. Passing the full
        // length keeps the text from being cut.
        var all = new string(Enumerable.Range(0, 0x10000).Select(i => (char)i).ToArray());
        string e = Log.Escape(all, all.Length);
        Assert.DoesNotContain(e, char.IsControl);
        Assert.DoesNotContain(e, char.IsSurrogate);
    }
}
