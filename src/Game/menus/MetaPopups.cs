using System.Reflection;
using Engine;

/// <summary>
/// The menu's way to the lucky wheel and the daily reward, which are built beside it: a popup is
/// found by its class name in the menu's popup list, and its badge asks the class's static
/// <c>CanClaim()</c>. Until a popup is in the game, its button logs and does nothing and its badge
/// stays off.
/// </summary>
internal static class MetaPopups
{
    public const string LuckyWheel = "LuckyPopup";
    public const string DailyReward = "UIRewardLogin";

    private static readonly Dictionary<string, Func<bool>?> Checks = new(StringComparer.Ordinal);

    static MetaPopups() => RunReset.Register(Checks.Clear);

    public static void Show(string popup)
    {
        var type = typeof(MetaPopups).Assembly.GetType(popup);
        var ui = UIManager.Instance!;
        if (type is null || !ui.dictionaryPopup.ContainsKey(popup))
        {
            Log.Warning(popup + " is not in this version of the menu");
            return;
        }
        var show = typeof(UIManager).GetMethod(nameof(UIManager.ShowPopup))!.MakeGenericMethod(type);
        show.Invoke(ui, [Array.Empty<object>()]);
    }

    public static bool CanClaim(string popup)
    {
        if (!Checks.TryGetValue(popup, out var check))
        {
            var method = typeof(MetaPopups).Assembly.GetType(popup)?.GetMethod("CanClaim", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            Checks[popup] = check = method is not null && method.ReturnType == typeof(bool) ? method.CreateDelegate<Func<bool>>() : null;
        }
        return check?.Invoke() ?? false;
    }

    /// <summary>The remote switch of the featured song's advertisement check; off until the remote
    /// configuration is in the game.</summary>
    public static bool PopUpNewSongEnabled() => false;
}
