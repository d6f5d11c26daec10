/*
 * Carries the state ToastHost keeps for one request. The host sets view on activation and clears
 * it on recycling, so an unfinished entry without a view is queued. Merging changes the text or
 * counter but keeps the first request's options.
 */
namespace KalomaPomzy.UI;

public sealed partial class ToastHost
{
    /// <summary>One requested toast: queued, on screen (fading in, holding, fading out) or finished, which is final.</summary>
    public sealed class Entry
    {
        internal readonly ToastHost host;
        internal string text;
        internal readonly ToastOptions options;
        internal int mergedValue;
        /// <summary>
        /// Limits merging only while queued; a shown toast merges at any age.
        /// </summary>
        internal float lastMergeTime;
        internal readonly float createdTime;
        internal float phaseTime;
        internal int phase;
        internal bool finished;
        internal View? view;
        internal readonly ToastHandle handle;

        internal Entry(ToastHost host, string text, ToastOptions options, float now)
        {
            this.host = host;
            this.text = text;
            this.options = options;
            mergedValue = options.mergeValue;
            lastMergeTime = createdTime = now;
            handle = new ToastHandle(this);
        }

        internal const int FadingIn = 0, Holding = 1, FadingOut = 2;

        internal string MergeKey => options.mergeKey ?? "";
    }
}
