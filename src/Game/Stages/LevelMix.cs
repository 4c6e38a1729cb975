using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Pelmo.Common;

/// <summary>
/// A mixed song's stage: shows its first stage from the start and, at the record's song times, swaps in
/// the next one behind a sideways swing of the camera rig with motion blur. Each later stage starts
/// loading <see cref="preLoadTime"/> seconds ahead, on a "change_mod" chart event this adds itself.
/// </summary>
public sealed class LevelMix : Component, ICustomLoading
{
    public const string ChangeModEvent = "change_mod";
    const float SwingDuration = 0.25f;

    /// <summary>When the stage named by <see cref="name"/> is to appear.</summary>
    public sealed class TransitionKey
    {
        [JsonPropertyName("time")] public float time;
        [JsonPropertyName("name")] public string name = "";
    }

    /// <summary>The stage sequence: the first stage's content key and the later stages in ascending time.</summary>
    public sealed class Data
    {
        [JsonPropertyName("Default")] public string Default = "";
        [JsonPropertyName("TransitionKey")] public TransitionKey[] TransitionKey = [];

        static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

        /// <summary>Reads the record's JSON form; a record that isn't one throws <see cref="FormatException"/>.</summary>
        public static Data FromJson(string json)
        {
            Data? data;
            try { data = JsonSerializer.Deserialize<Data>(json, Json); }
            catch (JsonException ex) { throw new FormatException("not a mixed-stage record: " + ex.Message, ex); }
            if (data is null) throw new FormatException("not a mixed-stage record: null");
            data.Default ??= "";
            data.TransitionKey ??= [];
            foreach (var t in data.TransitionKey)
                if (t is null || string.IsNullOrEmpty(t.name)) throw new FormatException("a mixed-stage transition has no stage name");
            return data;
        }

        public string ToJson() => JsonSerializer.Serialize(this, Json);
    }

    /// <summary>One transition in flight: its stage (once it arrives) and its switch on the music clock.</summary>
    sealed class Slot(int sequence, string key, float switchAt)
    {
        public readonly int Sequence = sequence;
        public readonly string Key = key;
        public readonly float SwitchAt = switchAt;
        public GameObject? Stage;
        public bool SwitchStarted;
        public bool Swapped;
    }

    public TextAsset? textAsset;
    public Data data = new();
    public int indexMod;
    public GameObject? currentMod;
    public float preLoadTime = 5f;
    public Camera? cam;
    public MotionBlur? blur;

    readonly List<Slot> _slots = new();
    readonly Dictionary<GameObject, ContentOperation> _handles = new();
    int _lastSwapped = -1;

    /// <summary>The stage instances not yet released, for tests and the preview tool.</summary>
    public IEnumerable<GameObject> LiveStages => _handles.Keys.Where(g => g);

    public ContentOperation CustomLoading()
    {
        var op = ContentDelivery.InstantiateAsync(data.Default);
        op.Completed += done =>
        {
            if (done.Status != ContentStatus.Succeeded || done.Result is not GameObject stage)
            {
                Log.Warning($"mixed stage: the first stage '{data.Default}' could not be loaded: {done.Error}");
                return;
            }
            if (IsMix(stage)) Log.Warning($"mixed stage: the first stage '{data.Default}' {NotOneOfItsStages}; nothing is shown until the next swap");
            if (!this || IsMix(stage))
            {
                ContentDelivery.ReleaseInstance(stage, done);
                return;
            }
            _handles[stage] = done;
            currentMod = stage;
        };
        return op;
    }

    protected override void Start()
    {
        cam = Camera.Main;
        blur = cam?.GetComponent<MotionBlur>();
        var notes = ArrowManager.Instance!;
        foreach (var t in data.TransitionKey)
            notes.actionTime.Add(new ArrowManager.ActionTime { time = t.time - preLoadTime, action = ChangeModEvent });
        notes.AddAction(ChangeModEvent, ChangeMod);
    }

    public void ChangeMod()
    {
        if (indexMod >= data.TransitionKey.Length) return;
        LoadMod(data.TransitionKey[indexMod].name);
        indexMod++;
    }

    public void LoadMod(string modName)
    {
        // On the music clock, so a pause never moves the swap; counted from now, so an entry due
        // before the song starts still gets its whole preload.
        var slot = new Slot(_slots.Count, modName, MusicTime + preLoadTime - SwingDuration);
        _slots.Add(slot);
        _ = Arrive(slot);
    }

    async Task Arrive(Slot slot)
    {
        GameObject stage;
        try
        {
            stage = await CloneNewLevel(slot.Key);
        }
        catch (Exception ex)
        {
            Log.Warning($"mixed stage: '{slot.Key}' could not be loaded: {ex.Message}");
            return;
        }
        if (!this)
        {
            Release(stage);
            return;
        }
        // Hidden until its swap: built with its lifecycle held, so nothing of it has woken yet.
        stage.SetActive(false);
        if (!slot.Swapped)
        {
            slot.Stage = stage;
            return;
        }
        // Late: shown now unless a later swap has already happened.
        if (_lastSwapped == slot.Sequence) Show(stage);
        else Release(stage);
    }

    /// <summary>Instantiates the stage keyed <paramref name="key"/>; a failed load faults the task with the load's error.</summary>
    public async Task<GameObject> CloneNewLevel(string key)
    {
        var op = ContentDelivery.InstantiateAsync(key);
        var result = await op;
        if (result is not GameObject stage)
        {
            ContentDelivery.Release(op);
            throw new ContentException($"'{key}' did not build a stage");
        }
        if (IsMix(stage))
        {
            ContentDelivery.ReleaseInstance(stage, op);
            throw new ContentException($"'{key}' {NotOneOfItsStages}");
        }
        _handles[stage] = op;
        return stage;
    }

    // A mix inside a mix shows nothing of its own (a record that names itself, say): left out, and said.
    static bool IsMix(GameObject stage) => stage.GetComponent<LevelMix>() is not null;

    const string NotOneOfItsStages = "is a mixed stage itself, not a stage to show";

    /// <summary>Replaces <see cref="data"/> by the record in <see cref="textAsset"/>.</summary>
    public void LoadData()
    {
        if (textAsset is null) throw new InvalidOperationException("LevelMix has no record to load");
        data = Data.FromJson(textAsset.Text);
    }

    protected override void Update()
    {
        if (_slots.Count == 0) return;
        var now = MusicTime;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.SwitchStarted || now < slot.SwitchAt) continue;
            slot.SwitchStarted = true;
            Switch(slot);
        }
    }

    void Switch(Slot slot)
    {
        if (blur) blur!.Enabled = true;
        // Only the scene's own rig: a missing one is not made up here.
        var rig = FindObjectOfType<CameraController>();
        if (rig is null)
        {
            Swap(slot);
            BlurOff();
            return;
        }
        rig.ForceSwitch(SwingDuration, () => Swap(slot), BlurOff);
    }

    void BlurOff()
    {
        if (blur) blur!.Enabled = false;
    }

    void Swap(Slot slot)
    {
        if (!this) return;
        try
        {
            slot.Swapped = true;
            _lastSwapped = slot.Sequence;
            if (slot.Stage is { } next)
            {
                slot.Stage = null;
                Show(next);
            }
            else Log.Warning($"mixed stage: '{slot.Key}' is not here at its swap; the stage on screen stays");
        }
        catch (Exception ex)
        {
            // The swing back and the blur's switch-off come after this in the same chain.
            Log.Exception(ex, $"mixed stage: swapping in '{slot.Key}'");
        }
    }

    void Show(GameObject next)
    {
        if (currentMod) Release(currentMod!);
        currentMod = next;
        next.SetActive(true);
    }

    void Release(GameObject stage)
    {
        if (_handles.Remove(stage, out var op)) ContentDelivery.ReleaseInstance(stage, op);
        else Destroy(stage);
    }

    protected override void OnDestroy()
    {
        // Stages still hidden go now; the one on screen goes with the scene.
        foreach (var slot in _slots)
            if (slot.Stage is { } hidden)
            {
                slot.Stage = null;
                Release(hidden);
            }
        _slots.Clear();
    }

    static float MusicTime => SoundManager.Instance?.MusicTime ?? 0f;
}
