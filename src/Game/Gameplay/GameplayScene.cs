using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Art;
using Pelmo.Common;

namespace Game.Gameplay;

/// <summary>
/// The play scene "Gameplay" as authored: the camera rig with the four lanes, the note template,
/// the singers, the countdown picture, the song controller and the HUD with its popups.
/// </summary>
/// <remarks>
/// Judging is geometry. A press hits a note when the note's collider (radius 0.35) overlaps the
/// button's circle (radius 0.55), i.e. when the note is within 0.9 units of the receptor. Notes
/// fall <see cref="NoteHeight"/> = 9 units in the lead time, so the hit window is
/// ±0.9 / (9 / lead): Easy (2.0 s) ±0.20 s, Normal (1.5 s) ±0.15 s, Hard (1.0 s) ±0.10 s.
/// Lanes are 1.15 units apart, more than 0.9, so a press never reaches the next lane's notes.
/// </remarks>
public sealed class GameplayScene : SceneDefinition
{
    public const string SceneName = "Gameplay";
    public const int NoteLayer = 8;
    public const float NoteHeight = 9f;
    public const float ButtonRadius = 0.55f;
    public const float NoteRadius = 0.35f;
    public const float LaneSpacing = 1.15f;
    public const float ReceptorY = -3.7f;

    /// <summary>The view is at least this wide: both singers (at ±5.7, 3 units wide) stay whole
    /// while the rig glides 1.2 units to either side. Narrow windows see more height instead.</summary>
    public const float ViewWidth = 17.6f;

    /// <summary>Every song plays itself (tests); a developer start sets it for its own song only
    /// (<see cref="SongStart.AutoPlay"/>).</summary>
    public static bool AutoPlay { get; set; }

    /// <summary>Health 0 doesn't lose (developer option).</summary>
    public static bool NeverDie { get; set; }

    static GameplayScene() => RunReset.Register(static () =>
    {
        AutoPlay = false;
        NeverDie = false;
    });

    public override string Name => SceneName;

    /// <summary>The camera rig with the main camera and its two targets, the four lanes (receptor,
    /// lane button, hit effect, glow) and the note manager: everything a song's notes need.</summary>
    public sealed record PlayField(CameraController Rig, ArrowManager Notes, ArrowButton[] Buttons, GameObject[] Masks);

    public static PlayField BuildPlayField()
    {
        var rig = new GameObject("Camera Rig");
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(rig.Transform, false);
        camera.AddComponent<Camera>(c =>
        {
            c.MinimumWidth = ViewWidth;
            // A tall window's extra height goes to the sky: the lanes and the singers keep to the foot.
            c.ExtraHeightAbove = true;
        });
        // Off until a mixed stage swings the rig to swap its stages.
        camera.AddComponent<MotionBlur>(b => b.Enabled = false);

        var left = new GameObject("Target Left") { Tag = "Left" };
        left.Transform.Position = new Vector3(-1.2f, 0, 0);
        var right = new GameObject("Target Right") { Tag = "Right" };
        right.Transform.Position = new Vector3(1.2f, 0, 0);
        var controllerOfRig = rig.AddComponent<CameraController>(c =>
        {
            c.targetLeft = left.Transform;
            c.targetRight = right.Transform;
        });

        var buttons = new ArrowButton[4];
        var masks = new GameObject[4];
        var lanes = new ArrowManager.DataArrow[4];
        for (var lane = 0; lane < 4; lane++)
        {
            var x = (lane - 1.5f) * LaneSpacing;
            var receptor = new GameObject("Lane " + (ArrowDirection)lane);
            receptor.Transform.SetParent(rig.Transform, false);
            receptor.Transform.LocalPosition = new Vector3(x, ReceptorY, 0);
            var graphic = receptor.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = GameSprites.LaneButton(lane, false);
                r.SortingOrder = 90;
            });

            var burst = new GameObject("Hit Effect");
            burst.Transform.SetParent(receptor.Transform, false);
            var burstRenderer = burst.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = GameSprites.HitBurst();
                r.SortingOrder = 110;
            });
            var effect = receptor.AddComponent<NoteEffect>(e => e.anim = burstRenderer);

            var l = lane;
            buttons[lane] = receptor.AddComponent<ArrowButton>(b =>
            {
                b.direction = (ArrowDirection)l;
                b.radius = ButtonRadius;
                b.layerMask = 1 << NoteLayer;
                b.mainGraphic = graphic;
                b.press = GameSprites.LaneButton(l, true);
                b.release = GameSprites.LaneButton(l, false);
                b.effect = effect;
            });

            var glow = new GameObject("Lane Glow " + (ArrowDirection)lane);
            glow.Transform.SetParent(rig.Transform, false);
            glow.Transform.LocalPosition = new Vector3(x, ReceptorY, 0);
            glow.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = GameSprites.LaneGlow(l);
                r.SortingOrder = 80;
            });
            glow.SetActive(false);
            masks[lane] = glow;

            lanes[lane] = new ArrowManager.DataArrow
            {
                sprite = GameSprites.NoteHead(lane),
                enemySprite = GameSprites.OpponentNoteHead(lane),
                line = GameSprites.Trail(lane),
                arrowDirection = (ArrowDirection)lane,
                pos = receptor,
            };
        }

        var notes = new GameObject("Note Manager").AddComponent<ArrowManager>(m =>
        {
            m.height = NoteHeight;
            m.enemyLine = GameSprites.OpponentTrail();
            m.dataArrow = lanes;
            m.arrow = NoteTemplate;
        });
        return new PlayField(controllerOfRig, notes, buttons, masks);
    }

    public override void Build()
    {
        var field = BuildPlayField();
        var rig = field.Rig.GameObject;
        var buttons = field.Buttons;
        var masks = field.Masks;

        var input = new GameObject("Lane Input");
        input.AddComponent<LaneInput>(i => i.buttons = buttons);

        var opponent = Singer("Opponent", SingerKind.Opponent, new Vector3(-5.7f, -2.9f, 0));
        opponent.AddComponent<Enemy>(e => e.register = true);
        var player = Singer("Player", SingerKind.Player, new Vector3(5.7f, -2.9f, 0));
        player.AddComponent<Character>();

        var countdown = new GameObject("Countdown");
        countdown.Transform.SetParent(rig.Transform, false);
        countdown.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var prepare = countdown.AddComponent<SpriteRenderer>(r => r.SortingOrder = 200);

        var ui = GameplayHud.Build();

        // The song start hands its song and difficulty over here, once.
        var start = LevelManager.Instance!.currentStart
            ?? throw new InvalidOperationException("The play scene was loaded with no song chosen (LevelManager.currentStart)");
        var controller = new GameObject("Game Manager");
        controller.AddComponent<GameManager>(g =>
        {
            g.song = start.Song;
            g.difficult = start.Difficulty;
            g.beginSound = [Sound("count-0"), Sound("count-1"), Sound("count-2"), Sound("count-3")];
            g.prepareSr = prepare;
            g.prepareSprite = [GameSprites.Countdown(0), GameSprites.Countdown(1), GameSprites.Countdown(2)];
            g.mask = masks;
            g.allButton = buttons;
            g.autoPlay = AutoPlay || start.AutoPlay;
            g.isNeverDie = NeverDie;
        });

        var manager = new GameObject("UI Manager");
        manager.AddComponent<UIManager>(m => m.popupProperties = ui.Popups);
    }

    private static AudioClip Sound(string name) =>
        Resources.Load<AudioClip>("Sounds/" + name) ?? throw new InvalidOperationException($"Sound 'Sounds/{name}' is missing");

    private static GameObject Singer(string name, SingerKind kind, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameSprites.Singer(kind, 0);
            r.SortingOrder = 10;
        });
        go.AddComponent<Animator>(a => a.Controller = SingerController(kind));
        return go;
    }

    /// <summary>The singers' state machine: the "Clip" parameter picks the pose; "Custom 0"/"Custom 1" do a little hop.</summary>
    public static AnimatorController SingerController(SingerKind kind)
    {
        var c = new AnimatorController("pose0");
        for (var pose = 0; pose <= 8; pose++)
        {
            c.AddState(new AnimatorState("pose" + pose, [GameSprites.Singer(kind, pose)]));
            c.WhenFloat("Clip", pose, "pose" + pose);
        }
        c.AddState(new AnimatorState("custom", [GameSprites.Singer(kind, 1), GameSprites.Singer(kind, 4), GameSprites.Singer(kind, 0)], 8f, loop: false));
        c.OnTrigger("Custom 0", "custom");
        c.OnTrigger("Custom 1", "custom");
        return c;
    }

    /// <summary>The note template: head, trail and the collider the lane buttons find.</summary>
    public static readonly Template<Arrow> NoteTemplate = new("Arrow", () =>
    {
        var go = new GameObject("Arrow") { Layer = NoteLayer };
        var head = go.AddComponent<SpriteRenderer>(r => r.SortingOrder = Arrow.HeadSortingOrder);
        var collider = go.AddComponent<CircleCollider2D>(c => c.Radius = NoteRadius);
        var line = new GameObject("Line") { Layer = NoteLayer };
        line.Transform.SetParent(go.Transform, false);
        var trail = line.AddComponent<SpriteRenderer>(r => r.DrawMode = SpriteDrawMode.Sliced);
        go.AddComponent<Arrow>(a =>
        {
            a.arrowGraphic = head;
            a.line = trail;
            a.col = collider;
        });
        return go;
    });
}
