using Engine;
using Game.Art;

namespace Game.Catalogue;

/// <summary>The shop's items as packed data assets: the "default" character and weapon that a
/// fresh save names.</summary>
public static class UnlockItems
{
    public static void RegisterDefaults()
    {
        Resources.Register("Character/" + DataManager.DefaultItemName, static () => new CharacterItem
        {
            name = DataManager.DefaultItemName,
            id = DataManager.DefaultItemName,
            height = 4f,
            icon = GameSprites.Portrait(SingerKind.Player, true),
            childIcon = GameSprites.Portrait(SingerKind.Player, false),
        });
        Resources.Register("Weapon/" + DataManager.DefaultItemName, static () => new WeaponItem
        {
            name = DataManager.DefaultItemName,
            id = DataManager.DefaultItemName,
            icon = GameSprites.Coin(),
        });
    }
}
