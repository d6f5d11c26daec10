/*
 * Sends game snapshots through CopyStamp.Add and CopyStamp.Split and compares the text that comes
 * back character by character. Split returns the text and the computer, or the untouched text and
 * null when it finds no note.
 */
using PeloriDesktop;

namespace PeloriServices.Tests.Platform;

/// <summary>The note of the computer a cloud copy was written on: added on upload, taken off exactly on download.</summary>
public sealed class CopyStampTests
{
    static readonly Computer Desk = new("DESK", "0123456789abcdef0123456789abcdef");

    [Theory]
    [InlineData("{\"schemaVersion\":1,\"save\":{\"level\":3}}")]
    [InlineData("{\"schemaVersion\":1,\"save\":{\"level\":3},\"grants\":{\"k\":[]}}")]
    [InlineData("{}")]
    public void A_stamped_copy_gives_back_the_game_s_text_exactly_and_who_wrote_it(string snapshot)
    {
        string stored = CopyStamp.Add(snapshot, Desk);
        Assert.NotEqual(snapshot, stored);
        // Parsing proves the stamped text is still valid JSON, also for "{}", where there is no
        // member to put a comma after.
        using (var doc = System.Text.Json.JsonDocument.Parse(stored))
            Assert.Equal("DESK", doc.RootElement.GetProperty("writtenBy").GetProperty("name").GetString());
        var (data, by) = CopyStamp.Split(stored);
        Assert.Equal(snapshot, data);
        Assert.Equal(Desk, by);
    }

    /// <summary>
    /// A writtenBy inside save belongs to the game and is not the note, and text that is not JSON
    /// comes back without an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"schemaVersion\":1,\"save\":{\"level\":3}}")]
    [InlineData("{\"schemaVersion\":1,\"save\":{\"writtenBy\":1}}")]
    [InlineData("[]")]
    [InlineData("not json")]
    public void A_copy_without_the_note_reads_as_it_is(string stored)
        => Assert.Equal((stored, (Computer?)null), CopyStamp.Split(stored));

    /// <summary>
    /// Cleaning cuts at the first dot, drops outer spaces, quotes, backslashes, braces and control
    /// characters, and keeps 15 characters at most.
    /// </summary>
    [Theory]
    [InlineData("kitchen-pc.home.lan", "kitchen-pc")]
    [InlineData("  a\"b\\c{d}\u0007e  ", "abcde")]
    [InlineData("a-very-long-computer-name", "a-very-long-com")]
    [InlineData("", "")]
    public void Names_are_short_and_clean_on_the_way_in_and_out(string raw, string shown)
    {
        Assert.Equal(shown, Computer.Clean(raw));
        // A name written elsewhere (or by hand) is cleaned again when read.
        string stored = "{\"save\":{},\"writtenBy\":{\"name\":" + System.Text.Json.JsonSerializer.Serialize(raw) + ",\"id\":\"" + Desk.Id + "\"}}";
        // A raw name with a brace makes Split find no note at all, so By is null; an empty name
        // still gives a computer.
        Assert.Equal(raw.Contains('{') ? null : shown, CopyStamp.Split(stored).By?.Name);
    }
}
