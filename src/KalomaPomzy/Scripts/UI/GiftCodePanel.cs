using System.Numerics;
using KalomaPomzy.Sdk;
using Motra.Input;
using Motra.Loop;
using Motra.Platform;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The gift code panel: the SDK's template "UI/PeloriSdkGiftCode" with this component on its copy. It wires the
/// template's field and buttons to <see cref="GiftCodeService"/>, locks them while a redemption runs, keeps the
/// typing focus in the field and takes the back key. At most one panel exists. Main thread only.
/// </summary>
public sealed class GiftCodePanel : Component
{
    public const string PrefabPath = "UI/PeloriSdkGiftCode";

    /// <summary>Width to height above which the template is scaled by the screen's height (wider than 9:16).</summary>
    public const float TallestAspect = 0.5625f;

    /// <summary>What the empty field says while the player is on a gamepad, which cannot type a code.</summary>
    public const string NeedsKeyboardText = "Typing needs a keyboard";

    sealed class State
    {
        public GiftCodePanel? open;
    }

    static State S => AppScope.Current.Get<State>();

    TextField? input;
    string? placeholderText;
    Button? claim;
    Button? close;

    /// <summary>The panel on screen, if any.</summary>
    public static GiftCodePanel? Current => S.open is { } open && open.IsAlive() && !open.Node.IsDestroying ? open : null;

    /// <summary>Shows the panel unless one is open.</summary>
    public static void Open()
    {
        if (Current != null) return;
        var template = Resource.Load<Template>(PrefabPath);
        if (template == null)
        {
            Log.Error("[GiftCode] panel prefab missing at Resources/" + PrefabPath);
            return;
        }
        Node copy = template.Instantiate();
        S.open = copy.Add<GiftCodePanel>();
        S.open.FitCanvas();
    }

    // The template's own canvas reference, which the window's shape scales.
    Canvas? scaler;
    Vector2 templateReference;
    float templateMatch;
    int fittedWidth, fittedHeight;

    /// <summary>The canvas for the window now, again whenever the window is resized while the panel is up.</summary>
    void FitCanvas()
    {
        if (scaler == null)
        {
            if (Node.Get<Canvas>() is not { } canvas) return;
            scaler = canvas;
            templateReference = canvas.ReferenceSize;
            templateMatch = canvas.Match;
        }
        fittedWidth = UiScreen.Width;
        fittedHeight = UiScreen.Height;
        if (fittedHeight <= 0) return;
        // A wide screen would make a width-matched template tall and cut; scale it by the height instead.
        bool wide = (float)fittedWidth / fittedHeight > TallestAspect;
        scaler.Match = wide ? 1 : templateMatch;
        // On a low landscape canvas as large as the shell's own text. The window's own shape, not the shell's,
        // which may follow the resize later in this frame.
        bool landscape = ScreenShape.For(fittedWidth, fittedHeight).landscape;
        scaler.ReferenceSize = wide && landscape ? templateReference * new Vector2(1, ScreenShape.LandscapeHeight / App.RefHeight) : templateReference;
    }

    /// <summary>Removes the open panel at once, whatever the service is doing.</summary>
    public static void CloseIfOpen()
    {
        var s = S;
        if (s.open.IsAlive()) s.open!.Node.Destroy();
        s.open = null;
    }

    protected override void OnAwake()
    {
        Node? anim = Node.Find("OpenAnim");
        input = anim?.Find("RedeemCodePanel/Bg")?.Get<TextField>();
        claim = anim?.Find("ClaimBtn")?.Get<Button>();
        close = anim?.Find("CloseBtn")?.Get<Button>();
        if (input == null || claim == null || close == null)
            Log.Error("[GiftCode] panel template lacks its field or buttons");
        if (input != null)
        {
            input.CharacterLimit = GiftCodeService.MaxLength;
            // Enter in the field claims; the field has ended its typing by then, so nothing else hears that Enter.
            input.Submitted += _ => Claim();
            placeholderText = input.Placeholder?.Text;
            // Typing starts at the left, where the caret of an empty field stands before the placeholder's
            // first letter rather than in its middle.
            if (input.TextComponent != null) input.TextComponent.Alignment = TextAlignment.Left;
            if (input.Placeholder != null) input.Placeholder.Alignment = TextAlignment.Left;
        }
        claim?.Node.GetOrAdd<DefaultFocus>();
        claim?.AddClickListener(Claim);
        close?.AddClickListener(Close);
        GiftCodeService.Finished -= OnFinished;
        GiftCodeService.Finished += OnFinished;
    }

    protected override void OnStart()
    {
        Refresh();
        Focus();
    }

    protected override void OnUpdate()
    {
        if (UiScreen.Width != fittedWidth || UiScreen.Height != fittedHeight) FitCanvas();
        if (UiInput.BackWentDown)
        {
            // The shell reads the back key after every update and skips a frame marked here.
            App.BackHandledFrame = FrameTime.Count;
            Close();
            return;
        }
        if (input?.Placeholder is { } hint && placeholderText != null)
        {
            bool pad = Runtime.Current.Input.LastDevice == InputDevice.Gamepad;
            string want = pad ? NeedsKeyboardText : placeholderText;
            if (hint.Text != want) hint.Text = want;
        }
    }

    void Refresh()
    {
        bool idle = !GiftCodeService.Busy || GiftCodeService.TimedOut;
        if (input != null) input.Interactable = idle;
        if (close != null) close.Interactable = idle;
        if (claim != null) claim.Interactable = !GiftCodeService.Busy;
    }

    void Claim()
    {
        if (GiftCodeService.Busy || input == null) return;
        if (GiftCodeService.Redeem(input.Text)) Refresh();
        else Focus();
    }

    void Focus()
    {
        if (input is not { Interactable: true }) return;
        input.Select();
        input.ActivateInput();
    }

    void OnFinished(RedeemOutcome outcome)
    {
        Refresh();
        // The field keeps the keyboard: emptied after a success, ready for the next code; the code kept for
        // correction otherwise.
        if (outcome == RedeemOutcome.Success && input != null) input.Text = "";
        Focus();
    }

    /// <summary>Closes the panel unless a redemption still within its time limit runs.</summary>
    void Close()
    {
        if (GiftCodeService.Busy && !GiftCodeService.TimedOut) return;
        Node.Destroy();
    }

    protected override void OnDestroyed()
    {
        GiftCodeService.Finished -= OnFinished;
        var s = S;
        if (s.open == this) s.open = null;
    }
}
