using Engine;
using Engine.Rendering;

public enum PriceType
{
    Coin = 0,
    Ads = 1,
}

/// <summary>What an item costs, in the unit that <see cref="type"/> names.</summary>
[Serializable]
public struct PricePattern
{
    public PriceType type;
    public int value;

    public PricePattern(PriceType type, int value)
    {
        this.type = type;
        this.value = value;
    }

    public readonly bool IsCoin => type == PriceType.Coin;
}

/// <summary>A playable character of the shop: its saved unlocked flag is "UnlockCharacterKey_" + id.</summary>
public sealed class CharacterItem
{
    /// <summary>The asset name: the one saved as the chosen character and found under "Character/".</summary>
    public string name = "";
    public string id = "";
    public Template? character;
    public float height;
    public Sprite? icon;
    public Sprite? childIcon;
    public PricePattern pricePattern = new(PriceType.Coin, 500);

    public string UnlockKey => "UnlockCharacterKey_" + id;

    public bool IsUnlock
    {
        get => DataManager.GetBool(UnlockKey);
        set => DataManager.SetBool(UnlockKey, value);
    }
}

public sealed class CharacterTable
{
    public CharacterItem[] characterItem = [];

    public CharacterItem this[int index]
    {
        get => characterItem[index];
        set => characterItem[index] = value;
    }

    public int Length => characterItem.Length;
}

/// <summary>A weapon of the shop: its saved unlocked flag is "UnlockWeaponKey_" + id.</summary>
public sealed class WeaponItem
{
    /// <summary>The asset name: the one saved as the chosen weapon and found under "Weapon/".</summary>
    public string name = "";
    public string id = "";
    public Sprite? icon;
    public Template? weapon;
    public Template? weaponInHand;
    public PricePattern pricePattern = new(PriceType.Coin, 500);

    public string UnlockKey => "UnlockWeaponKey_" + id;

    public bool IsUnlock
    {
        get => DataManager.GetBool(UnlockKey);
        set => DataManager.SetBool(UnlockKey, value);
    }
}

/// <summary>Kept for the saved data's sake; no screen sells weapons.</summary>
public sealed class WeaponTable
{
}
