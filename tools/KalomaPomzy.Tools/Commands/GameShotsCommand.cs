namespace KalomaPomzy.Tools.Commands;

/// <summary>Only the game screen's pictures of the tour, for looking at them while working on it.</summary>
public sealed class GameShotsCommand : ToolCommand
{
    public override string Name => "game-shots";
    public override string Arguments => "DIR [WIDTH HEIGHT]";
    public override string Summary => "the game screen's tour pictures as PNG";
    public override bool Hidden => true;

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count is not (1 or 3)) throw Bad($"{Name} takes {Arguments}");
        int w = args.Count == 3 ? ParseInt(args[1], "WIDTH") : 1080;
        int h = args.Count == 3 ? ParseInt(args[2], "HEIGHT") : 1920;
        GameTour.Run(args[0], w, h, output);
        return 0;
    }
}
