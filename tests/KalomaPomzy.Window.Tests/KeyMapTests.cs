using Motra.Desktop;
using Motra.Input;
using SDL;

namespace KalomaPomzy.Window.Tests;

/// <summary>The keys the game plays with, from SDL's key codes.</summary>
public sealed class KeyMapTests
{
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

/// <summary>Which key presses paste the clipboard.</summary>
public sealed class PasteKeyTests
{
    [Theory]
    [InlineData(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LCTRL, true)]
    [InlineData(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_RCTRL, true)]
    [InlineData(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LGUI, true)]
    [InlineData(SDL_Keycode.SDLK_INSERT, SDL_Keymod.SDL_KMOD_LSHIFT, true)]
    [InlineData(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_NONE, false)]
    [InlineData(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LSHIFT, false)]
    [InlineData(SDL_Keycode.SDLK_C, SDL_Keymod.SDL_KMOD_LCTRL, false)]
    [InlineData(SDL_Keycode.SDLK_INSERT, SDL_Keymod.SDL_KMOD_NONE, false)]
    public void CtrlV_and_ShiftInsert_paste(SDL_Keycode code, SDL_Keymod mod, bool paste) => Assert.Equal(paste, SdlInput.IsPaste(code, mod));
}
