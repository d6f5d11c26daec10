/*
 * Runs a catalogue file through the same parser as the game and shows what came out of it. Run
 * checks the arguments, reads the text, picks the revision rule and calls StoreCatalog.TryParse.
 * An unreadable file or a parse error becomes one error line and exit code 1; otherwise a heading
 * and one line per product follow.
 */
using System.Globalization;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using Motra.Platform;

namespace KalomaPomzy.Tools;

/// <summary>
/// Reads a catalogue file exactly as the game does, for the people who write them: as a remote catalogue (a
/// revision required) or, with --fallback, as the packaged one (no revision). Prints each product, or the error.
/// </summary>
public sealed class CatalogCommand : ToolCommand
{
    public override string Name => "catalog";
    public override string Arguments => "validate FILE [--fallback]";
    public override string Summary => "read FILE as a remote (or packaged) store catalogue, print its products; exit 1 on an error";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        // The count is tested first, so args[0] is read only when it exists.
        if (args.Count is < 2 or > 3 || args[0] != "validate") throw Bad($"{Name} takes {Arguments}");
        bool fallback = false;
        if (args.Count == 3)
        {
            if (args[2] != "--fallback") throw Bad($"unknown option \"{args[2]}\"");
            fallback = true;
        }
        string text;
        try
        {
            text = Files.ReadAllText(args[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"error: cannot read {args[1]}: {e.Message}");
            return 1;
        }
        // The rule cuts both ways: a remote catalogue without a revision fails, and so does a
        // packaged one that has it.
        var rule = fallback ? StoreCatalog.Revision.Forbidden : StoreCatalog.Revision.Required;
        if (!StoreCatalog.TryParse(text, rule, out var catalog, out string? error))
        {
            output.WriteLine("error: " + Log.Escape(error, 400));
            return 1;
        }
        int count = catalog!.iap.Count;
        // For a remote catalogue of revision 7 with one product this prints "revision 7, 1
        // product"; the shop note is added only above ShopShows.
        output.WriteLine((fallback ? "packaged catalogue" : "revision " + catalog.revision.ToString(CultureInfo.InvariantCulture))
            + ", " + count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " product" : " products")
            + (count > ShopShows ? $" (the shop shows the first {ShopShows})" : ""));
        foreach (var p in catalog.iap)
            output.WriteLine($"{Log.Escape(p.productId)}  {Log.Escape(p.PriceLabel)}  {string.Join(", ", p.rewards.Select(Label))}");
        return 0;
    }

    /// <summary>
    /// Taken from the dialog itself, so the note follows any change of its limit.
    /// </summary>
    const int ShopShows = UI.ShopDialog.MaxPacks;

    static string Label(Reward r) => ItemIds.DisplayName(r.itemId) + " x" + r.amount.ToString(CultureInfo.InvariantCulture);
}
