/*
 * Drives a tile runner, its object pool and its camera frame by frame on a headless host, and
 * checks the tiles laid, the speed, the view and the pitch of the sound. The first class builds a
 * small world in Rig, whose constructor runs one frame, so each test begins after the runner has
 * started. Its tests then call the pool or the runner directly, or feed pointer input and step the
 * clock, and read the public state back. The second class goes through the app instead, from the
 * menu into the runner's scene and back by key presses.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.Stages;

/// <summary>The tile runner and its pool on a bare host with a perspective camera.</summary>
public sealed class TileRunnerTests
{
    static Template Tile(string name) => new(name, () => new GameObject(name));

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host is there before the
        /// first game object is made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly PoolManager Pool;
        public readonly Runner Runner;
        public readonly Camera Cam;

        public Rig(int templates, float speed = 0f, bool separateCamera = false)
        {
            Pool = new GameObject("pool").AddComponent<PoolManager>();
            var runner = new GameObject("runner");
            var cam = new GameObject("cam") { Tag = "MainCamera" };
            // As a child of the runner the camera moves along with it; left apart, a test can
            // place it where it needs it.
            if (!separateCamera) cam.Transform.SetParent(runner.Transform, false);
            Cam = cam.AddComponent<Camera>(c => { c.Orthographic = false; c.FieldOfView = 60f; });
            runner.AddComponent<Engine.Audio.AudioSource>();
            var tiles = Enumerable.Range(0, templates).Select(i => Tile("tile" + i)).ToList();
            // Tiles and speed are set inside the callback, ahead of the frame below in which the
            // runner starts and needs them.
            Runner = runner.AddComponent<Runner>(r =>
            {
                r.Tiles = tiles;
                r.speed = speed;
            });
            // A frame of no length lets the runner start. Given at least one template, two tiles
            // are laid by its end and zPos is 100. The runner has moved by its speed too, since it
            // moves per frame and not per second.
            Host.Frame(0f);
        }

        /// <summary>
        /// Each template has its own queue, so the active instances are gathered from all of them
        /// and sorted by z to give the track in order.
        /// </summary>
        public List<GameObject> Laid => Pool.pool.Values.SelectMany(q => q).Where(g => g.ActiveSelf).OrderBy(g => g.Transform.Position.Z).ToList();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_pool_makes_two_hidden_instances_per_template_once_and_hands_them_out_in_rotation()
    {
        using var r = new Rig(templates: 3);
        Assert.Equal(3, r.Pool.pool.Count);
        Assert.All(r.Pool.pool.Values, q => Assert.Equal(2, q.Count));
        var key = r.Pool.pool.Keys.First();
        var before = r.Pool.pool[key].ToArray();
        r.Pool.CreatePool(r.Runner.Tiles.First(t => t.InstanceId == key), 5); // never grows
        Assert.Equal(2, r.Pool.pool[key].Count);

        var first = r.Pool.Reuse(key, new Vector3(0, 0, 500), Quaternion.Identity)!;
        var second = r.Pool.Reuse(key, new Vector3(0, 0, 550), Quaternion.Identity)!;
        var third = r.Pool.Reuse(key, new Vector3(0, 0, 600), Quaternion.Identity)!;
        // Two instances serve three requests: the third takes back the oldest, so first and third
        // are one object, which now lies at 600 and no longer at 500.
        Assert.Equal([before[0], before[1], before[0]], [first, second, third]);
        Assert.Equal(600f, third.Transform.Position.Z);
        Assert.Null(r.Pool.Reuse(12345, Vector3.Zero, Quaternion.Identity));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void Each_tile_comes_from_another_template_than_the_one_before(int templates)
    {
        using var r = new Rig(templates);
        // The list begins with the template chosen last during the start, so the first pair
        // checked also spans the start and the first call.
        var keys = new List<int> { r.Runner.prevRand };
        for (var i = 0; i < 200; i++)
        {
            r.Runner.LayTile();
            keys.Add(r.Runner.prevRand);
        }
        // Zipping the list with itself shifted by one pairs each key with its successor. With two
        // templates this demands strict alternation; the count after it shows that no template is
        // left out.
        Assert.All(keys.Zip(keys.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(templates, keys.Distinct().Count());
    }

    [Theory]
    [InlineData(1, 3)] // one template: laid again and again
    [InlineData(0, 0)] // none: nothing is laid, nothing loops
    public void Fewer_than_two_templates_neither_loop_nor_fail(int templates, int laid)
    {
        using var r = new Rig(templates);
        r.Runner.LayTile();
        // The start laid two tiles and the call above a third, so zPos is 150 and 150 / 50 = 3.
        // One template has only two instances, so the third tile reuses the first and two stay
        // visible.
        Assert.Equal(laid, r.Runner.zPos / Runner.TileLength);
        Assert.Equal(Math.Min(laid, 2), r.Laid.Count);
    }

    [Fact]
    public void Tiles_lie_at_0_and_50_and_the_next_comes_in_the_first_frame_the_runner_is_past_0()
    {
        using var r = new Rig(templates: 3, speed: 0.5f);
        Assert.Equal([0f, 50f], r.Laid.Select(g => g.Transform.Position.Z));
        // The first frame (the runner's start) found it at z 0, where 100 is not below 0 + 100, then moved it on.
        Assert.Equal(100f, r.Runner.zPos);
        Assert.Equal(0.5f, r.Runner.Transform.Position.Z);
        // Now the runner stands at 0.5 and 100 is below 0.5 + 100, so one tile is laid at 100 and
        // zPos grows by 50.
        r.Host.Frame();
        Assert.Equal(150f, r.Runner.zPos);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(20f, true)]
    public void An_instance_far_enough_behind_the_camera_is_hidden_in_the_next_frame(float behind, bool stays)
    {
        using var r = new Rig(templates: 2, separateCamera: true);
        r.Cam.Transform.Position = new Vector3(0, 0, 200);
        // The runner rests at z 0 with zPos at 100, so it lays nothing that could take this
        // instance back. At 170, 30 behind the camera, the tile goes; at 180 it stays, so the
        // limit lies between 20 and 30 units.
        var tile = r.Pool.Reuse(r.Pool.pool.Keys.First(), new Vector3(0, 0, 200 - behind), Quaternion.Identity)!;
        r.Host.Frame();
        Assert.Equal(stays, tile.ActiveSelf);
    }

    [Fact]
    public void Held_the_runner_speeds_up_and_widens_the_view_let_go_it_slows_and_narrows_and_the_pitch_follows()
    {
        using var r = new Rig(templates: 2);
        var aud = r.Runner.aud!;
        r.Host.PointerDown(Vector2.Zero);
        // Speed gains 0.15 a second and the view 1.5 degrees: 0.3 and 63 after 2 s, 70.5 after 7
        // s, and 85.5 after 17 s were it not for the cap at 80. Short steps keep the stepped sums
        // near these figures.
        r.Host.Seconds(2f, 0.01f);
        Assert.Equal(0.3f, r.Runner.speed, 2);
        Assert.Equal(63f, r.Cam.FieldOfView, 1);
        Assert.Equal(MathF.Sqrt(3f), aud.Pitch, 2);
        r.Host.Seconds(5f, 0.01f);
        Assert.Equal(1f, r.Runner.speed);                  // capped after about 6.7 s
        Assert.Equal(70.5f, r.Cam.FieldOfView, 1);
        Assert.Equal(3f, aud.Pitch);
        r.Host.Seconds(10f, 0.01f);
        Assert.Equal(80f, r.Cam.FieldOfView);              // capped too

        r.Host.PointerUp(Vector2.Zero);
        // With a slope of -√speed, √speed itself falls by 0.5 a second: from 1 to 0.5 after one
        // second, hence a speed of 0.25, and to 0 after two. The area under √speed is then 2 × 1 /
        // 2 = 1, which times 10 narrows the view from 80 to 70.
        r.Host.Seconds(1f, 0.01f);
        Assert.InRange(r.Runner.speed, 0.2f, 0.3f);        // -√speed a second: 1 → ¼ in one second
        r.Host.Seconds(1.2f, 0.01f);
        Assert.Equal(0f, r.Runner.speed, 2);
        Assert.Equal(1.25f, aud.Pitch);
        Assert.Equal(0.5f, aud.Volume);
        Assert.InRange(r.Cam.FieldOfView, 69f, 71f);       // 10√speed degrees a second: 10 in all
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void At_full_speed_the_runner_covers_a_unit_a_frame(int fps)
    {
        using var r = new Rig(templates: 2, speed: 1f);
        // The pointer stays down because a released runner would lose speed. The distance is
        // measured from after the first held frame, so one second gives 60 or 30 units, one for
        // each frame.
        r.Host.PointerDown(Vector2.Zero);
        r.Host.Frame(1f / fps);
        var z0 = r.Runner.Transform.Position.Z;
        r.Host.Seconds(1f, 1f / fps);
        Assert.Equal(fps, r.Runner.Transform.Position.Z - z0, 0);
    }
}

/// <summary>The runner's developer scene: there only with --dev, in and out from the menu.</summary>
public sealed class RunnerSceneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F2_in_the_menu_opens_the_runner_only_with_the_developer_option_and_Escape_comes_back(bool dev)
    {
        using var f = new Flow.FlowFixture(launch: new Game.App.LaunchOptions { Dev = dev });
        Assert.Equal(dev, SceneManager.IsRegistered(Game.Stages.RunnerScene.SceneName));
        f.Host.KeyDown(Key.F2);
        f.Host.Frame();
        f.Host.KeyUp(Key.F2);
        // The press lasted one frame; these further frames give the scene change time to go
        // through.
        f.Host.Frames(3);
        Assert.Equal(dev ? Game.Stages.RunnerScene.SceneName : Game.Menus.MenuScene.SceneName, f.Scene);
        if (!dev) return;

        var cam = Camera.Main!;
        Assert.False(cam.Orthographic);
        Assert.True(PoolManager.Instance!.pool.Count >= 2);
        f.Host.PointerDown(new Vector2(960, 540));
        f.Host.Seconds(2f);
        Assert.True(cam.FieldOfView > 62f);
        f.Host.PointerUp(new Vector2(960, 540));
        f.Host.KeyDown(Key.Escape);
        f.Host.Frame();
        f.Host.KeyUp(Key.Escape);
        f.UntilContent(() => f.Scene == Game.Menus.MenuScene.SceneName, "back in the menu");
    }
}
