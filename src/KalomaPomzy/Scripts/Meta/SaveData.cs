using System.Text.Json.Serialization;
using KalomaPomzy.Core;

namespace KalomaPomzy.Meta;

/// <summary>
/// Everything the game remembers about the player. The fields are the members of the save file, in the
/// same order; callers change them directly and then ask <see cref="SaveManager"/> to write.
/// </summary>
public sealed class SaveData
{
    public const int CurrentVersion = 1;
    public const int StartCoins = 200;

    public int version = CurrentVersion;
    /// <summary>Time of the last successful or attempted write, ms since 1970-01-01 UTC.</summary>
    public long updatedAtUnixMs;
    public int coins = StartCoins;
    /// <summary>Booster counts by slot: hint, clear, shuffle, extra slot.</summary>
    public int[] items = StartItems;
    /// <summary>Next level to play.</summary>
    public int level = 1;
    /// <summary>Best stars per level; entry n - 1 is level n.</summary>
    public List<int> stars = new();
    public int runsPlayed;
    public int fruitsPopped;
    /// <summary>Fruit kinds popped at least once, in order of first pop.</summary>
    public List<int> seenFruits = new();
    public bool sound = true;
    public bool music = true;
    public bool rumble = true;
    /// <summary>Keys of purchases and gift codes already granted, oldest first.</summary>
    public List<string> grantedTransactions = new();
    public List<PendingPurchase> pendingPurchases = new();
    public List<PendingRedeem> pendingRedeems = new();
    /// <summary>Teaching moments already shown ("basics", "lock", "mystery", "wave"), in order of showing.</summary>
    public List<string> lessons = new();

    /// <summary>A fresh copy of the start booster counts.</summary>
    public static int[] StartItems => Balance.StartItems;

    [JsonIgnore]
    public int TotalStars
    {
        get
        {
            int sum = 0;
            foreach (int s in stars) sum += s;
            return sum;
        }
    }

    /// <summary>Whether this record holds anything a fresh one does not (a cloud copy worth keeping).</summary>
    [JsonIgnore]
    public bool HasProgress
    {
        get
        {
            if (level > 1 || stars.Count > 0 || runsPlayed > 0 || fruitsPopped > 0 || seenFruits.Count > 0) return true;
            if (coins != StartCoins) return true;
            int[] start = Balance.StartItems;
            for (int s = 0; s < start.Length; s++)
                if (s >= items.Length || items[s] != start[s]) return true;
            return grantedTransactions.Count > 0 || pendingPurchases.Count > 0 || pendingRedeems.Count > 0;
        }
    }
}
