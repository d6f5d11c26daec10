using Motra.Scene;

namespace Motra.UI;

/// <summary>The keyboard and gamepad focus of the current runtime, by name (see <see cref="FocusNavigator"/>).</summary>
public static class UiFocus
{
    static FocusNavigator Nav => UiSystem.Current.Focus;

    /// <summary>The focused element, or none.</summary>
    public static Node? Current => Nav.Current;

    /// <summary>The focus should be shown (keys or a pad in use).</summary>
    public static bool Visible => Nav.Visible;

    /// <summary>Keys or a pad are in use, whether or not the focus is on something this very frame.</summary>
    public static bool Wanted => Nav.Wanted;

    /// <summary>Keeps the focus on something reachable now (a ring calls this each frame before it draws).</summary>
    public static void Refresh() => Nav.Refresh();

    public static void Set(Node node) => Nav.Set(node);

    /// <summary>Whether Space presses what has the focus, as Enter does (on unless a screen gives Space another job).</summary>
    public static bool SpacePresses
    {
        get => Nav.SpacePresses;
        set => Nav.SpacePresses = value;
    }

    public static void Hide() => Nav.Hide();
}
