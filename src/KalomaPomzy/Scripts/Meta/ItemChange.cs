namespace KalomaPomzy.Meta;

/// <summary>The notice of one balance change; <see cref="source"/> is also the save reason.</summary>
public readonly record struct ItemChange(int itemId, int oldValue, int newValue, string source)
{
    public int Delta => newValue - oldValue;
}
