/*
 * Checks the layout of home in screen coordinates at two window heights, comparing the fruit
 * centres and the isle with the title's actual letters instead of its wider layout rectangles.
 */
using System.Numerics;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Headless;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>Home's floating fruit stand around the title, and a taller window gains scenery.</summary>
public sealed class HomeSceneryTests
{
    /// <summary>
    /// Opens the fixture's protected members to the test, which makes its own fixture per case
    /// because the window size is a constructor argument.
    /// </summary>
    sealed class Home(int width, int height) : ShellFixture(width, height)
    {
        public HeadlessHost Host => host;
        public void Reach() => ReachHome();
    }

    // The letters of a title line: its text's own width, centred in its rectangle.
    static RectF Letters(UiRect line)
    {
        var text = line.Node.Get<TextElement>()!;
        RectF r = line.ScreenBounds;
        float w = text.PreferredSizeOf(text.Text).X * r.width / line.RectSize.X;
        return new RectF(r.x + (r.width - w) / 2, r.y, w, r.height);
    }

    /// <summary>
    /// The comparisons are strict, so a point exactly on an edge counts as outside.
    /// </summary>
    static bool Inside(RectF r, Vector2 p) => p.X > r.x && p.X < r.x + r.width && p.Y > r.y && p.Y < r.y + r.height;

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2400, true)]
    public void NoFloatingFruitHidesBehindTheTitleAndATallWindowHasAnIsle(int width, int height, bool isle)
    {
        using var home = new Home(width, height);
        home.Reach();
        var host = home.Host;
        var titles = new[] { Letters(host.Element("Kaloma")!), Letters(host.Element("Pomzy")!) };
        for (int i = 0; i < 8; i++)
        {
            Vector2 c = host.Element("Float" + i)!.ScreenBounds.Center;
            Assert.DoesNotContain(titles, t => Inside(t, c));
        }
        Assert.Equal(isle, host.Element("Isle") != null);
        if (isle)
        {
            // Between the title and the level, clear of both.
            RectF at = host.Element("Isle")!.ScreenBounds, pill = host.Element("LevelPill")!.ScreenBounds;
            // Y grows upwards here: the isle's bottom must lie above the pill's top, and its top
            // below the lower title line's bottom.
            Assert.True(at.y > pill.y + pill.height, $"isle {at} over the level {pill}");
            Assert.True(at.y + at.height < titles[1].y, $"isle {at} over the title {titles[1]}");
        }
    }
}
