/*
 * Checks the arguments, settles the picture size and leaves the drawing to DialogTour.Run, which
 * creates DIR if needed.
 */
namespace KalomaPomzy.Tools.Commands;

/// <summary>Only the dialogs' tour pictures, for looking at them while working on them.</summary>
public sealed class DialogShotsCommand : ToolCommand
{
    public override string Name => "dialog-shots";
    public override string Arguments => "DIR [WIDTH HEIGHT]";
    public override string Summary => "the dialogs' tour pictures as PNG";
    public override bool Hidden => true;

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        // WIDTH and HEIGHT come together or not at all: DIR alone gives 1080x1920, while DIR 720
        // is refused.
        if (args.Count is not (1 or 3)) throw Bad($"{Name} takes {Arguments}");
        int w = args.Count == 3 ? ParseInt(args[1], "WIDTH") : 1080;
        int h = args.Count == 3 ? ParseInt(args[2], "HEIGHT") : 1920;
        DialogTour.Run(args[0], w, h, output);
        return 0;
    }
}
