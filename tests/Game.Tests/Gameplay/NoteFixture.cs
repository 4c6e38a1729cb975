using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Game.Gameplay;
using Pelmo.Common;

namespace Game.Tests.Gameplay;

/// <summary>A play scene without the song controller: rig, lanes, note manager and a silent
/// music clock, so notes and the scheduler can be stepped frame by frame.</summary>
internal sealed class NoteFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ArrowManager Manager;
    public readonly CameraController Rig;
    public readonly ArrowButton[] Buttons;
    public readonly GameManager Controller;

    public const float Frame = 1f / 60f;

    public NoteFixture(float lead = 2f, string chart = """{"song":{"notes":[]}}""", float space = 0f, Action<ArrowManager>? beforeInit = null,
        IAudioBackend? audio = null, Vector2? screen = null)
    {
        Host = new HeadlessHost(HeadlessHost.TestOptions(audio));
        if (screen is { } size)
        {
            // The window the chart loads in: the host passes it on in a frame, and the load comes first.
            Host.Headless.ScreenSize = size;
            Host.Frame(0f);
        }
        var field = GameplayScene.BuildPlayField();
        Rig = field.Rig;
        Manager = field.Notes;
        Buttons = field.Buttons;
        Controller = new GameObject("Game Manager").AddComponent<GameManager>(g =>
        {
            g.runStartSequence = false;
            g.allButton = Buttons;
        });
        beforeInit?.Invoke(Manager);
        Manager.Init(new Song.Difficult(DifficultType.Easy, lead, space), chart, space);
        Host.Frame(); // everything starts; the scheduler waits for Play
    }

    /// <summary>Starts a silent track of the given length and the scheduler.</summary>
    public void Play(float musicLength = 120f)
    {
        SoundManager.Instance!.PlayMusic(AudioClip.Silence("track", musicLength), false);
        Manager.Play();
    }

    public float Clock => SoundManager.Instance!.MusicTime;

    /// <summary>Every note the pool has made: idle in it or live.</summary>
    public int NotesMade => Manager.arrowPool!.listObject.Count + Manager.LiveNoteCount;

    /// <summary>Leaves a single idle note in the pool, so the next entry must reuse that very object.</summary>
    public Arrow LeaveOneIdleNote()
    {
        var pool = Manager.arrowPool!;
        var only = pool.listObject[0];
        pool.listObject.Clear();
        pool.listObject.Add(only);
        return only;
    }

    /// <summary>Adds the keyboard and mouse front of the lane buttons, and a journal of lane events.</summary>
    public List<string> WithLaneInput()
    {
        new GameObject("input").AddComponent<LaneInput>(i => i.buttons = Buttons);
        var log = new List<string>();
        Controller.onPlayerClick += (d, _) => log.Add("click " + d);
        Controller.onPlayerRelease += d => log.Add("release " + d);
        Host.Frame();
        return log;
    }

    public List<Arrow> LiveNotes()
    {
        var list = new List<Arrow>();
        Rig.GameObject.GetComponentsInChildren(list);
        return list;
    }

    public void Dispose() => Host.Dispose();

    public static string Chart(params string[] entries) =>
        "{\"song\":{\"notes\":[{\"mustHitSection\":true,\"sectionNotes\":[" + string.Join(",", entries) + "]}]}}";
}
