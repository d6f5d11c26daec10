namespace KalomaPomzy.Tools.Art;

/// <summary>One picture of the art pack: its art name (the resource "Art/" + key, source "art/" + key + ".svg") and its size in pixels.</summary>
public sealed record ArtPicture(string Key, int Width, int Height)
{
    public string SourceFile => Key + ".svg";
    public string PngFile => Key + ".png";
}
