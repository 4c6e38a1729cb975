/*
 * Draws the two singers, either as full figures in one of nine poses or as round portraits. Singer
 * turns a pose number into a Pose, moves the canvas origin to the feet, and hands over to DrawPip
 * or DrawVex, which paint legs, body, free arm, head, microphone arm and effects in that order.
 * Portrait clips the canvas to a circle and reuses the same two head methods. Heads are painted
 * around a local origin, so callers must move the canvas first. The shared parts take their
 * positions from the caller, and nothing is kept between calls.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>
/// Player is drawn as Pip and Opponent as Vex. The drawing code asks only whether the kind is
/// Player, so a new member would need its own branches as well as a place in CheckKind.
/// </summary>
public enum SingerKind { Player, Opponent }

/// <summary>
/// The two singers, drawn from a handful of pose numbers: the body leans or squashes about the
/// feet, one arm points along the lane, the other holds the microphone, and the face changes.
/// </summary>
internal static class SingerArt
{
    /// <summary>
    /// Size of a full figure in pixels. The feet point below sits in the middle, 8 pixels above the
    /// bottom edge.
    /// </summary>
    public const int Width = 300, Height = 400;
    /// <summary>
    /// The pivot for leaning and squashing: it stays put while the rest of the body moves.
    /// </summary>
    const float FeetX = 150, FeetY = 392;
    const float OutlineW = 8; // stroke width; half of it shows outside each part

    /// <summary>
    /// Poses use Idle, Sing and Miss; portraits use Win and Lose. Mouth treats every face it does
    /// not name as dismay, so a new value would get a frown.
    /// </summary>
    internal enum Face { Idle, Sing, Miss, Win, Lose }

    /// <summary>
    /// Lean and ArmAngle are in degrees; for the arm 0 points right and 90 down. MicOnRight means
    /// the right side of the picture. Look shifts the pupils in pixels. Lane is -1 when idle and 0
    /// to 3 otherwise.
    /// </summary>
    readonly record struct Pose(float Lean, float StretchY, float ArmAngle, bool MicOnRight, Face Face, Vector2 Look, bool Miss, int Lane);

    /// <summary>
    /// Pose 0 is idle; the other eight are four lanes sung, then the same four missed. Pose 7, for
    /// example, gives (7 - 1) % 4 = lane 2 with miss set. A missed pose keeps its lane's stance and
    /// changes only the face and the miss flag.
    /// </summary>
    static Pose PoseFor(int pose)
    {
        // The cast turns a negative pose into a very large number, so one comparison refuses both
        // ends of the range.
        if ((uint)pose > 8) throw new ArgumentOutOfRangeException(nameof(pose), pose, "pose must be 0 (idle), 1-4 (sing lane) or 5-8 (miss lane)");
        if (pose == 0) return new Pose(0, 1, 100, true, Face.Idle, new Vector2(-2, 0), false, -1);
        int lane = (pose - 1) % 4;
        bool miss = pose >= 5;
        var face = miss ? Face.Miss : Face.Sing;
        // In order: lean left, squash down, stretch up, lean right. The last lane moves the
        // microphone to the left side so that the right arm is free to point right. Its discard
        // arm can only mean lane 3, because lane comes from a remainder by 4.
        return lane switch
        {
            0 => new Pose(-8, 1, 200, true, face, new Vector2(-6, -1), miss, 0),
            1 => new Pose(0, 0.9f, 125, true, face, new Vector2(-2, 5), miss, 1),
            2 => new Pose(0, 1.03f, -122, true, face, new Vector2(-2, -6), miss, 2),
            _ => new Pose(8, 1, -20, false, face, new Vector2(6, -1), miss, 3),
        };
    }

    /// <summary>
    /// An enum variable can hold any number after a cast, and an unknown one would otherwise be
    /// drawn as the opponent. Both public methods call this before they create an image.
    /// </summary>
    static void CheckKind(SingerKind kind)
    {
        if (kind != SingerKind.Player && kind != SingerKind.Opponent)
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown singer");
    }

    public static Image Singer(SingerKind kind, int pose)
    {
        CheckKind(kind);
        var p = PoseFor(pose);
        var img = new Image(Width, Height);
        var c = new PixelCanvas(img);
        // The ground shadow is painted before the canvas is moved, so it stays flat while the body
        // leans.
        c.FillEllipse(FeetX, FeetY - 4, 90, 10, ArtPalette.Ink.WithAlpha(0.25f));

        // body frame: origin at the feet, y up is negative
        c.Translate(FeetX, FeetY);
        // The order matters: rotating before scaling makes the squash act along the body's own
        // axis, so a leaning figure is not skewed.
        c.Rotate(p.Lean);
        // A squashed body is widened by 6 percent so that it seems to keep its bulk; a stretched
        // one keeps its width.
        c.Scale(p.StretchY < 1 ? 1.06f : 1f, p.StretchY);
        if (kind == SingerKind.Player) DrawPip(c, p);
        else DrawVex(c, p);
        // Must come last, since it recolours the finished pixels, the ground shadow included.
        if (p.Miss) MissTint(img);
        return img;
    }

    /// <summary>
    /// The centre 75, the radius 72 and the gradient end 150 in Portrait are written out to match
    /// this size, so they change with it.
    /// </summary>
    public const int PortraitSize = 150;

    /// <param name="background">Top and bottom of the backdrop gradient; none: the singer's own colours.</param>
    /// <param name="overlay">Drawn over the backdrop, inside the circle, before the face.</param>
    public static Image Portrait(SingerKind kind, bool winning, (Color Top, Color Bottom)? background = null, Action<PixelCanvas>? overlay = null)
    {
        CheckKind(kind);
        var img = new Image(PortraitSize, PortraitSize);
        var c = new PixelCanvas(img);
        const float cx = 75, cy = 75, r = 72;
        // A given background replaces both colours; without one the defaults depend on the singer.
        var bgTop = background?.Top ?? (kind == SingerKind.Player ? Color.FromHex(0x7FD0FF) : Color.FromHex(0xE08CFF));
        var bgBottom = background?.Bottom ?? (kind == SingerKind.Player ? Color.FromHex(0x2F6FE4) : Color.FromHex(0x6A2BC8));
        // Losing mutes the backdrop halfway to grey, a supplied one too. The overlay and the face
        // keep their colours.
        if (!winning)
        {
            bgTop = Desaturate(bgTop, 0.5f);
            bgBottom = Desaturate(bgBottom, 0.5f);
        }
        c.FillCircle(cx, cy, r + 3, ArtPalette.Ink);
        c.FillCircle(cx, cy, r, Paint.Linear(0, 0, 0, 150, bgTop, bgBottom));
        var circle = new VectorPath().AddCircle(cx, cy, r);
        // From here until ResetClip everything is cut to the circle, which lets the rays, the
        // shoulders and the overlay run past its edge.
        c.ClipTo(circle);
        // The callback gets the live canvas before the Save below, so it must leave the transform
        // and clip as it found them; otherwise the rays and the head would shift.
        overlay?.Invoke(c);
        if (winning)
            for (int i = 0; i < 12; i++)
            {
                // A ray starts every 30 degrees and is 14 wide: the second runs from 30 to 44. Its
                // length of 120 goes past the circle on purpose, because the clip trims it round.
                float a0 = i * 30 * MathF.PI / 180f, a1 = (i * 30 + 14) * MathF.PI / 180f;
                var ray = new Vector2[] { new(cx, cy), new(cx + 120 * ExactMathF.Cos(a0), cy + 120 * ExactMathF.Sin(a0)), new(cx + 120 * ExactMathF.Cos(a1), cy + 120 * ExactMathF.Sin(a1)) };
                c.FillPolygon(ray, Color.White.WithAlpha(0.14f));
            }
        c.Save();
        if (kind == SingerKind.Player)
        {
            c.Translate(cx + 4, cy + 16);
            // Shrinks the head so that its half width of 78 becomes about 48, which fits the
            // circle of 72.
            c.Scale(0.62f);
            // Only the shoulders are needed here; they are painted first so the chin covers them.
            Blob(c, 0, 130, 84, 60, PipHoodie);
            PipHead(c, winning ? Face.Win : Face.Lose, winning ? Vector2.Zero : new Vector2(0, 3));
        }
        else
        {
            c.Translate(cx - 2, cy + 14);
            c.Scale(0.7f);
            c.FillRoundedRect(-58, 62, 116, 80, 26, ArtPalette.Ink);
            c.FillRoundedRect(-54, 66, 108, 80, 22, VexJacket);
            c.DrawLine(0, 66, 0, 140, 6, VexTrim);
            VexHead(c, winning ? Face.Win : Face.Lose, winning ? Vector2.Zero : new Vector2(0, 3));
        }
        c.Restore();
        // Restore does not lift the clip, because it was set before Save. It has to go before the
        // white ring, whose outer radius of 73 lies beyond the clip's 72.
        c.ResetClip();
        c.FillRing(cx, cy, r + 1, r - 4, Color.White.WithAlpha(0.85f));
        return img;
    }

    // ---------------- Pip: the player, small and round with a cap ----------------

    static readonly Color PipSkin = Color.FromHex(0xFFD1A6);
    /// <summary>
    /// Colours the body and sleeves of the full figure and the shoulders in the portrait, so both
    /// pictures agree.
    /// </summary>
    static readonly Color PipHoodie = Color.FromHex(0x4FA8FF);
    static readonly Color PipCap = Color.FromHex(0xFF6A3D);
    static readonly Color PipShoe = Color.FromHex(0x2D2A4A);

    /// <summary>
    /// Works in the frame set up by Singer, with the feet at 0 and negative y upward. The
    /// microphone arm comes after the head so that hand and microphone pass in front of the face,
    /// while the pointing arm stays behind it.
    /// </summary>
    static void DrawPip(PixelCanvas c, Pose p)
    {
        // legs and shoes
        for (int s = -1; s <= 1; s += 2)
        {
            // s is -1 and then 1, which mirrors each x for the two legs. The shoe follows and
            // hides the end of the leg.
            Limb(c, s * 26, -58, s * 30, -18, 26, Color.FromHex(0x2F4FA8));
            Blob(c, s * 34, -12, 26, 14, PipShoe);
            c.FillEllipse(s * 34, -4, 22, 5, Color.White.WithAlpha(0.8f));
        }
        // body
        Blob(c, 0, -98, 72, 64, Paint.Linear(0, -160, 0, -34, ArtPalette.Lighter(PipHoodie, 0.25f), ArtPalette.Darker(PipHoodie, 0.15f)));
        c.FillEllipse(0, -78, 40, 26, Color.White.WithAlpha(0.22f));
        c.DrawLine(-14, -150, -18, -122, 4, Color.White);
        c.DrawLine(14, -150, 18, -122, 4, Color.White);

        // The mouth point, (-14, -176), is where the microphone arm aims. It follows from the
        // head's origin at y = -222 plus the mouth 44 below it, so moving the head means changing
        // this too.
        var arms = new Arms(new Vector2(-50, -128), new Vector2(50, -128), 60, 24, PipHoodie, PipSkin, new Vector2(-14, -176), Color.FromHex(0xC9CED8));
        FreeArm(c, p, arms);
        c.Save();
        // Head motion belongs in the canvas frame, so cap, ears and features move as one: lane 2
        // tilts it, lane 1 sinks it 8 pixels.
        c.Translate(0, -222);
        if (p.Lane == 2) c.Rotate(-4);
        if (p.Lane == 1) c.Translate(0, 8);
        PipHead(c, p.Face, p.Look);
        c.Restore();
        MicArm(c, p, arms);
        // Notes and sweat go on the microphone's side, away from the pointing arm.
        if (p.Face == Face.Sing) Notes(c, p, new Vector2(p.MicOnRight ? 70 : -70, -330));
        if (p.Face == Face.Miss) Sweat(c, new Vector2(p.MicOnRight ? 74 : -74, -270));
    }

    /// <summary>
    /// Painted around (0, 0) for both the full figure and the portrait. The cap follows the skull
    /// and ears because it covers the forehead, and the face follows the cap.
    /// </summary>
    static void PipHead(PixelCanvas c, Face face, Vector2 look)
    {
        Blob(c, 0, 0, 78, 76, Paint.Radial(new Vector2(-20, -10), 110, new GradientStop(0, ArtPalette.Lighter(PipSkin, 0.3f)), new GradientStop(1, ArtPalette.Darker(PipSkin, 0.1f))));
        // ears
        Blob(c, -77, 10, 12, 16, PipSkin);
        Blob(c, 77, 10, 12, 16, PipSkin);
        // cap worn backwards: the brim pokes out behind (Pip faces left), then the dome, a star badge and a button
        var brim = new VectorPath().MoveTo(40, -30).QuadTo(96, -40, 116, -18).QuadTo(90, -8, 40, -12).Close();
        // Stroke first, then fill: the fill hides the inner half of the line, so 4 pixels of ink
        // remain outside, the same as in Blob and Limb.
        c.StrokePath(brim, OutlineW, ArtPalette.Ink);
        c.Fill(brim, ArtPalette.Darker(PipCap, 0.2f));
        // With y pointing down, the sweep from 180 to 360 degrees passes over the top, from (-82,
        // -18) up to y = -98, which is where the button sits.
        var dome = new VectorPath().MoveTo(-82, -18).ArcTo(0, -18, 82, 80, 180, 360).Close();
        c.StrokePath(dome, OutlineW, ArtPalette.Ink);
        c.Fill(dome, Paint.Linear(0, -100, 0, -18, ArtPalette.Lighter(PipCap, 0.2f), ArtPalette.Darker(PipCap, 0.1f)));
        c.FillRect(-80, -30, 160, 7, ArtPalette.Darker(PipCap, 0.25f));
        c.Fill(ArrowArt.Star(-18, -56, 5, 17, 7.5f, -90), ArtPalette.Gold);
        Blob(c, 0, -98, 8, 8, PipCap);
        c.FillEllipse(26, -66, 20, 10, Color.White.WithAlpha(0.25f));

        // The eyes, at -38 and 12, have their middle at -13, close to the mouth at -14. That
        // shared offset is what turns the face to the left.
        Eyes(c, face, look, new Vector2(-38, 10), new Vector2(12, 10), 13, 17);
        c.FillEllipse(-58, 38, 12, 7, Color.FromHex(0xFF7A8A, 0.45f));
        c.FillEllipse(34, 38, 12, 7, Color.FromHex(0xFF7A8A, 0.45f));
        Mouth(c, face, new Vector2(-14, 44), 1f);
        Brows(c, face, new Vector2(-38, -12), new Vector2(12, -12), 14);
    }

    // ---------------- Vex: the opponent, tall with spiky hair ----------------

    static readonly Color VexSkin = Color.FromHex(0xCFEBD7);
    static readonly Color VexHair = Color.FromHex(0x8A3DFF);
    static readonly Color VexJacket = Color.FromHex(0x3A3550);
    static readonly Color VexTrim = Color.FromHex(0xC8F03C);

    /// <summary>
    /// Same frame and layer order as DrawPip, with longer proportions and a separate neck.
    /// </summary>
    static void DrawVex(PixelCanvas c, Pose p)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            Limb(c, s * 22, -130, s * 26, -22, 28, Color.FromHex(0x23212F));
            // The box is centred 32 pixels from the axis, 6 further out than the ankle: it spans
            // 14 to 50 on the right and -50 to -14 on the left.
            var boot = new VectorPath().AddRoundedRect(s * 26 - 18 + s * 6, -30, 36, 26, 10);
            c.StrokePath(boot, OutlineW, ArtPalette.Ink);
            c.Fill(boot, Color.FromHex(0xE8383D));
            c.FillRect(s * 26 - 18 + s * 6, -8, 36, 4, Color.White.WithAlpha(0.85f));
        }
        // torso: jacket with a lime zip and collar
        var torso = new VectorPath().AddRoundedRect(-50, -240, 100, 122, 28);
        c.StrokePath(torso, OutlineW, ArtPalette.Ink);
        c.Fill(torso, Paint.Linear(-50, 0, 50, 0, ArtPalette.Lighter(VexJacket, 0.2f), ArtPalette.Darker(VexJacket, 0.2f)));
        c.DrawLine(0, -232, 0, -124, 6, VexTrim);
        c.FillRect(-50, -140, 100, 8, VexTrim);
        Span<Vector2> collarL = stackalloc Vector2[] { new(-36, -242), new(-4, -242), new(-22, -208) };
        Span<Vector2> collarR = stackalloc Vector2[] { new(36, -242), new(4, -242), new(22, -208) };
        c.FillPolygon(collarL, ArtPalette.Darker(VexJacket, 0.35f));
        c.FillPolygon(collarR, ArtPalette.Darker(VexJacket, 0.35f));
        // The neck goes over the collar and before the head, which then hides its upper end.
        Limb(c, 0, -250, 0, -232, 22, VexSkin);

        // The mouth point fits the head's origin at y = -280 plus the mouth's 44, and needs
        // changing together with them.
        var arms = new Arms(new Vector2(-46, -222), new Vector2(46, -222), 70, 20, VexJacket, VexSkin, new Vector2(8, -234), Color.FromHex(0xE8383D));
        FreeArm(c, p, arms);
        c.Save();
        c.Translate(0, -280);
        if (p.Lane == 2) c.Rotate(4);
        if (p.Lane == 1) c.Translate(0, 6);
        VexHead(c, p.Face, p.Look);
        c.Restore();
        MicArm(c, p, arms);
        if (p.Face == Face.Sing) Notes(c, p, new Vector2(p.MicOnRight ? 74 : -74, -340));
        if (p.Face == Face.Miss) Sweat(c, new Vector2(p.MicOnRight ? 64 : -64, -316));
    }

    static void VexHead(PixelCanvas c, Face face, Vector2 look)
    {
        // spiky hair behind the head
        var hair = new VectorPath();
        const int spikes = 7;
        hair.MoveTo(-52, 0);
        // Eight roots lie on a small ellipse from 188 to 352 degrees, about 23.4 apart, with seven
        // tips halfway between them on a larger one. The first tip is at 199.7 degrees. The last
        // pass adds only a root, so the crown ends at the hairline.
        for (int i = 0; i <= spikes; i++)
        {
            float a = (188 + i * (164f / spikes)) * MathF.PI / 180f;
            float am = (188 + (i + 0.5f) * (164f / spikes)) * MathF.PI / 180f;
            hair.LineTo(56 * ExactMathF.Cos(a), -6 + 60 * ExactMathF.Sin(a));
            if (i < spikes) hair.LineTo(84 * ExactMathF.Cos(am), -10 + 86 * ExactMathF.Sin(am));
        }
        hair.LineTo(52, 0).Close();
        c.StrokePath(hair, OutlineW, ArtPalette.Ink);
        c.Fill(hair, Paint.Linear(0, -100, 0, 0, Color.FromHex(0xD58CFF), VexHair));

        // The face covers the inner part of the hair and leaves the spikes showing round it.
        Blob(c, 0, 8, 54, 62, Paint.Radial(new Vector2(18, -8), 90, new GradientStop(0, ArtPalette.Lighter(VexSkin, 0.3f)), new GradientStop(1, ArtPalette.Darker(VexSkin, 0.1f))));
        Blob(c, -54, 12, 9, 14, VexSkin);
        Blob(c, 54, 12, 9, 14, VexSkin);
        // fringe over the forehead
        Span<Vector2> fringe = stackalloc Vector2[] { new(-56, -14), new(-40, -50), new(30, -58), new(56, -20), new(40, -28), new(28, -6), new(12, -30), new(-6, -8), new(-18, -32), new(-36, -6) };
        var fr = new VectorPath().AddPolygon(fringe);
        // The fringe lies over the face but under the eyes and brows, so no expression gets
        // hidden.
        c.StrokePath(fr, OutlineW, ArtPalette.Ink);
        c.Fill(fr, Paint.Linear(0, -58, 0, -6, Color.FromHex(0xC07BFF), VexHair));

        // The middle of the eyes is at 6 and the mouth at 8, so this face turns to the right,
        // toward the opposite side from Pip's.
        Eyes(c, face, look, new Vector2(-14, 14), new Vector2(26, 14), 11, 12);
        Mouth(c, face, new Vector2(8, 44), 0.85f);
        Brows(c, face, new Vector2(-14, -2), new Vector2(26, -2), 12, sharp: true);
        // a little earring
        c.FillRing(-56, 30, 6, 3, ArtPalette.Gold);
    }

    // ---------------- shared parts ----------------

    readonly record struct Arms(Vector2 LeftShoulder, Vector2 RightShoulder, float Length, float Thickness,
        Color Sleeve, Color Skin, Vector2 Mouth, Color Mic);

    // The arm without the microphone: hangs when idle, points along the lane otherwise.
    static void FreeArm(PixelCanvas c, Pose p, Arms a)
    {
        // Takes the shoulder without the microphone, so the two arm methods never use the same
        // one.
        var shoulder = p.MicOnRight ? a.LeftShoulder : a.RightShoulder;
        float side = p.MicOnRight ? 1 : -1;
        // The canvas is already turned by Lean, so that is taken off again to make the arm point
        // at the intended angle in the picture. Lane 0 has 200 - (-8) = 208 here, which shows as
        // 200.
        float ang = (p.ArmAngle - p.Lean) * MathF.PI / 180f;
        // Idle hands hang 8 pixels outward. When pointing, dividing by StretchY cancels the body's
        // squash: in lane 1 the sine 0.819 becomes 0.91, and the canvas scales it back by 0.9.
        var hand = p.Face == Face.Idle
            ? shoulder + new Vector2(-side * 8, a.Length * 0.9f)
            : shoulder + new Vector2(ExactMathF.Cos(ang), ExactMathF.Sin(ang) / p.StretchY) * a.Length;
        Limb(c, shoulder.X, shoulder.Y, hand.X, hand.Y, a.Thickness, a.Sleeve);
        Blob(c, hand.X, hand.Y, a.Thickness * 0.62f, a.Thickness * 0.62f, a.Skin);
        // Only a sung note gets the pointing finger; a miss leaves a bare fist.
        if (p.Face != Face.Idle && !p.Miss)
        {
            // Normalised because the squash correction changes the arm's length, and the finger
            // should depend on the thickness alone.
            var d = Vector2.Normalize(hand - shoulder);
            var tip = hand + d * a.Thickness * 0.75f;
            Limb(c, hand.X, hand.Y, tip.X, tip.Y, a.Thickness * 0.34f, a.Skin);
        }
    }

    // The arm with the microphone, drawn over the head: at the chest when idle, at the mouth otherwise.
    static void MicArm(PixelCanvas c, Pose p, Arms a)
    {
        var shoulder = p.MicOnRight ? a.RightShoulder : a.LeftShoulder;
        float side = p.MicOnRight ? 1 : -1;
        bool idle = p.Face == Face.Idle;
        // When idle the hand is 18 pixels inward and 40 below the shoulder. Otherwise it is placed
        // from the mouth, 56 to the side and 34 below, so it follows the singer's own mouth point.
        var hand = idle ? shoulder + new Vector2(-side * 18, 40) : a.Mouth + new Vector2(side * 56, 34);
        var aim = idle ? hand + new Vector2(-side * 6, -30) : a.Mouth + new Vector2(side * 14, 4);
        // The midpoint of shoulder and hand, pushed outward and down, so the arm bends instead of
        // running straight.
        var elbow = (shoulder + hand) / 2 + new Vector2(side * 24, 16);
        Limb(c, shoulder.X, shoulder.Y, elbow.X, elbow.Y, a.Thickness, a.Sleeve);
        Limb(c, elbow.X, elbow.Y, hand.X, hand.Y, a.Thickness, a.Sleeve);
        // Hand and aim always differ by a fixed, non-zero offset, so the direction is well
        // defined. The microphone's head sits 28 pixels along it.
        var dir = Vector2.Normalize(aim - hand);
        var head = hand + dir * 28;
        // The handle starts 10 pixels behind the hand and shows on both sides of the fist, which
        // is painted over it next.
        Limb(c, hand.X - dir.X * 10, hand.Y - dir.Y * 10, head.X, head.Y, 11, Color.FromHex(0x2A2838));
        Blob(c, hand.X, hand.Y, a.Thickness * 0.6f, a.Thickness * 0.6f, a.Skin);
        Blob(c, head.X, head.Y, 12, 12, Paint.Radial(head - new Vector2(4, 4), 15, ArtPalette.Lighter(a.Mic, 0.55f), a.Mic));
        c.DrawLine(head.X - 7, head.Y - 2, head.X + 7, head.Y - 2, 2, ArtPalette.Ink.WithAlpha(0.35f));
        c.DrawLine(head.X - 7, head.Y + 3, head.X + 7, head.Y + 3, 2, ArtPalette.Ink.WithAlpha(0.35f));
    }

    static void Eyes(PixelCanvas c, Face face, Vector2 look, Vector2 left, Vector2 right, float rx, float ry)
    {
        foreach (var e in new[] { left, right })
        {
            // A winning face replaces the whole eye with an arc, so look has no effect on it.
            if (face == Face.Win)
            {
                // happy closed eyes: upward arcs
                c.DrawPolyline(ArcPoints(e.X, e.Y + 4, rx, ry * 0.8f, 180, 360), 6, ArtPalette.Ink);
                continue;
            }
            float sy = face == Face.Miss || face == Face.Lose ? 1.1f : 1f;
            c.FillEllipse(e.X, e.Y, rx + 3, ry * sy + 3, ArtPalette.Ink);
            c.FillEllipse(e.X, e.Y, rx, ry * sy, Color.White);
            // Shock shrinks the pupils: with rx = 13 they go from 7.8 to about 4.9, inside
            // slightly taller eyes.
            float pr = face == Face.Miss || face == Face.Lose ? rx * 0.38f : rx * 0.6f;
            // Nothing limits look, so it has to stay small. At 6 pixels sideways Pip's pupil
            // already reaches 13.8, past the white's 13 and into the ink border of 3.
            var pc = e + look;
            c.FillCircle(pc.X, pc.Y + 1, pr, ArtPalette.Ink);
            c.FillCircle(pc.X - pr * 0.35f, pc.Y - pr * 0.35f, pr * 0.38f, Color.White);
            // A tear below each eye, the mark that separates losing from missing.
            if (face == Face.Lose)
                c.FillEllipse(e.X + 2, e.Y + ry + 10, 4, 7, Color.FromHex(0x7FD4FF, 0.9f));
        }
    }

    static void Brows(PixelCanvas c, Face face, Vector2 left, Vector2 right, float half, bool sharp = false)
    {
        // worried brows rise toward the middle; the opponent's resting brows are a cocky slant
        float tilt = face switch { Face.Miss or Face.Lose => -7, Face.Sing or Face.Win => 2, _ => sharp ? 5 : 0 };
        // Negative y is up, so this raises both brows by 6 pixels.
        float lift = face is Face.Miss or Face.Lose or Face.Sing ? -6 : 0;
        // The sign of tilt is swapped between the two lines to mirror them. A tilt of -7 puts the
        // inner ends 7 pixels up and the outer ends 7 down; a positive tilt lowers the inner ends.
        c.DrawLine(left.X - half, left.Y + lift - tilt, left.X + half, left.Y + lift + tilt, 6, ArtPalette.Ink);
        c.DrawLine(right.X - half, right.Y + lift + tilt, right.X + half, right.Y + lift - tilt, 6, ArtPalette.Ink);
    }

    /// <summary>
    /// m is the anchor and scale sizes the shape around it, but the line width stays 6, so a
    /// smaller mouth keeps the same ink weight.
    /// </summary>
    static void Mouth(PixelCanvas c, Face face, Vector2 m, float scale)
    {
        switch (face)
        {
            case Face.Idle:
                // From 25 to 155 degrees passes through 90, the bottom of the ellipse, which makes
                // a smile.
                c.DrawPolyline(ArcPoints(m.X, m.Y - 8 * scale, 16 * scale, 12 * scale, 25, 155), 6, ArtPalette.Ink);
                break;
            case Face.Win:
            {
                // The lower half of a circle; filling it as a polygon closes it along the straight
                // upper lip.
                var grin = new VectorPath().AddPolygon(ArcPoints(m.X, m.Y - 6, 22 * scale, 22 * scale, 0, 180));
                c.StrokePath(grin, 6, ArtPalette.Ink);
                c.Fill(grin, Color.FromHex(0x7A1F35));
                c.Save();
                // Tongue and teeth are larger than the opening and rely on this clip to stay
                // inside. Restore then lifts it for whatever is painted next.
                c.ClipTo(grin);
                c.FillEllipse(m.X, m.Y + 16 * scale, 14 * scale, 8 * scale, Color.FromHex(0xFF8FA3));
                c.FillRect(m.X - 22 * scale, m.Y - 10, 44 * scale, 8 * scale, Color.White);
                c.Restore();
                break;
            }
            case Face.Sing:
            {
                var o = new VectorPath().AddEllipse(m.X, m.Y + 2, 15 * scale, 19 * scale);
                c.StrokePath(o, 6, ArtPalette.Ink);
                c.Fill(o, Color.FromHex(0x7A1F35));
                c.Save();
                // The tongue's centre is near the lower lip, so only its upper part survives the
                // clip.
                c.ClipTo(o);
                c.FillEllipse(m.X, m.Y + 19 * scale, 12 * scale, 9 * scale, Color.FromHex(0xFF8FA3));
                c.Restore();
                break;
            }
            // Reached by Miss and Lose. The angles 205 to 335 pass over the top of the ellipse,
            // which bends the line downward at its ends.
            default:
            {
                // dismay: a small open mouth under a downturned line
                var frown = ArcPoints(m.X, m.Y + 16 * scale, 18 * scale, 14 * scale, 205, 335);
                c.DrawPolyline(frown, 6, ArtPalette.Ink);
                // A miss also opens the mouth; a lost round shows only the line.
                if (face == Face.Miss)
                {
                    c.FillEllipse(m.X, m.Y + 10 * scale, 7 * scale + 3, 6 * scale + 3, ArtPalette.Ink);
                    c.FillEllipse(m.X, m.Y + 10 * scale, 7 * scale, 6 * scale, Color.FromHex(0x7A1F35));
                }
                break;
            }
        }
    }

    /// <summary>
    /// Runs only while singing, when Lane is 0 to 3 and so has a colour. The second note is
    /// smaller, lower and further out, on the same side as the first.
    /// </summary>
    static void Notes(PixelCanvas c, Pose p, Vector2 at)
    {
        var col = ArtPalette.Lane(p.Lane);
        Note(c, at, 1f, col);
        Note(c, at + new Vector2(p.MicOnRight ? 34 : -34, 30), 0.7f, col);
    }

    // An eighth note: head, stem and flag.
    static void Note(PixelCanvas c, Vector2 at, float s, Color col)
    {
        c.Save();
        c.Translate(at.X, at.Y);
        c.Scale(s);
        c.Rotate(-12);
        var head = new VectorPath().AddEllipse(0, 20, 12, 9);
        var stem = new VectorPath().AddLine(10, 18, 10, -22, 5);
        var flag = new VectorPath().AddPolyline(new Vector2[] { new(10, -22), new(24, -10), new(22, 2) }, 5);
        // Joined into one path so that a single outline goes round the whole note. Stroked one by
        // one, the parts would leave ink lines where they meet.
        var all = new VectorPath().AddPath(head).AddPath(stem).AddPath(flag);
        c.StrokePath(all, 7, ArtPalette.Ink);
        c.Fill(all, col);
        c.Restore();
    }

    /// <summary>
    /// The drop is built round at: its point is 18 above, and a half circle of radius 10 closes it
    /// 16 below.
    /// </summary>
    static void Sweat(PixelCanvas c, Vector2 at)
    {
        var drop = new VectorPath().MoveTo(at.X, at.Y - 18).QuadTo(at.X + 12, at.Y, at.X + 10, at.Y + 6)
            .ArcTo(at.X, at.Y + 6, 10, 10, 0, 180).QuadTo(at.X - 12, at.Y, at.X, at.Y - 18).Close();
        c.StrokePath(drop, 5, ArtPalette.Ink);
        c.Fill(drop, Color.FromHex(0x8FDCFF));
        c.FillEllipse(at.X - 3, at.Y + 3, 3, 4, Color.White.WithAlpha(0.8f));
    }

    /// <summary>
    /// Grows both radii by half of OutlineW for the ink layer, so the outline is 4 pixels wide at
    /// any size. The fill should be opaque, since the ink lies under all of it.
    /// </summary>
    static void Blob(PixelCanvas c, float cx, float cy, float rx, float ry, Paint fill)
    {
        c.FillEllipse(cx, cy, rx + OutlineW / 2, ry + OutlineW / 2, ArtPalette.Ink);
        c.FillEllipse(cx, cy, rx, ry, fill);
    }

    /// <summary>
    /// Adds the full OutlineW to the width, which again leaves 4 pixels of ink on each side.
    /// </summary>
    static void Limb(PixelCanvas c, float x0, float y0, float x1, float y1, float thickness, Paint fill)
    {
        c.DrawLine(x0, y0, x1, y1, thickness + OutlineW, ArtPalette.Ink);
        c.DrawLine(x0, y0, x1, y1, thickness, fill);
    }

    /// <summary>
    /// Gives 17 points with both ends included, on an ellipse with separate radii. 0 is right and
    /// 90 is down, so 0 to 180 is the lower half and 180 to 360 the upper.
    /// </summary>
    static Vector2[] ArcPoints(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        int n = 16;
        var r = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            r[i] = new Vector2(cx + rx * ExactMathF.Cos(a), cy + ry * ExactMathF.Sin(a));
        }
        return r;
    }

    // Misses read as "cold": most colour drained and a blue cast.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void MissTint(Image img)
    {
        // Four bytes per pixel: red, green, blue, alpha. The changes are written straight into the
        // image, and alpha is left as it was.
        var px = img.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Fully transparent pixels are skipped, or the blue offset would write colour into
            // empty areas.
            if (px[i + 3] == 0) continue;
            float r = px[i], g = px[i + 1], b = px[i + 2];
            float l = 0.3f * r + 0.59f * g + 0.11f * b;
            // Each channel moves 60 percent of the way to the pixel's grey and is then dimmed, red
            // the most and blue the least. Pure red (255, 0, 0) has a grey of 76.5 and becomes
            // (106, 37, 73).
            r = (r + (l - r) * 0.6f) * 0.72f;
            g = (g + (l - g) * 0.6f) * 0.82f;
            b = (b + (l - b) * 0.6f) * 0.95f + 30;
            // The clamp is needed before the cast: white reaches about 272 in blue and would not
            // fit a byte.
            px[i] = (byte)Math.Clamp(r, 0, 255);
            px[i + 1] = (byte)Math.Clamp(g, 0, 255);
            px[i + 2] = (byte)Math.Clamp(b, 0, 255);
        }
    }

    /// <summary>
    /// t is the share of the way to grey: 0 keeps the colour and 1 gives full grey. The weights add
    /// up to 1, so greys stay as they are, and alpha is passed through.
    /// </summary>
    static Color Desaturate(Color c, float t)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new Color(c.R + (l - c.R) * t, c.G + (l - c.G) * t, c.B + (l - c.B) * t, c.A);
    }
}
