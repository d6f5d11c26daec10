using System.Collections.Concurrent;
using Motra.Loop;

namespace Motra.Platform;

/// <summary>
/// The engine's own state in one scope, in plain fields: <see cref="Runtime.Current"/> and the others are read many
/// times a frame, so they cost one scope read and a field, never a lookup.
/// </summary>
internal sealed class EngineState
{
    /// <summary>The runtime made last in this scope, until it is disposed.</summary>
    public Runtime? runtime;

    /// <summary>Folders pointed elsewhere (tests, tools); null: the default.</summary>
    public volatile string? dataFolder, resourcesFolder;

    /// <summary>The platform classes registered by name, and the host's activity.</summary>
    public readonly ConcurrentDictionary<string, Func<object>> platformClasses = new(StringComparer.Ordinal);
    public volatile object? activity;

    /// <summary>The clock the game reads, and who the running app is.</summary>
    public volatile IClock clock = Clock.System;
    public volatile AppIdentity identity = AppIdentity.Unnamed;

    /// <summary>The interface of this scope's current runtime, and its plain white texture.</summary>
    public UI.UiSystem? ui;
    public Graphics.Texture? white;
}
