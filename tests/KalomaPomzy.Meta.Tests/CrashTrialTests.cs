using KalomaPomzy.Meta;
using KalomaPomzy.Tools;

namespace KalomaPomzy.Meta.Tests;

public class CrashTrialTests : SaveTestBase
{
    [Fact]
    public void A_saving_process_killed_at_random_never_loses_or_tears_a_reported_save()
    {
        var r = SaveTrialRunner.Run(kills: 30, Dir, seed: 20261223);
        Assert.True(r.Faults.Count == 0, string.Join("\n", r.Faults));
        Assert.Equal((30, 0, 0), (r.Kills, r.Lost, r.Torn));
        // The trial means something only if the children were saving when they died.
        Assert.True(r.SavesReported > 30, $"only {r.SavesReported} saves were reported");
    }

    [Fact]
    public void The_trial_check_tells_a_whole_record_from_a_mixed_one()
    {
        var d = new SaveData();
        Assert.Null(SaveTrialRunner.Check(d));
        SaveManager.ReplaceAll(d, "trial", write: false);
        SaveTrialRunner.Stamp(d, 41);
        SaveManager.Save("trial");
        Assert.Null(SaveTrialRunner.Check(d));
        d.coins++;
        Assert.NotNull(SaveTrialRunner.Check(d));

        // A main file cut short falls back to the backup (here none: a fresh record, which the trial counts as lost).
        string text = File.ReadAllText(Main);
        File.WriteAllText(Main, text[..(text.Length / 2)]);
        Restart();
        Assert.Equal(0, SaveManager.Data.runsPlayed);
    }
}
