using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>The root of a coin picture that flies to the coin label; keeps its authored scale for the pop.</summary>
public sealed class FlyingCoin : Component
{
    internal Vector3 baseScale = Vector3.One;
    internal bool aimed;
    private Vector3 _from, _to;
    internal readonly Action Aim;
    internal readonly Action<float> Move;

    public FlyingCoin()
    {
        Aim = AimAtLabel;
        Move = MoveAlong;
    }

    protected override void Awake() => baseScale = Transform.LocalScale;

    // The flight goes to where the label is when the pop ends; with no label left it stays put.
    private void AimAtLabel()
    {
        aimed = DiamondLabel.Current is { } label;
        if (!aimed) return;
        _from = Transform.Position;
        _to = DiamondLabel.Current!.Transform.Position;
    }

    private void MoveAlong(float t)
    {
        if (aimed) Transform.Position = Vector3.Lerp(_from, _to, t);
    }
}

/// <summary>
/// The front of the coin balance and the label that shows it. The static operations change the
/// stored balance at once, label or not; the label enabled last (<see cref="Current"/>) animates
/// the change: a count to the new balance, or coins that fly to it from where they were won.
/// </summary>
/// <remarks>
/// The balance saturates at <see cref="int.MaxValue"/> and negative amounts are refused with a log
/// line. <see cref="AddFlying"/> stores the coins before it spawns anything, so a failing spawn or
/// a scene change in mid-flight never loses a reward: the coins are only pictures.
/// </remarks>
public sealed class DiamondLabel : Component
{
    public const float CountSeconds = 0.5f;
    public const float FlightSeconds = 1f;
    public const int MaxCoins = 30;

    /// <summary>The longest a flight can take from the call to the last coin landing: pop, delay, flight.</summary>
    public const float LongestFlight = 0.5f + 1.0f + FlightSeconds;
    private const int CountSteps = 30;

    // Enabled labels in the order they were enabled: a hidden popup's label leaves the stack, so
    // the flight goes to the label below it instead of nowhere.
    private static readonly List<DiamondLabel> EnabledLabels = new();

    /// <summary>The developer key C adds 99 999 coins; only with the developer option.</summary>
    public static bool DeveloperKeys { get; set; }

    public Label text = null!;
    public Template<FlyingCoin>? coinTemplate;

    /// <summary>The label sits on a screen-space canvas: scatter in canvas units rather than world units.</summary>
    public bool overlay = true;

    private EasyPool<FlyingCoin>? _pool;

    /// <summary>The last enabled label that is still enabled and alive; none when no label is on screen.</summary>
    public static DiamondLabel? Current
    {
        get
        {
            for (var i = EnabledLabels.Count - 1; i >= 0; i--)
            {
                var label = EnabledLabels[i];
                if (label && label.IsActiveAndEnabled) return label;
            }
            return null;
        }
    }

    static DiamondLabel() => RunReset.Register(ResetForNewRun);

    internal static void ResetForNewRun()
    {
        EnabledLabels.Clear();
        DeveloperKeys = false;
    }

    /// <summary>The coin pictures that fly for an amount: a tenth of it, at least 1, at most 30.</summary>
    public static int CoinCount(int amount) => Math.Clamp(amount / 10, 1, MaxCoins);

    public static void Add(int amount)
    {
        if (Refused(amount, nameof(Add))) return;
        Store(amount);
        Current?.UpdateDiamond();
    }

    /// <summary>Takes the coins when the balance covers them; false and no change otherwise.</summary>
    public static bool TryRemove(int amount)
    {
        if (Refused(amount, nameof(TryRemove))) return false;
        var balance = DataManager.Diamond;
        if (balance < amount) return false;
        DataManager.Diamond = balance - amount;
        Current?.UpdateDiamond();
        return true;
    }

    /// <summary>Adds the coins, then lets coin pictures fly from <paramref name="pos"/> (world space) to the label.</summary>
    public static void AddFlying(int amount, Vector3 pos)
    {
        if (Refused(amount, nameof(AddFlying))) return;
        Store(amount);
        if (Current is not { } label) return;
        try
        {
            label.Fly(amount, pos);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "coin flight");
            label.UpdateDiamond();
        }
    }

    private static bool Refused(int amount, string operation)
    {
        if (amount >= 0) return false;
        Log.Warning($"DiamondLabel.{operation}({amount}) refused: the amount is negative");
        return true;
    }

    private static void Store(int amount) =>
        DataManager.Diamond = (int)Math.Min((long)DataManager.Diamond + amount, int.MaxValue);

    protected override void OnEnable()
    {
        EnabledLabels.Remove(this);
        EnabledLabels.Add(this);
        ForceUpdateDiamond();
    }

    protected override void OnDisable() => EnabledLabels.Remove(this);

    protected override void OnDestroy() => EnabledLabels.Remove(this);

    protected override void Update()
    {
        if (DeveloperKeys && Input.GetKeyDown(Key.C)) Add(99999);
    }

    private void ForceUpdateDiamond() => text.Text = DataManager.Diamond.ToString(CultureInfo.InvariantCulture);

    // A count made ready when coins start to fly, played when the first one lands, so a landing
    // allocates nothing. It is only used if it still counts from the shown text to the balance.
    private long _readyStart, _readyEnd;
    private Tween? _readyCount;

    private void PrepareCount()
    {
        _readyCount?.Kill();
        _readyCount = null;
        if (!TryShown(out _readyStart)) return;
        _readyEnd = DataManager.Diamond;
        _readyCount = Count(_readyStart, _readyEnd).Pause();
    }

    // Counts from the shown number to the balance.
    private void UpdateDiamond()
    {
        long end = DataManager.Diamond;
        long start = TryShown(out var shown) ? shown : end;
        if (_readyCount is { IsActive: true } ready && start == _readyStart && end == _readyEnd)
        {
            _readyCount = null;
            ready.Play();
            return;
        }
        Count(start, end);
    }

    private bool TryShown(out long shown) =>
        long.TryParse(text.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out shown);

    // The texts of the count are made at once: a float would lose whole coins above 2^24, and a
    // text made per frame would allocate every frame. The last one is the balance's own text.
    private Tweener Count(long start, long end)
    {
        var texts = new string[CountSteps + 1];
        for (var k = 0; k <= CountSteps; k++)
        {
            var value = k == CountSteps ? end : start + (long)Math.Round((end - start) * (double)k / CountSteps);
            texts[k] = value.ToString(CultureInfo.InvariantCulture);
        }
        var label = text;
        return Tweens.To(static () => 0f, v =>
        {
            var next = texts[Math.Clamp((int)MathF.Round(v * CountSteps), 0, CountSteps)];
            if (!ReferenceEquals(label.Text, next)) label.Text = next;
        }, 1f, CountSeconds).SetTarget(this);
    }

    private void Fly(int amount, Vector3 pos)
    {
        if (coinTemplate is null)
        {
            UpdateDiamond();
            return;
        }
        var n = CoinCount(amount);
        Transform parent;
        float radius;
        if (overlay)
        {
            parent = Transform.Parent ?? Transform;
            radius = 100f;
        }
        else
        {
            var root = Transform;
            while (root.Parent is not null) root = root.Parent;
            parent = root.ChildCount > 0 ? root.GetChild(root.ChildCount - 1) : root;
            radius = 0.5f;
        }
        var pool = Pool(parent);
        PrepareCount();
        // Each coin's whole path is built here, so nothing is made while the coins fly.
        for (var i = 0; i < n; i++)
        {
            var u = InsideUnitCircle();
            var coin = pool.Spawn(new Vector3(pos.X + u.X * radius, pos.Y + u.Y * radius, pos.Z), Quaternion.Identity, parent);
            var t = coin.Transform;
            t.LocalScale = Vector3.Zero;
            var first = i == 0;
            var pop = first ? 0.25f : Rng.Range(0.25f, 0.5f);
            var delay = first ? 0.1f : Rng.Range(0.15f, 1.0f);
            coin.aimed = false;
            Tweens.Sequence()
                .Append(t.DOScale(coin.baseScale, pop))
                .AppendCallback(coin.Aim)
                .AppendInterval(delay)
                .Append(Tweens.To(static () => 0f, coin.Move, 1f, FlightSeconds).SetEase(Ease.InOutQuad))
                .OnComplete(() =>
                {
                    if (first) Current?.UpdateDiamond();
                    pool.Despawn(coin);
                })
                .SetTarget(coin);
        }
    }

    private EasyPool<FlyingCoin> Pool(Transform parent)
    {
        if (_pool is { } pool && pool.poolParent && pool.poolParent.Transform.Parent == parent) return pool;
        var holder = Canvas.CreateUiObject("Coin Pool", parent);
        return _pool = new EasyPool<FlyingCoin> { objectPool = coinTemplate!, poolParent = holder };
    }

    private static Vector2 InsideUnitCircle()
    {
        var r = MathF.Sqrt(Rng.Value);
        var a = Rng.Value * MathF.Tau;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
