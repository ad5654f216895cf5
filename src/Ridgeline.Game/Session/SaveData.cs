using Ridgeline.Engine;

namespace Ridgeline.Session;

/// <summary>
/// The player's progress. The field order is the member order of the save file, and the digest is
/// taken over that text, so fields are never reordered.
/// </summary>
public sealed class SaveData
{
    /// <summary>The live record. Replaced as a whole on load, on a detected modification and on a reset,
    /// so holders reach it through here every time. Before the first load it is a new record.</summary>
    public static SaveData Instance { get; set; } = new();

    internal static void ResetInstance() => Instance = new SaveData();

    public float MusicVolume = 1f;
    public float SFXVolume = 1f;
    public int Level = 1;
    public int Coins = 0;
    public int TesselAdsCounter = 1;
    public int TesselAdsConditionalCounter = 1;
    public List<bool> isPlayerUnlocked = new();
    public string hashOfSaveData = "";

    public SaveData()
    {
    }

    /// <summary>The digest copy: progress fields set, volumes and digest left at their new-record values.
    /// The list is shared, not copied, so the digest always covers the live unlock entries.</summary>
    public SaveData(int level, int coins, List<bool> isPlayerUnlocked, int tesselAdsCounter, int tesselAdsConditionalCounter)
    {
        Level = level;
        Coins = coins;
        this.isPlayerUnlocked = isPlayerUnlocked;
        TesselAdsCounter = tesselAdsCounter;
        TesselAdsConditionalCounter = tesselAdsConditionalCounter;
    }

    /// <summary>Adds coins, stopping at the largest balance rather than wrapping round to a debt.</summary>
    public void AddCoins(int amount)
    {
        long sum = (long)Coins + amount;
        Coins = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
