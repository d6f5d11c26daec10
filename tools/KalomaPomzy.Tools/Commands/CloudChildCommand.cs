using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Tools;

/// <summary>
/// One game process of <see cref="CloudTrialCommand"/>: the real game in an offscreen window with the desktop
/// platform side, on the data folder and packaged assets it is given. It waits for the home screen, reports
/// what the home screen shows, does its step, and quits.
/// </summary>
public sealed class CloudChildCommand : ToolCommand
{
    public const string CommandName = "cloudchild";
    public const int TimeoutSeconds = 60;

    public override string Name => CommandName;
    public override string Arguments => "DATA RESOURCES win|look";
    public override bool Hidden => true;
    public override string Summary => "(used by cloudtrial) start the game on DATA, report its home screen, win a level (win) or not (look)";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 3);
        string step = args[2];
        if (step is not ("win" or "look")) throw Bad("the step is win or look, not \"" + step + "\"");
        AppIdentity.Use(GameInfo.Identity);
        AppPaths.SetDataFolder(Path.GetFullPath(args[0]));
        AppPaths.SetResourcesFolder(Path.GetFullPath(args[1]));
        Log.OpenInDataFolder();
        PeloriDesktopPlatform.Register();

        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, VideoDriver = "offscreen", AudioDriver = "dummy" });
        using var runtime = new Runtime(host.Audio);
        var script = new Script(step, output);
        runtime.OnLaunch(App.Launch);
        runtime.OnLaunch(() => new Node("[CloudChild]") { KeepAcrossScenes = true }.Add<ScriptDriver>().Script = script);
        host.Run(runtime);
        output.Flush();
        return script.Outcome;
    }

    /// <summary>The child's steps, one check a frame.</summary>
    sealed class Script(string step, TextWriter output)
    {
        readonly DateTime deadline = DateTime.UtcNow.AddSeconds(TimeoutSeconds);
        int stage;
        int homeFrames;
        bool synced;

        public int Outcome { get; private set; } = 1;

        public void Frame()
        {
            if (DateTime.UtcNow > deadline)
            {
                Say("timed out at stage " + stage);
                AppInfo.Quit();
                return;
            }
            switch (stage)
            {
                case 0:
                    if (App.I?.Current is not HomeScreen || !SdkAccount.IsReady) return;
                    // The home screen's texts are filled as it starts, a frame after it is shown.
                    if (++homeFrames < 3) return;
                    SdkBootstrap.EventReceived += OnEvent;
                    Say($"home user={SdkAccount.UserId} level={TextOf("LevelPill")} wallet={TextOf("Wallet")}");
                    stage = step == "win" ? 1 : 3;
                    break;
                case 1:
                    // What the game screen does on a win: the level recorded, then its coins in one save.
                    int level = SaveManager.Data.level;
                    SaveManager.RecordWin(level, 3);
                    Inventory.Add(ItemIds.Coin, 40, "level_win");
                    Say($"won level={level} now level={SaveManager.Data.level} coins={SaveManager.Data.coins}");
                    synced = false;
                    stage = 2;
                    break;
                case 2:
                    if (!synced) return;
                    Say("uploaded");
                    stage = 3;
                    break;
                case 3:
                    Outcome = 0;
                    AppInfo.Quit();
                    stage = 4;
                    break;
            }
        }

        void OnEvent(string name, string payload)
        {
            if (name != SdkEvents.CloudSyncStateChanged) return;
            var p = SdkPayload.Parse(payload);
            if (stage == 2 && SdkPayload.Str(p, "state") == "SYNCED")
            {
                synced = true;
            }
            Say("cloud " + SdkPayload.Str(p, "state") + " v" + SdkPayload.Str(p, "version"));
        }

        void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    static string TextOf(string name)
    {
        var roots = Runtime.Current.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Find(roots[i], name) is { } n)
                return n.GetInChildren<TextElement>(includeInactive: false)?.Text ?? "";
        return "";
    }

    static Node? Find(Node n, string name)
    {
        if (!n.ActiveInHierarchy || n.IsDestroying) return null;
        if (n.Layout is UiRect && n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Find(n.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    sealed class ScriptDriver : Component
    {
        public Script? Script;

        protected override void OnUpdate() => Script?.Frame();
    }
}
