using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Headless;
using Motra.Input;
using Motra.Platform;
using Motra.UI;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.UI.DialogTests;

/// <summary>
/// The game on a headless host (temporary save, quiet sounds) with the dialogs driven by taps on their element
/// names, every save reason recorded, in a run of its own.
/// </summary>
public class DialogFixture : GameScreenFixture
{
    /// <summary>Reasons of the saves written since the fixture started, oldest first.</summary>
    protected readonly List<string> saves = new();

    public DialogFixture() : this(1080, 1920) { }

    protected DialogFixture(int width, int height) : base(width, height)
    {
        SaveManager.Saved += saves.Add;
        // The purchase sound, quiet like the rest, so it can be heard.
        Sfx.Add("coin", new float[64]);
    }

    public override void Dispose()
    {
        SaveManager.Saved -= saves.Add;
        base.Dispose();
    }

    /// <summary>The home screen, settled.</summary>
    protected void Home()
    {
        App.I!.ShowHome();
        host.StepSeconds(0.5f);
    }

    /// <summary>Lets a dialog that just opened finish growing in.</summary>
    protected void Opened() => host.StepSeconds(0.4f);

    /// <summary>The element at the end of <paramref name="path"/> inside the open dialog <paramref name="title"/>.</summary>
    protected static string In(string title, string path) => "Modal " + title + "/Body/" + path;

    protected void Tap(string title, string path) => host.TapElement(In(title, path));

    protected bool Shown(string title, string path) => host.Element(In(title, path)) != null;

    /// <summary>The label of a kit button of the open dialog.</summary>
    protected string? Label(string title, string button) => host.TextOf(In(title, button));

    protected string? TextIn(string title, string element) => host.TextOf(In(title, element));

    protected void Back() => PressKey(Key.Escape);

    /// <summary>Sets the coin balance without a toast in the way.</summary>
    protected static void Coins(int coins)
    {
        SaveManager.Data.coins = coins;
        SaveManager.Save("test");
    }

    /// <summary>
    /// Taps fruit that never lands on its twin (a kind not in the chute when there is one, else one that is not
    /// on top) until the chute overflows.
    /// </summary>
    protected void OverflowChute()
    {
        while (M.state == MatchState.Playing)
        {
            var top = M.chute.stack.Count > 0 ? M.chute.stack[^1].kind : -1;
            int best = -1;
            for (int i = 0; i < M.board.Width; i++)
            {
                if (M.board.Bottom(i) is not { } b || b.kind == top) continue;
                if (best < 0 || !M.chute.stack.Exists(s => s.kind == b.kind)) best = i;
            }
            Assert.True(best >= 0, "no column to overflow with");
            TapColumn(best, wait: false);
            host.RunUntil(() => !Game.Busy || M.state == MatchState.Failed, 5);
            if (M.state == MatchState.Playing) Settle();
        }
    }

    /// <summary>A lost level with the lost dialog up.</summary>
    protected void Lose(int level)
    {
        Start(level);
        OverflowChute();
        Assert.True(host.RunUntil(() => Dialogs("Chute Overflow!") == 1, 5), "the lost dialog never opened");
        Opened();
    }
}
