using System.Numerics;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>What a piece of text on a platform screen is for; the style picks its colour and weight.</summary>
public enum OverlayText
{
    /// <summary>The main line of a page (an account, a product).</summary>
    Body,
    /// <summary>A smaller explaining line.</summary>
    Note,
    /// <summary>What the page is about in one word: a price, a code.</summary>
    Emphasis,
    /// <summary>What went wrong, or that the work is under way.</summary>
    Status,
}

/// <summary>What a button does, as its colour tells: go ahead, another way, back out, or lose something.</summary>
public enum OverlayRole
{
    Confirm,
    Choice,
    Cancel,
    Danger,
}

/// <summary>
/// The look of the platform side's own screens (payment sheet, account, sign-in, conflict, terms). The screens
/// lay their pieces out and name them; a style only draws them, so the executable can hand in the game's own
/// look without the platform side knowing the game. Every method makes a child of the given parent, named as
/// asked, placed with its centre at <c>at</c> from the parent's centre. Main thread only.
/// </summary>
public interface IOverlayStyle
{
    /// <summary>The dim over everything under the sheet, stretched over <paramref name="root"/>; it takes every tap.</summary>
    void Dim(UiRect root);

    /// <summary>The sheet's panel "Panel", centred on <paramref name="root"/>, <paramref name="size"/>; it takes its own taps.</summary>
    UiRect Panel(UiRect root, Vector2 size, OverlayRole accent);

    /// <summary>The panel's title "Title" along its top edge.</summary>
    UiRect Title(UiRect panel, string text, OverlayRole accent);

    /// <summary>A centred line that shrinks to half its size to fit <paramref name="width"/>.</summary>
    TextElement Text(UiRect parent, string name, string text, float size, Vector2 at, float width, OverlayText kind);

    /// <summary>A button whose label shrinks to fit.</summary>
    Button Button(UiRect parent, string name, string label, Vector2 at, Vector2 size, OverlayRole role, float labelSize);

    /// <summary>A framed box inside a panel that groups a few lines (one side of a comparison).</summary>
    UiRect Box(UiRect parent, string name, Vector2 at, Vector2 size);

    /// <summary>The frame of a one-line text field "name", with its shown text and its placeholder (both stretched over it).</summary>
    UiRect Field(UiRect parent, string name, Vector2 at, Vector2 size, float textSize, out TextElement text, out TextElement placeholder);

    /// <summary>The host's name for a reward item other than coins ("Hint"), as its own screens name it; none when
    /// the host brings no names (the payment sheet then counts such items as boosters).</summary>
    string? ItemName(int itemId) => null;
}
