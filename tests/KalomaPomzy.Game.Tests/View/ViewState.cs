namespace KalomaPomzy.Game.Tests.View;

/// <summary>The picture caches, the noise source and the sound service are process-wide: their tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ViewState
{
    public const string Name = "view state";
}
