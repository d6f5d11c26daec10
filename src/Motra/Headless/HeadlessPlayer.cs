using System.Numerics;
using Motra.Scene;
using Motra.UI;

namespace Motra.Headless;

/// <summary>
/// Drives the interface of a headless host the way a player would: find an element by its name, tap it,
/// read its text. Screen tests use these instead of reaching into a screen's fields.
/// </summary>
public static class HeadlessPlayer
{
    /// <summary>
    /// The first active interface element, in drawing order, whose name is <paramref name="nameOrPath"/>, or whose
    /// path ends with it when it holds a "/" ("Shop/Close"). Null when there is none.
    /// </summary>
    public static UiRect? Element(this HeadlessHost host, string nameOrPath)
    {
        var roots = host.Runtime.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var n = FindActive(roots[i], nameOrPath);
            if (n != null) return UiRect.Of(n);
        }
        return null;
    }

    /// <summary>Taps the centre of the element on screen and runs one frame; throws when no such element is shown.</summary>
    public static void TapElement(this HeadlessHost host, string nameOrPath)
    {
        var rt = host.Element(nameOrPath) ?? throw new InvalidOperationException($"no active element \"{nameOrPath}\" on screen");
        host.Tap(rt.ScreenBounds.Center);
        host.Step();
    }

    /// <summary>The text of the element's first text (the element itself or below it), or null.</summary>
    public static string? TextOf(this HeadlessHost host, string nameOrPath) =>
        host.Element(nameOrPath)?.Node.GetInChildren<TextElement>(includeInactive: false)?.Text;

    /// <summary>The screen position of the element's centre, for drags and presses of a test's own.</summary>
    public static Vector2 CentreOf(this HeadlessHost host, string nameOrPath) =>
        (host.Element(nameOrPath) ?? throw new InvalidOperationException($"no active element \"{nameOrPath}\" on screen")).ScreenBounds.Center;

    /// <summary>The element the keyboard and gamepad focus is on, as the ring shows it; null when none.</summary>
    public static UiRect? Focused(this HeadlessHost host)
    {
        UiFocus.Refresh();
        return UiFocus.Current is { } n ? UiRect.Of(n) : null;
    }

    /// <summary>The focused element's name, or null.</summary>
    public static string? FocusedName(this HeadlessHost host) => host.Focused()?.Node.Name;

    /// <summary>Presses a key and runs one frame, as <see cref="TapElement"/> does for a tap.</summary>
    public static void Key(this HeadlessHost host, Input.Key key)
    {
        host.PressKey(key);
        host.Step();
    }

    /// <summary>Presses a gamepad button and runs one frame.</summary>
    public static void Button(this HeadlessHost host, Input.GamepadButton button)
    {
        host.PressButton(button);
        host.Step();
    }

    static Node? FindActive(Node n, string nameOrPath)
    {
        if (!n.ActiveInHierarchy || n.IsDestroying) return null;
        if (n.Layout is UiRect && Matches(n, nameOrPath)) return n;
        for (int i = 0; i < n.ChildCount; i++)
        {
            var hit = FindActive(n.GetChild(i), nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    static bool Matches(Node n, string nameOrPath)
    {
        if (!nameOrPath.Contains('/')) return n.Name == nameOrPath;
        return n.Path == nameOrPath || n.Path.EndsWith("/" + nameOrPath, StringComparison.Ordinal);
    }
}
