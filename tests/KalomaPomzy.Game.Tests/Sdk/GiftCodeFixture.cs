using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>
/// The game started on a headless host with the scripted platform side in place of the desktop one, the gift-code
/// service and panel fresh, and helpers to look at what the player sees: the toasts, the panel, its field.
/// </summary>
public class GiftCodeFixture : ShellFixture
{
    protected readonly List<ScriptedGiftBridge> scripted = new();
    protected readonly List<RedeemOutcome> finished = new();

    protected GiftCodeFixture(int width = 1080, int height = 1920) : base(width, height)
    {
        ScriptedGiftBridge.Register(scripted);
    }

    protected ScriptedGiftBridge Bridge => scripted[^1];

    /// <summary>Starts the game up to the home screen and listens to the service's outcomes.</summary>
    protected void Start()
    {
        ReachHome();
        GiftCodeService.Finished += finished.Add;
    }

    /// <summary>The texts of the toasts on screen, oldest first.</summary>
    protected List<string> Toasts()
    {
        var list = new List<string>();
        var root = host.Element("[ToastHost]/SafeArea");
        if (root == null) return list;
        foreach (Node n in root.Node.Children)
            if (n.ActiveInHierarchy && n.Name == "Toast") list.Add(n.GetInChildren<TextElement>()!.Text);
        return list;
    }

    protected int PanelCount()
    {
        int n = 0;
        foreach (Node root in Motra.Loop.Runtime.Current.Scene.Roots)
            if (root.Name == "PeloriSdkGiftCode" && !root.IsDestroying) n++;
        return n;
    }

    protected bool PanelShown => host.Element("OpenAnim/RedeemCodePanel/Bg") != null;

    protected TextField Field => host.Element("OpenAnim/RedeemCodePanel/Bg")!.Node.Get<TextField>()!;

    protected Button ClaimButton => host.Element("OpenAnim/ClaimBtn")!.Node.Get<Button>()!;

    protected Button CloseButton => host.Element("OpenAnim/CloseBtn")!.Node.Get<Button>()!;

    /// <summary>Opens the panel and lets its first frame put the focus in the field.</summary>
    protected void OpenPanel()
    {
        GiftCodePanel.Open();
        host.Step();
    }

    /// <summary>Types into the focused field as a keyboard would.</summary>
    protected void Type(string text)
    {
        host.Send(InputEvent.Typed(text));
        host.Step();
    }

    /// <summary>A redemption sent with <paramref name="code"/> through the panel's claim button.</summary>
    protected void Claim(string code)
    {
        Type(code);
        host.TapElement("OpenAnim/ClaimBtn");
    }

    /// <summary>Steps past the service's time-out with long frames (real time only moves with frames).</summary>
    protected void PassTimeout()
    {
        float was = host.FrameSeconds;
        host.FrameSeconds = 0.25f;
        host.StepSeconds(GiftCodeService.TimeoutSeconds + 0.5f);
        host.FrameSeconds = was;
    }
}
