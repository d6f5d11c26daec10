using System.Collections.Immutable;

namespace KalomaPomzy.Core;

/// <summary>The twelve fruit kinds, as three parallel tables indexed by kind.</summary>
public static class Fruit
{
    /// <summary>Names shown to the player (fruit album).</summary>
    public static readonly ImmutableArray<string> Names =
    [
        "Pineapple", "Mango", "Coconut", "Papaya", "Dragon Fruit", "Passion Fruit",
        "Banana", "Starfruit", "Lychee", "Mangosteen", "Guava", "Watermelon",
    ];

    /// <summary>Resource keys; optional fruit art is named "fruit_" + key.</summary>
    public static readonly ImmutableArray<string> Keys =
    [
        "pineapple", "mango", "coconut", "papaya", "dragonfruit", "passionfruit",
        "banana", "starfruit", "lychee", "mangosteen", "guava", "watermelon",
    ];

    /// <summary>RGB tints as six upper-case hex digits without "#".</summary>
    public static readonly ImmutableArray<string> Tints =
    [
        "FFC93C", "FF9F1C", "8D6E63", "FF7043", "EC407A", "7E57C2",
        "FFE36E", "C6E03B", "FFB3C1", "6A1B9A", "9CCC65", "4CAF50",
    ];
}
