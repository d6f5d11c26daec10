using System.Numerics;

namespace KalomaPomzy.UI;

/// <summary>
/// Where the home screen's parts stand in its safe area: the title, the logo and the floating fruit from the top
/// centre, the level, the play button and the menu from the bottom centre, the version line from its anchor.
/// A portrait canvas stacks them down its 1920 units; a landscape one, 1200 units high, stacks them closer and
/// spreads the floating fruit into its width.
/// </summary>
public sealed record HomeLayout(
    float TitleY1, float TitleY2, float LogoY, Vector2 LogoSize,
    float PillY, float PlayY, float MenuY,
    Vector2 VersionAnchor, Vector2 VersionPos,
    Vector2[] FloatSpots, bool SideRoom)
{
    /// <summary>
    /// Three over the title (clear of the wallet), one at each end of it and three under it, so none hides behind
    /// the letters; a tall window adds the isle, a wide one the side fruit.
    /// </summary>
    public static readonly HomeLayout Portrait = new(
        -470, -640, -560, new Vector2(980, 620),
        760, 540, 270,
        new Vector2(0.5f, 0), new Vector2(0, 100),
        [
            new(-400, -250), new(-120, -215), new(150, -250),
            new(-480, -560), new(480, -560),
            new(-380, -900), new(0, -930), new(390, -900),
        ],
        true);

    /// <summary>
    /// The same stack closer together, the version in the lower right corner, the fruit in two columns each side
    /// of it, clear of the title, the play button, the menu and the wallet.
    /// </summary>
    public static readonly HomeLayout Landscape = new(
        -172, -338, -260, new Vector2(720, 450),
        640, 440, 170,
        new Vector2(1, 0), new Vector2(-110, 40),
        [
            new(-620, -170), new(600, -250),
            new(-720, -450), new(720, -470),
            new(-560, -700), new(560, -720),
            new(-770, -960), new(770, -950),
        ],
        false);

    /// <summary>The arrangement for the shell's canvas now.</summary>
    public static HomeLayout Current => ScreenShape.IsLandscape ? Landscape : Portrait;
}
