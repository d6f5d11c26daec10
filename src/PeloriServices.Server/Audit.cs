using Microsoft.Extensions.Logging;

namespace PeloriServices.Server;

/// <summary>One line per operator action, by whom (the address or "cli"), never with the operator key.</summary>
internal static class Audit
{
    public static void Write(ILogger log, string by, string action, string detail) =>
        log.LogInformation("[Audit] {By} {Action} {Detail}", by, action, detail);

    public static string Line(string by, string action, string detail) => $"[Audit] {by} {action} {detail}".TrimEnd();
}
