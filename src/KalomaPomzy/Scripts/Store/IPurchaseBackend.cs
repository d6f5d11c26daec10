namespace KalomaPomzy.Store;

/// <summary>What purchases go through.</summary>
public interface IPurchaseBackend
{
}
