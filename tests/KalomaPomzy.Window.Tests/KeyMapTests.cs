/*
 * Checks SdlInput.MapKey against a table of key codes; it is a plain function call, so no window
 * or shared fixture is needed.
 */
using Motra.Desktop;
using Motra.Input;
using SDL;

namespace KalomaPomzy.Window.Tests;

/// <summary>The keys the game plays with, from SDL's key codes.</summary>
public sealed class KeyMapTests
{
    /// <summary>
    /// Keypad digits give the same keys as the digit row, and F1 falls back to Key.Other.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_1, Key.D1)]
    [InlineData(SDL_Keycode.SDLK_9, Key.D9)]
    [InlineData(SDL_Keycode.SDLK_0, Key.D0)]
    [InlineData(SDL_Keycode.SDLK_KP_7, Key.D7)]
    [InlineData(SDL_Keycode.SDLK_A, Key.A)]
    [InlineData(SDL_Keycode.SDLK_H, Key.H)]
    [InlineData(SDL_Keycode.SDLK_Z, Key.Z)]
    [InlineData(SDL_Keycode.SDLK_SPACE, Key.Space)]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_UP, Key.Up)]
    [InlineData(SDL_Keycode.SDLK_F1, Key.Other)]
    public void KeyCodesMapToTheirKeys(SDL_Keycode code, Key key) => Assert.Equal(key, SdlInput.MapKey(code));
}
