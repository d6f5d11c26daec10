namespace KalomaPomzy.Meta;

/// <summary>An amount of one item to grant; in the save file an object with members itemId and amount.</summary>
public readonly record struct Reward(int itemId, int amount)
{
    public override string ToString() => $"({itemId}, {amount})";
}
