using Ridgeline.Engine;

namespace Ridgeline.Menus;

/// <summary>
/// What the player has bought in the store and which of it is worn, kept in the preferences (so it is
/// replaced atomically with them) and never in the save file, whose digest stays as it is. The store
/// itself grants nothing: the game records each purchase here and reads the looks from here.
/// </summary>
public static class StoreInventory
{
    public const string OwnedKey = "StoreOwned";
    public const string EquippedKeyPrefix = "StoreEquipped.";
    /// <summary>Bounds on what is read back: the preferences file is the user's to edit.</summary>
    public const int MaxItems = 64;
    public const int MaxIdentifierLength = 64;

    private static List<string>? owned;

    internal static void Reset()
    {
        owned = null;
        Version = 0;
    }

    /// <summary>Bumped on every change, so the looks on show can follow without listening.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<string> Owned => Load();

    public static bool Owns(string? identifier) => identifier != null && Load().Contains(identifier);

    /// <summary>Records a bought item; false when the identifier is not a plain name, already owned, or the list is full.</summary>
    public static bool Add(string? identifier)
    {
        if (!IsPlainName(identifier))
        {
            Log.Warning($"Store inventory: '{identifier}' is not an item identifier and is not recorded.");
            return false;
        }
        var list = Load();
        if (list.Contains(identifier!)) return false;
        if (list.Count >= MaxItems)
        {
            Log.Warning($"Store inventory: {MaxItems} items are owned already; '{identifier}' is not recorded.");
            return false;
        }
        list.Add(identifier!);
        Prefs.SetString(OwnedKey, string.Join(',', list));
        Version++;
        return true;
    }

    /// <summary>The owned item worn in <paramref name="slot"/>, or null for the game's own look.</summary>
    public static string? Equipped(string slot)
    {
        var id = Prefs.GetString(EquippedKeyPrefix + slot, "");
        return id.Length > 0 && Owns(id) ? id : null;
    }

    /// <summary>Wears an owned item in <paramref name="slot"/>, or the game's own look with null; false for an item not owned.</summary>
    public static bool Equip(string slot, string? identifier)
    {
        if (!IsPlainName(slot)) return false;
        if (identifier == null)
        {
            Prefs.DeleteKey(EquippedKeyPrefix + slot);
            Version++;
            return true;
        }
        if (!Owns(identifier)) return false;
        Prefs.SetString(EquippedKeyPrefix + slot, identifier);
        Version++;
        return true;
    }

    /// <summary>Forgets every item and every choice (a reset of all progress).</summary>
    public static void Clear(IEnumerable<string> slots)
    {
        Prefs.DeleteKey(OwnedKey);
        foreach (var slot in slots) Prefs.DeleteKey(EquippedKeyPrefix + slot);
        owned = new List<string>();
        Version++;
    }

    private static List<string> Load()
    {
        if (owned != null) return owned;
        owned = new List<string>();
        var stored = Prefs.GetString(OwnedKey, "");
        if (stored.Length > MaxItems * (MaxIdentifierLength + 1))
        {
            Log.Warning($"Store inventory: '{OwnedKey}' is longer than {MaxItems} items can be; only its first items are read.");
            stored = stored[..(MaxItems * (MaxIdentifierLength + 1))];
        }
        foreach (var part in stored.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (owned.Count >= MaxItems) break;
            if (IsPlainName(part) && !owned.Contains(part)) owned.Add(part);
        }
        return owned;
    }

    /// <summary>Lower-case letters, digits, '_' and '-', at most <see cref="MaxIdentifierLength"/> long.</summary>
    public static bool IsPlainName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxIdentifierLength) return false;
        foreach (char ch in s)
            if (!(ch is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-')) return false;
        return true;
    }
}
