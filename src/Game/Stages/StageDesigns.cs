using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game.Stages;

/// <summary>
/// What stands on each stage besides its backdrop: scenery that moves and actors wired to chart
/// events. The view is 19.2 x 10.8 units around the camera rig; the lanes run down the middle and
/// the singers stand at x = ±5.7, so props keep to the sides and the top.
/// </summary>
internal static class StageDesigns
{
    // Behind the singers (10) and the notes (90 and up), in front of the backdrop (-100).
    const int Far = -90, Near = -40, Front = 60;

    public static void Dress(GameObject root, string key)
    {
        switch (key)
        {
            case "stage/stage-one": NightCity(root); break;
            case "stage/stage-two": Sunset(root); break;
            case "stage/stage-three": Arcade(root); break;
            case "stage/stage-four": Rooftop(root); break;
        }
    }

    // Night street: a swordsman who swings on "Sword", a blade on "KNIFE_NOTES", a badge that lights up,
    // a trophy turning, confetti falling, and a rival who turns up later.
    static void NightCity(GameObject root)
    {
        Curtain(root, GameSprites.Confetti(7), new Vector3(0, 3.6f, 0), -0.25f);
        var trophy = Sign(root, "Spinning Trophy", GameSprites.Trophy(), new Vector3(-3.3f, 2.3f, 0), 0.8f, Far + 5);
        trophy.AddComponent<Rotate>();

        var swordsman = Dancer(root, "Swordsman", SingerKind.Opponent, new Vector3(-3.3f, -1.4f, 0), 0.62f, new Color(0.65f, 0.75f, 1f),
            Dance(SingerKind.Opponent, [1, 2, 3, 4], 4f));
        var control = swordsman.GetComponent<AnimatorControl>();
        swordsman.AddComponent<ZodoCustom>(z => z.animatorController = control);
        // Today's charts call their choruses "drop": the swordsman swings there too, harder.
        swordsman.AddComponent<ZodoCustom>(z =>
        {
            z.animatorController = control;
            z.action = "drop";
            z.strength = 0.8f;
        });

        var blade = Prop(root, "Blade", GameSprites.Blade(), new Vector3(2.6f, 1.4f, 0), 1.2f, Front);
        var bladeRenderer = blade.GetComponent<SpriteRenderer>()!;
        bladeRenderer.Enabled = false;
        blade.AddComponent<Sliced>(s => s.spriteRenderer = bladeRenderer);

        var badge = Sign(root, "Live Badge", GameSprites.LiveBadge(), new Vector3(-7.2f, 2.9f, 0), 0.8f, Near);
        badge.AddComponent<MommyCustom>();

        // The swordsman's rival turns up twenty seconds in.
        var rival = Dancer(root, "Rival", SingerKind.Player, new Vector3(3.3f, -1.4f, 0), 0.62f, new Color(1f, 0.6f, 0.55f),
            Dance(SingerKind.Player, [4, 3, 2, 1], 4f));
        root.AddComponent<ShowBoss>(b => b.boss = rival);
    }

    // Sunset boardwalk: the sun glows white on "Fade", a sign fades in on "Opponent_Fade", a spotlight toggles on
    // "Fade Toggle" (and flashes on today's "flash"), two dancers change their moves on "Change Character",
    // a gold record turns.
    static void Sunset(GameObject root)
    {
        Marquee(root);
        var sun = Prop(root, "Sun Glow", GameSprites.Glow(), new Vector3(4.7f, -1.2f, 0), 4.5f, Far, new Color(1f, 0.55f, 0.3f, 0.7f));
        sun.AddComponent<Twi>();
        var disc = Sign(root, "Gold Record", GameSprites.GoldDisc(), new Vector3(6.9f, 2.6f, 0), 0.8f, Near);
        disc.AddComponent<Rotate>();

        var sign = Sign(root, "Opponent Sign", GameSprites.NeonSign(OpponentSign), new Vector3(-6.6f, 2.6f, 0), 0.9f, Near, Color.White.WithAlpha(0f));
        sign.AddComponent<Princess>();

        var spot = Prop(root, "Spotlight", GameSprites.Glow(), new Vector3(0, -2.6f, 0), 6f, Near, new Color(1f, 0.95f, 0.8f, 0f));
        var spotRenderer = spot.GetComponent<SpriteRenderer>()!;
        spot.AddComponent<Fade>(f =>
        {
            f.action = "Fade Toggle";
            f.time = 1f;
            f.sr = spotRenderer;
        });
        var flash = Prop(root, "Flash", GameSprites.Glow(), new Vector3(0, 1.5f, 0), 9f, Near, Color.White.WithAlpha(0f));
        var flashRenderer = flash.GetComponent<SpriteRenderer>()!;
        flash.AddComponent<Fade>(f =>
        {
            f.action = "flash";
            f.time = 0.15f;
            f.sr = flashRenderer;
        });

        var right = Dancer(root, "Dancer Right", SingerKind.Player, new Vector3(3.3f, -1.5f, 0), 0.58f, new Color(1f, 0.85f, 0.7f),
            Dance(SingerKind.Player, [1, 4], 3f));
        right.AddComponent<Varad>(v =>
        {
            v.animator = right.GetComponent<Animator>();
            v.controller1 = Dance(SingerKind.Player, [1, 4], 3f);
            v.controller2 = Dance(SingerKind.Player, [2, 3, 2, 3], 8f);
        });
        var left = Dancer(root, "Dancer Left", SingerKind.Opponent, new Vector3(-3.3f, -1.5f, 0), 0.58f, new Color(0.9f, 0.8f, 1f),
            Dance(SingerKind.Opponent, [0, 1], 2f));
        left.AddComponent<Viruru>(v =>
        {
            v.animator = left.GetComponent<Animator>();
            v.runtime = [Dance(SingerKind.Opponent, [1, 2], 4f), Dance(SingerKind.Opponent, [3, 4], 6f),
                Dance(SingerKind.Opponent, [5, 6, 7, 8], 6f), Dance(SingerKind.Opponent, [1, 2, 3, 4], 10f)];
        });
        // Today's charts "spin" in their breaks: the left dancer changes its moves there too.
        left.AddComponent<Spon>(s =>
        {
            s.animator = left.GetComponent<Animator>();
            s.key = "spin";
            s.runtime = [Dance(SingerKind.Opponent, [5, 6, 7, 8], 8f), Dance(SingerKind.Opponent, [2, 3], 5f)];
        });
    }

    public const float ArcadeSwing = 0.8f;

    // Neon arcade: the rig's targets closer together, a pair of dancers swapped on "Swap" (and shown on "Swap First"/"Swap Second"), a sign
    // switched on by "Show Part" and off by the opponent's releases, a crowd in turn, a token turning.
    static void Arcade(GameObject root)
    {
        // A tight room: the rig swings less between the two sides.
        root.AddComponent<ChangeCamMove>(c =>
        {
            c.enemyPos = new Vector3(-ArcadeSwing, 0, 0);
            c.playerPos = new Vector3(ArcadeSwing, 0, 0);
        });
        Curtain(root, GameSprites.Confetti(23), new Vector3(0, 3.4f, 0), 0.35f);
        var first = Dancer(root, "Swap First", SingerKind.Player, new Vector3(3.3f, -1.5f, 0), 0.6f, new Color(0.6f, 1f, 1f),
            Dance(SingerKind.Player, [1, 2, 3, 4], 5f));
        var second = Dancer(root, "Swap Second", SingerKind.Opponent, new Vector3(3.3f, -1.5f, 0), 0.6f, new Color(1f, 0.6f, 0.9f),
            Dance(SingerKind.Opponent, [4, 3, 2, 1], 5f));
        second.SetActive(false);
        // The same pair on today's chart events too.
        foreach (var (swap, showFirst, showSecond) in new[] { ("Swap", "Swap First", "Swap Second"), ("drop", "lights", "cheer") })
            root.AddComponent<CharacterChange>(c =>
            {
                c.char1 = first;
                c.char2 = second;
                c.key0 = swap;
                c.key1 = showFirst;
                c.key2 = showSecond;
            });

        var sign = Sign(root, "Part Sign", GameSprites.NeonSign(ArcadeSign), new Vector3(-3.6f, 2.7f, 0), 0.9f, Near);
        sign.SetActive(false);
        var toggle = new EnableAction();
        toggle.AddListener(sign.SetActive);
        // "spin" is today's charts' name for the same moment.
        foreach (var key in new[] { "Show Part", "spin" })
            root.AddComponent<EnableIf>(e =>
            {
                e.isEnable = true;
                e.key = key;
                e.enableAction = toggle;
            });

        var crowd = new AnimatorControl[3];
        for (var i = 0; i < crowd.Length; i++)
        {
            var kind = i % 2 == 0 ? SingerKind.Opponent : SingerKind.Player;
            var tint = i switch { 0 => new Color(1f, 0.7f, 0.5f), 1 => new Color(0.6f, 0.9f, 0.6f), _ => new Color(0.8f, 0.7f, 1f) };
            crowd[i] = Dancer(root, "Crowd " + i, kind, new Vector3(-3.3f, -1.5f, 0), 0.55f, tint, Dance(kind, [1, 3], 3f + i)).GetComponent<AnimatorControl>()!;
        }
        root.AddComponent<BoxyController>(b => b.characters = crowd);

        var token = Sign(root, "Spinning Coin", GameSprites.Coin(), new Vector3(7f, 2.8f, 0), 1.3f, Near);
        token.AddComponent<Rotate>();
        var corner = Sign(root, "Corner Badge", GameSprites.LiveBadge(), new Vector3(-7.3f, 2.9f, 0), 1f, Near);
        corner.AddComponent<SpriteScaler>(s => s.pixelHeightOnCanvas = 90f);
    }

    // Rooftop by day: dancers in turn on real time, a vent fan that spins, steam that rises.
    static void Rooftop(GameObject root)
    {
        var pair = new AnimatorControl[2];
        for (var i = 0; i < 2; i++)
            pair[i] = Dancer(root, "Left Dancer " + i, i == 0 ? SingerKind.Player : SingerKind.Opponent, new Vector3(-3.3f, -1.5f, 0), 0.58f,
                i == 0 ? new Color(1f, 0.9f, 0.6f) : new Color(0.7f, 0.9f, 1f), Dance(i == 0 ? SingerKind.Player : SingerKind.Opponent, [1, 2], 4f)).GetComponent<AnimatorControl>()!;
        root.AddComponent<LostCauseController>(c => c.characters = pair);

        var five = new AnimatorControl[5];
        for (var i = 0; i < five.Length; i++)
        {
            var kind = i % 2 == 0 ? SingerKind.Opponent : SingerKind.Player;
            var tint = Color.Lerp(new Color(1f, 0.6f, 0.6f), new Color(0.6f, 0.7f, 1f), i / 4f);
            five[i] = Dancer(root, "Right Dancer " + i, kind, new Vector3(3.3f, -1.5f, 0), 0.58f, tint, Dance(kind, [3, 4], 4f + i)).GetComponent<AnimatorControl>()!;
        }
        root.AddComponent<BrimController>(c => c.characters = five);

        var lookout = Dancer(root, "Lookout", SingerKind.Player, new Vector3(-6.9f, 0.7f, 0), 0.38f, new Color(0.8f, 0.8f, 0.9f),
            Dance(SingerKind.Player, [0], 1f));
        lookout.AddComponent<Spon>(s =>
        {
            s.animator = lookout.GetComponent<Animator>();
            s.key = "Change Character";
            s.runtime = [Dance(SingerKind.Player, [1, 2], 4f), Dance(SingerKind.Player, [3, 4], 6f), Dance(SingerKind.Player, [1, 2, 3, 4], 8f)];
        });

        // Today's charts shake at their ends: the lookout waves and the camera shakes.
        lookout.AddComponent<ZodoCustom>(z =>
        {
            z.animatorController = lookout.GetComponent<AnimatorControl>();
            z.action = "shake";
        });

        // A fan turns in its own plane: a spin about the vertical would flip it like a plate.
        var fan = Sign(root, "Vent Fan", GameSprites.Fan(), new Vector3(6.9f, 2.6f, 0), 0.9f, Near);
        fan.AddComponent<Spin>();
        var steam = Prop(root, "Steam", GameSprites.Steam(), new Vector3(-5.2f, 1.9f, 0), 1f, Far + 2);
        steam.AddComponent<SrollTexture>(s =>
        {
            s.renderer = steam.GetComponent<SpriteRenderer>();
            s.speed = -0.3f;
        });
        var badge = Sign(root, "Live Badge", GameSprites.LiveBadge(), new Vector3(-7.3f, 3.0f, 0), 1f, Near);
        badge.AddComponent<SpriteScaler>(s => s.pixelHeightOnCanvas = 90f);
    }

    /// <summary>Draws every prop picture the stages use (once for the run; safe on a background thread).</summary>
    public static void DrawProps()
    {
        GameSprites.Blade();
        GameSprites.Confetti(7);
        GameSprites.Confetti(23);
        GameSprites.Marquee();
        GameSprites.Steam();
        GameSprites.Glow();
        GameSprites.LiveBadge();
        GameSprites.Fan();
        GameSprites.Trophy();
        GameSprites.GoldDisc();
        GameSprites.Coin();
        foreach (var c in SignColours) GameSprites.NeonSign(c);
        // The dancers wear the singers' poses, which the play scene has drawn already.
    }

    static readonly Color OpponentSign = Color.FromHex(0xFF4FD8), ArcadeSign = Color.FromHex(0x3EF2FF);
    static readonly Color[] SignColours = [OpponentSign, ArcadeSign];

    // ---- helpers ----

    // A prop in the top corners, kept clear of the head-up display.
    static GameObject Sign(GameObject root, string name, Sprite sprite, Vector3 at, float scale, int order, Color? color = null)
    {
        var go = Prop(root, name, sprite, at, scale, order, color);
        go.AddComponent<ClearOfHud>();
        return go;
    }

    static GameObject Prop(GameObject root, string name, Sprite sprite, Vector3 at, float scale, int order, Color? color = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = order;
            r.Color = color ?? Color.White;
        });
        return go;
    }

    /// <summary>A wide band of a repeating tile that scrolls up or down.</summary>
    static void Curtain(GameObject root, Sprite tile, Vector3 at, float speed)
    {
        // A sprite four tiles wide over the repeating texture.
        var band = new Sprite(tile.Texture, new Rect(0, 0, tile.Texture.Width * 8, tile.Texture.Height), name: tile.Name + "-band");
        var go = Prop(root, "Curtain", band, at, 1.1f, Far + 1);
        go.AddComponent<SrollTexture>(s =>
        {
            s.renderer = go.GetComponent<SpriteRenderer>();
            s.speed = speed;
        });
    }

    /// <summary>A strip of marquee bulbs across the top of the screen, chasing sideways.</summary>
    static void Marquee(GameObject root)
    {
        var canvas = Canvas.CreateUiObject("Marquee Canvas", root.Transform);
        canvas.AddComponent<Canvas>(c => c.SortingOrder = -50);
        canvas.AddComponent<CanvasRatio>();
        var strip = Canvas.CreateUiObject("Marquee", canvas.Transform);
        var rt = strip.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 40);
        var tile = GameSprites.Marquee();
        strip.AddComponent<Image>(i => i.Sprite = new Sprite(tile.Texture, new Rect(0, 0, tile.Texture.Width * 4, tile.Texture.Height), name: "marquee-band"));
        strip.AddComponent<TextureScroll>(s =>
        {
            s.speed = 0.25f;
            s.range = new Vector2(0, 1);
        });
    }

    static GameObject Dancer(GameObject root, string name, SingerKind kind, Vector3 at, float scale, Color tint, AnimatorController controller)
    {
        var go = Prop(root, name, GameSprites.Singer(kind, 0), at, scale, Near + 5, tint);
        go.AddComponent<Animator>(a => a.Controller = controller);
        go.AddComponent<AnimatorControl>();
        return go;
    }

    /// <summary>A dance loop through the singer's poses; trigger 0 hops, trigger 1 swings (the miss poses, fast).</summary>
    static AnimatorController Dance(SingerKind kind, int[] poses, float fps)
    {
        var c = new AnimatorController("dance");
        c.AddState(new AnimatorState("dance", poses.Select(p => GameSprites.Singer(kind, p)).ToArray(), fps));
        c.AddState(new AnimatorState("hop", [GameSprites.Singer(kind, 2), GameSprites.Singer(kind, 0)], 6f, loop: false));
        c.AddState(new AnimatorState("swing", [GameSprites.Singer(kind, 5), GameSprites.Singer(kind, 8), GameSprites.Singer(kind, 6), GameSprites.Singer(kind, 7)], 12f, loop: false));
        c.OnTrigger("Custom 0", "hop");
        c.OnTrigger("Custom 1", "swing");
        return c;
    }
}
