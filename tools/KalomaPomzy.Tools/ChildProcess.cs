using System.Diagnostics;

namespace KalomaPomzy.Tools;

/// <summary>How the tools start .NET programs of their own (this tool again, the services server) as children.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet executable this tool runs under, else the SDK's, else "dotnet" from the PATH.</summary>
    public static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>
    /// <paramref name="assembly"/> run by dotnet with <paramref name="args"/>, its output redirected. The runtime's
    /// diagnostic pipes are off: a child the trials kill would leave them behind in the temporary folder.
    /// </summary>
    public static ProcessStartInfo Dotnet(string assembly, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(assembly);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        return psi;
    }

    /// <summary>This tool again as a child, running <paramref name="args"/> (a command and its words).</summary>
    public static ProcessStartInfo Tool(params string[] args) => Dotnet(typeof(ChildProcess).Assembly.Location, args);
}
