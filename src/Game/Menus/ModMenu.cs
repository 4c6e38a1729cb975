using Engine;
using Engine.UI;

/// <summary>The pack tabs above the song list: one tab per pack, the last one a disabled "Coming Soon...".</summary>
/// <remarks>Its start must follow the song list's: the scene creates the list first.</remarks>
public sealed class ModMenu : Component
{
    public const float TabWidth = 350f;

    /// <summary>Songs of the first pack owned from the start.</summary>
    public const int StarterSongs = 2;

    public ScrollList scroll = null!;
    public SongTable songTable = null!;
    public SongMenu songMenu = null!;
    public int activeIndex;

    protected override void Start()
    {
        var first = songTable.mod.Length > 0 ? songTable.mod[0].songs : [];
        for (var i = 0; i < Math.Min(StarterSongs, first.Count); i++) first[i].IsBought = true;
        scroll = GetComponent<ScrollList>()!;
        scroll.Fill ??= OnFill;
        scroll.RowWidth ??= ScrollOnOnWidth;
        scroll.SetCount(songTable.mod.Length);
        songMenu.Load(0);
    }

    public void OnFill(int index, GameObject row)
    {
        row.GetComponent<ModItem>()!.Init(songTable.mod[index].nameMod, () =>
        {
            activeIndex = index;
            LoadMod(index);
        }, index == activeIndex, index + 1 != songTable.mod.Length);
    }

    public float ScrollOnOnWidth(int index) => TabWidth;

    public void LoadMod(int index) => songMenu.Load(index);
}

/// <summary>One pack tab: selected (check mark, bright text) or not; the last pack's tab is disabled.</summary>
public sealed class ModItem : Component
{
    public const string ComingSoon = "Coming Soon...";

    /// <summary>Shown above the pack's name on every selectable tab (one word, a blank, a line break).</summary>
    public const string TabPrefix = "PACK \n";

    private static ModItem? _current;

    static ModItem() => RunReset.Register(static () => _current = null);

    /// <summary>The selected tab; none once it is gone with its scene.</summary>
    public static ModItem? CurrentItem
    {
        get => _current ? _current : null;
        private set => _current = value;
    }

    public Action? onClick;
    public Button button = null!;
    public Label nameText = null!;
    public GameObject check = null!;
    public Color enable = Color.White;
    public Color disable = new(1f, 1f, 1f, 0.6f);

    protected override void Start() => button.OnClick.AddListener(() =>
    {
        Click();
        onClick?.Invoke();
    });

    public void Init(string nameMod, Action? onClick, bool active, bool canInteract)
    {
        button.Interactable = canInteract;
        if (!canInteract)
        {
            nameText.Text = ComingSoon;
            this.onClick = null;
            UnSelect();
            return;
        }
        nameText.Text = TabPrefix + nameMod;
        if (active) Click();
        else UnSelect();
        this.onClick = onClick;
    }

    public void Click()
    {
        CurrentItem?.UnSelect();
        CurrentItem = this;
        Select();
    }

    public void Select()
    {
        check.SetActive(true);
        nameText.Color = enable;
    }

    public void UnSelect()
    {
        check.SetActive(false);
        nameText.Color = disable;
    }

    public void UnClick()
    {
        if (CurrentItem is not { } current) return;
        current.UnSelect();
        CurrentItem = null;
    }
}
