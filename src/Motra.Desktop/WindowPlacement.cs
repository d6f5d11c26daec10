using System.Globalization;
using Motra.Platform;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// Where the window was and how large, kept in a small text file ("x y width height", logical units) so the next
/// start opens it there. A file that does not parse, or a place no display shows any more, is ignored.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>The smallest and largest sizes taken back from the file.</summary>
    public const int MinSide = 90, MaxSide = 16384;

    public static WindowPlacement? Read(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Parse(text);
    }

    public static WindowPlacement? Parse(string text)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        if (v[2] < MinSide || v[3] < MinSide || v[2] > MaxSide || v[3] > MaxSide) return null;
        if (Math.Abs((long)v[0]) > 1 << 20 || Math.Abs((long)v[1]) > 1 << 20) return null;
        return new WindowPlacement(v[0], v[1], v[2], v[3]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}");

    /// <summary>Writes the placement; a failure is logged and otherwise ignored.</summary>
    public void Write(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Files.WriteAtomic(path, ToString() + "\n", path + ".tmp", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Desktop] the window's place could not be kept: {Log.Escape(e.Message)}");
        }
    }

    /// <summary>Whether a display shows at least a title bar's worth of the window's top edge.</summary>
    public unsafe bool IsOnAnyDisplay()
    {
        int count;
        SDL_DisplayID* ids = SDL_GetDisplays(&count);
        if (ids == null) return false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                SDL_Rect b;
                if (!SDL_GetDisplayUsableBounds(ids[i], &b)) continue;
                int left = Math.Max(X, b.x), right = Math.Min(X + Width, b.x + b.w);
                if (right - left >= 48 && Y >= b.y && Y < b.y + b.h - 24) return true;
            }
            return false;
        }
        finally { SDL_free(ids); }
    }
}
