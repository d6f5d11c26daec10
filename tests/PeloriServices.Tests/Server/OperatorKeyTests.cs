/*
 * Checks how an operator key is compared and how it is loaded from a file. Matches accepts the
 * exact text alone, and FromSettings builds a key from the trimmed first line of the file at the
 * given path.
 */
using PeloriServices.Server;

namespace PeloriServices.Tests.Server;

public sealed class OperatorKeyTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelori-key-tests-" + Guid.NewGuid().ToString("N"));

    public OperatorKeyTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Only_the_whole_key_matches()
    {
        var key = new OperatorKey("correct horse battery staple");
        Assert.True(key.Matches("correct horse battery staple"));
        Assert.False(key.Matches("correct horse battery stapl"));
        Assert.False(key.Matches("correct horse battery staple "));
        Assert.False(key.Matches("CORRECT HORSE BATTERY STAPLE"));
        Assert.False(key.Matches(""));
        Assert.False(key.Matches(null));
        // A key built from null matches nothing, so a caller that sends an empty key does not get
        // in where none was set.
        Assert.False(new OperatorKey(null).Matches(""));
        Assert.False(new OperatorKey("").Configured);
    }

    [Fact]
    public void The_key_file_gives_its_first_line()
    {
        string file = Path.Combine(folder, "operator.key");
        File.WriteAllText(file, "  s3cret-from-file \r\nsecond line\n");
        var key = OperatorKey.FromSettings(file);
        Assert.True(key.Matches("s3cret-from-file"));
        Assert.False(key.Matches("second line"));

        // A blank first line throws instead of giving an unconfigured key, so a mistake in the
        // file shows at once.
        File.WriteAllText(file, "\n");
        Assert.Throws<ArgumentException>(() => OperatorKey.FromSettings(file));
    }
}
