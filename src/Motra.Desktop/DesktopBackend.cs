namespace Motra.Desktop;

/// <summary>The desktop backend: SDL3 window, OpenGL drawing, audio output and OS input.</summary>
public static class DesktopBackend
{
}
