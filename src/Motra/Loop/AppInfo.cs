using System.Reflection;

namespace Motra.Loop;

/// <summary>The application's version and its request to quit.</summary>
public static class AppInfo
{
    static string? version;

    /// <summary>
    /// The version of the entry assembly: its informational version without a "+build" suffix, else its
    /// assembly version in three parts.
    /// </summary>
    public static string Version
    {
        get => version ??= ReadVersion(Assembly.GetEntryAssembly());
        set => version = value;
    }

    internal static string ReadVersion(Assembly? a)
    {
        if (a == null) return "0.0.0";
        string? info = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        Version? v = a.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>Asks the host to close the app after this frame.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();
}
