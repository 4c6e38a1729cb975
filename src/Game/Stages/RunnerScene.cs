/*
 * Builds a developer scene wholly in code: a runner object carries the Runner, a looping hum and
 * the controls, its child camera looks down the road, and a canvas holds a hint and a live
 * readout. Build wires these together; after that RunnerControls starts the sound and refreshes
 * the readout as frames pass. The three static templates handed to Runner get their content from
 * Tile, which steps along the road and calls each template's own callback to dress every step.
 * Block and Sprite make the pieces, which are flat sprites placed at different depths.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Menus;

namespace Game.Stages;

/// <summary>
/// Developer scene "Runner" (reached only with --dev): the tile runner through a perspective camera.
/// Hold the mouse button to speed up; Escape goes back to the menu.
/// </summary>
public sealed class RunnerScene : SceneDefinition
{
    public const string SceneName = "Runner";
    public override string Name => SceneName;

    public override void Build()
    {
        new GameObject("Pool Manager").AddComponent<PoolManager>();

        var runner = new GameObject("Runner");
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        // As a child of the runner, the camera keeps its place 1.6 up and 8 back from it wherever
        // the runner goes.
        cam.Transform.SetParent(runner.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, -8f);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 60f;
            c.BackgroundColor = new Color(0.05f, 0.03f, 0.12f);
        });
        // A glow on the horizon that travels with the camera.
        var horizon = new GameObject("Horizon");
        horizon.Transform.SetParent(cam.Transform, false);
        horizon.Transform.LocalPosition = new Vector3(0, -8f, 400f);
        horizon.Transform.LocalScale = new Vector3(900f, 160f, 1f);
        horizon.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameSprites.Glow();
            r.Color = new Color(0.9f, 0.3f, 0.8f, 0.6f);
            r.SortingOrder = -100;
        });

        var hum = Resources.Load<AudioClip>("Sounds/menu");
        runner.AddComponent<AudioSource>(a =>
        {
            a.Clip = hum;
            a.Loop = true;
        });
        runner.AddComponent<Runner>(r =>
        {
            r.speed = 0.2f;
            r.Tiles = [Gate, Lamps, Crowd];
        });
        runner.AddComponent<RunnerControls>();
        runner.AddComponent<BackKeyHandler>(k => k.AsSceneWayOut(static () => SceneManager.LoadScene(MenuScene.SceneName)));

        var canvas = Canvas.CreateUiObject("Runner Canvas", null);
        canvas.AddComponent<Canvas>();
        var hint = Canvas.CreateUiObject("Hint", canvas.Transform);
        hint.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1600, 60));
        hint.AddComponent<Label>(l =>
        {
            l.Text = "Hold the mouse button to run faster   ·   Escape: back";
            l.FontSize = 32;
            l.RaycastTarget = false;
        });
        var readout = Canvas.CreateUiObject("Readout", canvas.Transform);
        readout.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1600, 60));
        var label = readout.AddComponent<Label>(l =>
        {
            l.FontSize = 34;
            l.Color = new Color(1f, 0.85f, 0.35f);
            l.RaycastTarget = false;
        });
        // The label is made after the controls, so it is handed over here; with a null readout the
        // controls' Update returns without doing anything.
        runner.GetComponent<RunnerControls>()!.readout = label;
    }

    /// <summary>Starts the hum and shows speed and field of view.</summary>
    sealed class RunnerControls : Component
    {
        public Label? readout;
        Runner? _runner;
        /// <summary>
        /// Starting at -1 makes the first pair of real figures count as a change, so the text gets
        /// written once even if they never move.
        /// </summary>
        float _shownSpeed = -1, _shownFov = -1;

        protected override void Start()
        {
            _runner = GetComponent<Runner>();
            GetComponent<AudioSource>()?.Play();
        }

        protected override void Update()
        {
            if (_runner is null || readout is null) return;
            // With no camera on the runner the readout shows a field of view of 0.0.
            var fov = _runner.cam?.FieldOfView ?? 0f;
            // Rounded so the text (and its layout) only changes when the figures do.
            var speed = MathF.Round(_runner.speed, 2);
            fov = MathF.Round(fov, 1);
            // Exact float comparison works here because both sides went through the same rounding:
            // 0.201 and 0.204 both give 0.2 and leave the text alone.
            if (speed == _shownSpeed && fov == _shownFov) return;
            _shownSpeed = speed;
            _shownFov = fov;
            readout.Text = string.Format(CultureInfo.InvariantCulture, "speed {0:0.00}   ·   field of view {1:0.0}°", speed, fov);
        }
    }

    // ---- the tiles: 50 units of road each, with their own things along the sides ----

    static readonly Template Gate = new("Neon Gate", () => Tile("Neon Gate", new Color(0.95f, 0.3f, 0.85f), (root, z) =>
    {
        // With z running from -25 to 20, this passes at -25 and 0 only. The far edge, 25, belongs
        // to the next tile's -25, so gates stay 25 units apart across a join.
        if (z % 25 != 0) return;
        var c = z == 0 ? new Color(0.3f, 0.95f, 1f) : new Color(1f, 0.4f, 0.9f);
        // A post 5 high centred at 1.5 stands from -1, the road's height, up to 4; the 10.5 wide
        // beam reaches the outer edges of both posts.
        Block(root, new Vector3(-5f, 1.5f, z), new Vector2(0.5f, 5f), c);
        Block(root, new Vector3(5f, 1.5f, z), new Vector2(0.5f, 5f), c);
        Block(root, new Vector3(0, 4.2f, z), new Vector2(10.5f, 0.5f), c);
    }));

    static readonly Template Lamps = new("Lamp Row", () => Tile("Lamp Row", new Color(1f, 0.8f, 0.3f), (root, z) =>
    {
        // Passes at -20, -10, 0, 10 and 20; the next tile's first pair falls at 30, so the spacing
        // of 10 holds across the join.
        if (z % 10 != 0) return;
        foreach (var x in new[] { -4.5f, 4.5f })
        {
            Block(root, new Vector3(x, 0.8f, z), new Vector2(0.15f, 3.6f), new Color(0.5f, 0.5f, 0.6f));
            Sprite(root, GameSprites.Glow(), new Vector3(x, 2.7f, z), 1.4f, new Color(1f, 0.85f, 0.5f, 0.9f));
        }
    }));

    static readonly Template Crowd = new("Crowd", () => Tile("Crowd", new Color(0.3f, 0.9f, 0.5f), (root, z) =>
    {
        // The remainder keeps the sign of z, so negative steps give 0, -5 or -10 and never 5; only
        // z = 5 and z = 20 pass.
        if (z % 15 != 5) return;
        // The remainder binds before the addition, so the second argument stays within 1 to 4: at
        // z = 5 it is 2 here and 4 for the opponent, at z = 20 it is 1 and 3.
        Sprite(root, GameSprites.Singer(SingerKind.Player, 1 + (int)z % 4), new Vector3(-4.2f, 0.2f, z), 0.9f, Color.White);
        Sprite(root, GameSprites.Singer(SingerKind.Opponent, 1 + (int)(z + 2) % 4), new Vector3(4.2f, 0.2f, z), 0.9f, Color.White);
        Sprite(root, GameSprites.NeonSign(Color.FromHex(0x3EF2FF)), new Vector3(0, 4.5f, z + 5), 1.2f, Color.White);
    }));

    /// <summary>A tile, centred on its origin (so it is hidden only once all of it is behind the camera): road stripes every 5 units (the first in the tile's colour) and what <paramref name="dress"/> adds at each.</summary>
    static GameObject Tile(string name, Color accent, Action<GameObject, float> dress)
    {
        var root = new GameObject(name);
        // The end is left out, since the next tile's first stripe lies there. Steps are whole
        // multiples of 5, which floats hold exactly, so the equality and remainder tests on z are
        // reliable; another tile length or step would shift which steps the callbacks pick.
        for (var z = -Runner.TileLength / 2; z < Runner.TileLength / 2; z += 5f)
        {
            Block(root, new Vector3(0, -1f, z), new Vector2(9f, 0.35f), z == -Runner.TileLength / 2 ? accent : new Color(0.35f, 0.3f, 0.5f));
            Block(root, new Vector3(0, -1f, z + 2.5f), new Vector2(0.25f, 0.3f), Color.White.WithAlpha(0.8f));
            dress(root, z);
        }
        return root;
    }

    static void Block(GameObject root, Vector3 at, Vector2 size, Color color)
    {
        // The white square is 8 px at 100 px a unit.
        Sprite(root, GameSprites.WhiteSquare(), at, 1f, color, new Vector3(size.X / 0.08f, size.Y / 0.08f, 1f));
    }

    static void Sprite(GameObject root, Sprite sprite, Vector3 at, float scale, Color color, Vector3? size = null)
    {
        var go = new GameObject(sprite.Name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        // A given size replaces the uniform scale altogether; the two are not multiplied.
        go.Transform.LocalScale = size ?? new Vector3(scale, scale, 1f);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.Color = color;
        });
    }
}
