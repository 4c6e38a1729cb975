/*
 * Guards the rule that a new host starts with no state left by the run before it. One test
 * searches the assemblies by reflection for static fields that a run can change and demands that
 * their type is registered with RunReset, or that the field is listed with a reason. The other
 * leaves a run dirty in the middle of a song, makes a second host and checks the fronts one by
 * one, then plays again. The helpers at the end decide what counts as state and run the static
 * initialisers that do the registering.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brenlow;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Game.App;
using Game.Art;
using Game.Catalogue;
using Game.Gameplay;
using Pelmo.Common;
using Sdk.Analytics;

namespace Game.Tests.App;

/// <summary>
/// A new static field that a run can change needs either a reset registered by its type or an entry
/// in KeptForTheProcess. Entries go by type and field name, so renaming a field brings it back into
/// the search.
/// </summary>
public sealed class RunResetTests
{
    // Statics that are meant to outlive a run, each with the reason.
    private static readonly Dictionary<(Type, string), string> KeptForTheProcess = new()
    {
        [(typeof(GameHost), "<Current>k__BackingField")] = "the running host itself",
        [(typeof(Log), "_sinks")] = "each host removes the sinks it added",
        [(typeof(EngineObject), "_nextId")] = "ids stay unique for the whole process",
        [(typeof(Template), "_nextId")] = "template ids stay unique for the whole process",
        [(typeof(Component).Assembly.GetType("Engine.TypeCallbacks", throwOnError: true)!, "Cache")] = "callbacks found by reflection, per type",
        [(typeof(RunReset), "Resets")] = "the registry itself",
        [(typeof(GameSprites), "Cache")] = "drawn from code, the same in every run",
        [(typeof(GameSprites), "_warmUpStarted")] = "the sprites it draws ahead are kept for the process (Cache)",
        [(typeof(CodeWarmUp), "_started")] = "compiled code is kept for the process",
        [(typeof(Engine.Raylib.DesktopRunner).Assembly.GetType("Engine.Raylib.X11", throwOnError: true)!, "_held")] =
            "the display check's connection, held so the X server doesn't start over before the window connects",
        [(typeof(Engine.Raylib.RaylibAudioBackend), "_opened")] = "what raylib said when it last opened the sound device, read again at its next opening",
    };

    [Fact]
    public void Every_static_front_with_run_state_registers_its_reset()
    {
        var assemblies = new[] { typeof(RunReset).Assembly, typeof(GameApp).Assembly, typeof(IAnalytics).Assembly, typeof(Engine.Raylib.DesktopRunner).Assembly };
        var forgotten = new List<string>();
        // Compiler-generated types are left out: they keep things such as cached lambdas in static
        // fields, which no one could register.
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()).Where(t => !IsGenerated(t)))
        {
            // Non-public fields include the hidden ones behind static auto-properties, which is
            // why the list above has a name such as <Current>k__BackingField.
            var state = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsRunState).Where(f => !KeptForTheProcess.ContainsKey((type, f.Name))).ToList();
            if (state.Count == 0) continue;
            // A type registers its reset in its static initialiser, which may not have run yet in
            // this process. Without this call the result would depend on which tests ran before.
            RunTypeInitialiser(type);
            // For a generic front this asks for the open definition, although it is a closed type
            // that was initialised.
            if (!RunReset.Owners.Contains(type))
                forgotten.Add($"{type.FullName}: {string.Join(", ", state.Select(f => f.Name))}");
        }
        // Collects every offender before failing, so one run names them all with their fields.
        Assert.True(forgotten.Count == 0, "Statics with no registered reset:\n" + string.Join("\n", forgotten));
    }

    [Fact]
    public void A_new_host_starts_clean_after_a_run_left_dirty()
    {
        // A run that stops mid-song: never disposed, with the game's fronts all in use.
        var dirty = new HeadlessHost();
        GameApp.Install(dirty);
        GameplayScene.AutoPlay = true;
        // The song object is changed and kept, so that the end of the test can show that the new
        // run's catalogue hands out a different object.
        var song = SongCatalogue.Find("lemon-circuit")!;
        song.CurrentDifficult = DifficultType.Hard;
        LevelManager.Instance!.currentStart = new SongStart(song, DifficultType.Hard);
        SceneManager.LoadSceneNow(GameplayScene.SceneName);
        dirty.Frames(120);
        Time.TimeScale = 0.25f;
        // The key goes down and is never released, so it would still be held in the next run if
        // input weren't reset.
        dirty.Headless.Enqueue(f => f.Key(Key.D, down: true));
        dirty.Frame();
        Vibrator.Vibrate(40);
        var dirtyAnalytics = OutsideServices.Analytics;
        GameplayScene.NeverDie = true;
        // Makes sure the first run really is dirty; if nothing were running or held, the checks
        // below would pass without proving anything.
        Assert.True(Tweens.ActiveCount > 0 && GameManager.Instance && Input.GetKey(Key.D));

        // Making the host has to be enough by itself. Install comes only after the checks, since
        // it would set up services such as content delivery that must be null here.
        using var fresh = new HeadlessHost();
        // Assert.Multiple runs all the checks even when one fails, so a single run shows each
        // front that kept something.
        Assert.Multiple(
            () => Assert.Equal(0, Time.FrameCount),
            () => Assert.Equal(1f, Time.TimeScale),
            () => Assert.Equal(0, SceneManager.SceneCount),
            () => Assert.Equal(0, Tweens.ActiveCount),
            () => Assert.False(Input.GetKey(Key.D)),
            () => Assert.Empty(Vibrator.Pulses),
            () => Assert.NotSame(dirtyAnalytics, OutsideServices.Analytics),
            () => Assert.Null(OutsideServices.Context.DataFolder),
            () => Assert.False(GameplayScene.AutoPlay),
            () => Assert.False(GameplayScene.NeverDie),
            () => Assert.Null(ContentDelivery.Service),
            () => Assert.Null(GameManager.Instance),
            () => Assert.Null(CustomNotify.instance),
            () => Assert.NotSame(song, SongCatalogue.Find("lemon-circuit")));

        // And it plays: the same song starts again from the menu's side of things.
        GameApp.Install(fresh);
        LevelManager.Instance!.currentStart = SongStart.Remembered(SongCatalogue.Find("lemon-circuit")!);
        SceneManager.LoadSceneNow(GameplayScene.SceneName);
        fresh.Frames(60);
        Assert.Equal(GameplayScene.SceneName, SceneManager.ActiveScene!.Name);
        Assert.True(GameManager.Instance);
    }

    private static bool IsGenerated(Type t)
    {
        // Goes up through the enclosing types, because a type nested in a generated one need not
        // carry the attribute itself.
        for (var x = t; x is not null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    // A static that a run can change: anything assignable, or a read-only collection that is filled.
    // Read-only arrays are lookup tables, read-only delegates and lock objects never change.
    private static bool IsRunState(FieldInfo f)
    {
        // Constants never count and fields that aren't readonly always do. Of the readonly ones
        // only collections count: a List is state, an array isn't, and a string is ruled out by
        // name because it is enumerable too.
        if (f.IsLiteral) return false;
        if (!f.IsInitOnly) return true;
        return !f.FieldType.IsArray && typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string);
    }

    // Generic fronts register per closed type: initialise one that the game uses.
    private static void RunTypeInitialiser(Type type)
    {
        if (!type.IsGenericTypeDefinition)
        {
            // The runtime runs an initialiser only once, so this does nothing for a type that is
            // already in use.
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            return;
        }
        // An open generic type can't be initialised, so this takes the first type in the same
        // assembly that derives from a closed form of it, as class A : Front<A> would. If there is
        // none, nothing runs, and the caller reports the type unless it is registered already.
        var closed = type.Assembly.GetTypes().Select(t => t.BaseType)
            .FirstOrDefault(b => b is { IsGenericType: true } && b.GetGenericTypeDefinition() == type);
        if (closed is not null) RuntimeHelpers.RunClassConstructor(closed.TypeHandle);
    }
}
