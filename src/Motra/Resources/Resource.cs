namespace Motra.Resources;

/// <summary>Packaged resources by path.</summary>
public static class Resource
{
    public static void ResetForTests() { }
}
