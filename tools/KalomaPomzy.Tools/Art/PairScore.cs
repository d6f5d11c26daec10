namespace KalomaPomzy.Tools.Art;

/// <summary>
/// How far apart two fruit pictures look at chute size. Grey is the mean |ΔL*| (greyscale); Protan, Deutan and
/// Tritan are the mean ΔE (CIE 1976) under each simulated dichromacy; Silhouette is 1 − IoU of the two alpha masks.
/// Means are taken over the union of both masks.
/// </summary>
public sealed record PairScore(int A, int B, double Grey, double Protan, double Deutan, double Tritan, double Silhouette)
{
    /// <summary>The least of the four views' differences: how the pair fares for its hardest viewer.</summary>
    public double Weakest => Math.Min(Math.Min(Grey, Protan), Math.Min(Deutan, Tritan));
}
