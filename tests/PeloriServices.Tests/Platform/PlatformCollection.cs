namespace PeloriServices.Tests.Platform;

/// <summary>
/// The platform-side tests share the engine's host, the facade and the data folder (all process-wide): they run
/// one at a time, and apart from every other test of the assembly.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform side";
}
