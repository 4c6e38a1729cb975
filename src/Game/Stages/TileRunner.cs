using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

/// <summary>
/// Instances of tile templates made up front, handed out in strict rotation, and hidden once they
/// are left behind the camera. One per scene; the last one created is <see cref="Instance"/>.
/// </summary>
public sealed class PoolManager : Component
{
    /// <summary>How far behind the camera an instance may be before it is hidden.</summary>
    public const float CullDistance = 25f;

    static PoolManager() => RunReset.Register(static () => Instance = null);

    public static PoolManager? Instance { get; private set; }

    public readonly Dictionary<int, Queue<GameObject>> pool = new();
    public Camera? cam;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => cam = GameObject.FindWithTag("MainCamera")?.GetComponent<Camera>();

    /// <summary>Makes <paramref name="numberOfObj"/> hidden instances of the template, once: a pool never grows.</summary>
    public void CreatePool(Template prefab, int numberOfObj)
    {
        var key = prefab.InstanceId;
        if (pool.ContainsKey(key)) return;
        var queue = new Queue<GameObject>(numberOfObj);
        pool[key] = queue;
        for (var i = 0; i < numberOfObj; i++)
        {
            var go = prefab.Instantiate();
            go.SetActive(false);
            queue.Enqueue(go);
        }
    }

    /// <summary>Shows the instance at the front of the key's queue at a place, and moves it to the back.</summary>
    public GameObject? Reuse(int gameObjKey, Vector3 position, Quaternion orientation)
    {
        var go = Reuse(gameObjKey);
        if (go is null) return null;
        go.Transform.Position = position;
        go.Transform.Rotation = orientation;
        return go;
    }

    public GameObject? Reuse(int gameObjKey)
    {
        if (!pool.TryGetValue(gameObjKey, out var queue) || queue.Count == 0) return null;
        var go = queue.Dequeue();
        go.SetActive(true);
        queue.Enqueue(go);
        return go;
    }

    protected override void Update()
    {
        if (cam is null) return;
        var z = cam.Transform.Position.Z;
        foreach (var queue in pool.Values)
            foreach (var go in queue)
                if (go.ActiveSelf && go.Transform.Position.Z + CullDistance < z) go.SetActive(false);
    }
}

/// <summary>
/// Runs forward along z while the pointer is held (faster) or let go (slower); the camera's field of
/// view widens with the speed and the audio's pitch follows it. Lays a tile from its templates every
/// 50 units ahead, never the same template twice in a row.
/// </summary>
public sealed class Runner : Component
{
    public const float TileLength = 50f;
    public const float LayAhead = 100f;

    /// <summary>Units per frame (not per second), within 0..1.</summary>
    public float speed;
    public float acceleration;
    public Camera? cam;
    public AudioSource? aud;
    public List<Template> Tiles = new();
    public float zPos;
    public int starTiles = 2;
    public int prevRand;
    public int num;

    protected override void Start()
    {
        cam = GameObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        aud = GetComponent<AudioSource>();
        var pools = PoolManager.Instance;
        if (pools is null)
        {
            Log.Warning("Runner: no pool manager in the scene; no tiles are laid");
            return;
        }
        foreach (var t in Tiles) pools.CreatePool(t, 2);
        for (var i = 0; i < starTiles; i++) LayTile();
    }

    /// <summary>Lays the next tile at <see cref="zPos"/>: a template other than the last one, if there is one.</summary>
    public void LayTile()
    {
        if (Tiles.Count == 0 || PoolManager.Instance is not { } pools) return;
        if (num == prevRand)
        {
            // With one distinct template there is no other: it is laid again rather than drawn for ever.
            var distinct = Tiles.Select(t => t.InstanceId).Distinct().Count();
            if (distinct < 2) num = Tiles[0].InstanceId;
            else
                while (num == prevRand) num = Tiles[Rng.Range(0, Tiles.Count)].InstanceId;
        }
        pools.Reuse(num, new Vector3(0, 0, zPos), Quaternion.Identity);
        zPos += TileLength;
        prevRand = num;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (speed <= 1.2f)
        {
            acceleration = Input.PointerHeld ? 0.15f : -MathF.Sqrt(MathF.Max(speed, 0f));
            speed += acceleration * dt;
            if (cam is not null) cam.FieldOfView = Math.Clamp(cam.FieldOfView + acceleration * dt * 10f, 60f, 80f);
        }
        speed = Math.Clamp(speed, 0f, 1f);
        if (aud is not null)
        {
            aud.Pitch = Math.Clamp(MathF.Sqrt(10f * speed), 1.25f, 3f);
            aud.Volume = Math.Clamp(0.3f * speed, 0.5f, 0.7f);
        }
        if (zPos < Transform.Position.Z + LayAhead) LayTile();
        Transform.Position += Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * speed;
    }
}
