using KalomaPomzy.Meta;

namespace KalomaPomzy.UI;

/// <summary>The teaching moments, each shown once; the save remembers which were shown.</summary>
public static class Lessons
{
    /// <summary>Level 1's hand over the first moves.</summary>
    public const string Basics = "basics";

    /// <summary>The first full chute: the locked fourth slot.</summary>
    public const string Lock = "lock";

    /// <summary>The first level with "?" fruit.</summary>
    public const string Mystery = "mystery";

    /// <summary>The first Big Wave level.</summary>
    public const string Wave = "wave";

    public static readonly IReadOnlyList<string> All = [Basics, Lock, Mystery, Wave];

    public static bool Done(string lesson) => SaveManager.Data.lessons.Contains(lesson);

    /// <summary>Notes the lesson as shown and saves, so neither a restart nor the next run shows it again.</summary>
    public static void MarkDone(string lesson)
    {
        if (Done(lesson)) return;
        SaveManager.Data.lessons.Add(lesson);
        SaveManager.Save("settings");
    }

    /// <summary>"How to play": every lesson shows again at its moment.</summary>
    public static void Forget()
    {
        SaveManager.Data.lessons.Clear();
        SaveManager.Save("settings");
    }
}
