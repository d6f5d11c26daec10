namespace PeloriServices;

/// <summary>Picks the services by configuration: an address means HTTP, none means embedded.</summary>
public static class PeloriApiFactory
{
    /// <param name="servicesUrl">the server's address; empty or null for the embedded services</param>
    /// <param name="embeddedDatabasePath">the SQLite file of the embedded services (its folder is created)</param>
    public static IPeloriApi Create(string? servicesUrl, string embeddedDatabasePath, TimeSpan? httpTimeout = null)
    {
        if (!string.IsNullOrWhiteSpace(servicesUrl))
            return new PeloriHttpApi(servicesUrl.Trim(), httpTimeout);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(embeddedDatabasePath));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        return new PeloriEmbeddedApi(embeddedDatabasePath);
    }
}
