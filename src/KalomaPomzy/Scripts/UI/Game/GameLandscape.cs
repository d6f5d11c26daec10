using System.Numerics;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// Where the game screen's parts stand for the canvas's shape. On a portrait canvas the stage (field, chute and
/// bowl, in 1080 units of width) fills the height, the display stands above it and the item buttons beside the
/// bowl. A landscape canvas is too low for that: the stage is drawn smaller in the middle, starting right over the
/// bowl, and the display and the item buttons stand in the room left and right of it at the canvas's own size.
/// </summary>
public static class GameLandscape
{
    /// <summary>The stage's scale on a landscape canvas: the fruit still larger on screen than on the portrait column.</summary>
    public const float StageScale = 0.72f;

    /// <summary>Stage units under the bowl left off a landscape screen (the portrait item row stood there).</summary>
    public const float Cut = 80;

    /// <summary>Stage units over a landscape field: room for the teaching coach, the display being at the side.</summary>
    public const float TopPad = 170;

    /// <summary>How much higher the teaching coach and cards stand on a landscape stage, which has no display over it.</summary>
    public const float TeachLift = GameScreen.HudH - TopPad;

    /// <summary>The teaching coach and cards are drawn this much larger on a landscape stage, so their text reads like the display's.</summary>
    public const float TeachScale = 1.12f;

    /// <summary>The stage's width on a landscape canvas, in canvas units.</summary>
    public const float StageWidth = 1080 * StageScale;

    /// <summary>The stage's height in its own units on a landscape canvas <paramref name="canvasHeight"/> high.</summary>
    public static float StageHeight(float canvasHeight) => canvasHeight / StageScale + Cut;

    /// <summary>The field's height between the chute and what stands over it.</summary>
    public static float FieldHeight(float canvasHeight, bool landscape) =>
        landscape ? StageHeight(canvasHeight) - TopPad - GameScreen.FieldBottom : canvasHeight - GameScreen.HudH - GameScreen.FieldBottom;

    /// <summary>From the screen's side to the middle of the room beside a landscape stage, in canvas units.</summary>
    public static float SideCentre(float canvasWidth) => (canvasWidth - StageWidth) / 4;

    /// <summary>Lays the stage out: the full height on a portrait canvas, smaller and from the bottom on a landscape one.</summary>
    public static void PlaceStage(UiRect stage, float canvasHeight, bool landscape)
    {
        if (!landscape)
        {
            stage.AnchorMin = new Vector2(0.5f, 0);
            stage.AnchorMax = new Vector2(0.5f, 1);
            stage.Pivot = new Vector2(0.5f, 0.5f);
            stage.Size = new Vector2(1080, 0);
            stage.Offset = Vector2.Zero;
            stage.Scale = Vector2.One;
            return;
        }
        stage.SetAnchor(new Vector2(0.5f, 0));
        stage.Pivot = new Vector2(0.5f, 0);
        stage.Size = new Vector2(1080, StageHeight(canvasHeight));
        stage.Offset = new Vector2(0, -Cut * StageScale);
        stage.Scale = new Vector2(StageScale, StageScale);
    }
}
