/*
 * Draws the runner and its effects from plain shapes and keeps the small state that animates them.
 * RunnerView.Update advances the stride, glow and flash on the run clock; Draw turns them into a
 * scale, an eased height and a ground line, takes colours from RunnerArt.LookFor and calls
 * DrawRider, which places the ride and calls DrawFigure. RunnerArt keeps no changing state: the
 * order of its calls layers the picture, later shapes covering earlier ones. Lengths are multiples
 * of one unit in pixels, y grows downwards and the figure faces right. ShieldBubbleView and
 * LevelUpEffectView use the same routines from their own objects.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The runner drawn in code: a figure for each level (peasant, knight, prince or princess, king or queen) and skin,
/// on foot, astride a rocket or riding a bull, with a running cycle, the shield bubble, the level-up glow and a hurt
/// flash. The figure is centred on its object: in the run world it is drawn at the world's scale (a 1 x 1.3 unit
/// box, feet at its bottom), on a canvas-space object it fills the object's rectangle.
/// </summary>
public sealed class RunnerView : Graphic
{
    /// <summary>Nominal box of the figure in world units (width, height); the feet are at its bottom.</summary>
    public static readonly Vector2 NominalSize = new(1.0f, 1.3f);

    /// <summary>
    /// Read afresh on each Draw, so a change of level, skin or ride shows the next time the figure
    /// is drawn and nothing has to be rebuilt. RunArt.BuildFigureTree sets all three once for each
    /// variant object.
    /// </summary>
    public CHARAC_TYPE level = CHARAC_TYPE.CT_PEASANT;
    public CHARAC_SKIN skin = CHARAC_SKIN.CS_MALE;
    public ITEM_RIDE ride = ITEM_RIDE.IR_NORMAL;

    /// <summary>Shows the shield bubble around the figure.</summary>
    public bool shielded;

    /// <summary>Seconds left of the level-up glow (counts down by itself).</summary>
    public float levelUpEffect;

    /// <summary>The running cycle plays (off: frozen pose, as during the countdown).</summary>
    public bool running = true;

    /// <summary>Speed of the running cycle (the run's speed factor).</summary>
    public float animSpeed = 1f;

    /// <summary>Seconds left of the red hurt flash (counts down by itself).</summary>
    public float hurtFlash;

    /// <summary>Cycle position in steps (advances while running).</summary>
    public float phase;

    /// <summary>Flashes by itself when the solo run loses a heart (the figures of the run's runner).</summary>
    public bool watchRunHearts = true;

    /// <summary>
    /// Heart count seen at the last Update of a playing run. -1 means there is no earlier count to
    /// compare with, so the next one is only stored and can't cause a flash.
    /// </summary>
    private int lastHearts = -1;

    /// <summary>Below 1 the figure is drawn see-through (the opponent's runner in a race).</summary>
    public float opacity = 1f;

    /// <summary>
    /// Created at the first see-through Draw and reused after that, so a faded runner doesn't
    /// allocate a wrapper every frame.
    /// </summary>
    private FadedRenderer? faded;

    /// <summary>Lane changes are drawn eased: the figure follows its object's height smoothly (drawing only).</summary>
    public bool easeLanes = true;

    /// <summary>
    /// NaN means no height has been taken since the object was enabled, which makes EasedY accept
    /// the next one as it is instead of gliding to it.
    /// </summary>
    private float drawnY = float.NaN;
    /// <summary>
    /// Frame in which drawnY was last brought up to date; EasedY uses it to take one step per frame
    /// however often it is called.
    /// </summary>
    private int drawnFrame = -1;

    /// <summary>The canvas height the figure was last drawn at.</summary>
    public float drawnCentreY => drawnY;

    /// <summary>The height the figure is drawn at for an object centred at <paramref name="y"/> (canvas pixels).</summary>
    public float EasedY(float y)
    {
        // Cases that jump straight to the object's height: easing is off, the user wants less
        // motion, there is no earlier height, or the gap is over 260 pixels. A gap of 100 pixels
        // is eased, one of 300 is taken as a new placement. The NaN test matters because a
        // comparison with NaN is false, so the distance test alone would let NaN through into the
        // easing sum and keep it there.
        if (!easeLanes || DesktopPrefs.current.reduceMotion || float.IsNaN(drawnY) || MathF.Abs(y - drawnY) > 260)
        {
            drawnY = y;
            drawnFrame = Time.frameCount;
            return y;
        }
        // A second call in the same frame returns the height already worked out. Without this test
        // a figure drawn twice per frame would glide at double speed and appear at two heights.
        if (drawnFrame != Time.frameCount)
        {
            // about 90 % of the way in 120 ms, slowing as it arrives
            float k = 1f - MathF.Exp(-Time.deltaTime * 19f);
            // At 60 frames a second k is 1 - e^(-19/60), about 0.27: a gap of 100 pixels closes by
            // 27 in the first frame and by about 20 of the remaining 73 in the second. Since k is
            // derived from the frame time, the glide lasts about as long at other frame rates.
            drawnY += (y - drawnY) * k;
            // The exponential step only gets closer and closer; closing the last 0.3 pixel at once
            // lets the figure come to rest exactly on its object.
            if (MathF.Abs(y - drawnY) < 0.3f) drawnY = y;
            drawnFrame = Time.frameCount;
        }
        return drawnY;
    }

    public RunnerView()
    {
        raycastTarget = false;
    }

    protected internal override void Update()
    {
        float dt = RunClock.deltaTime;
        // One whole unit of phase is one full stride in DrawFigure, so on foot the figure makes
        // 1.9 strides a second at animSpeed 1 and 2.85 at 1.5; rides use the slower 1.6. With
        // running off phase stands still, and so do the bobs of rocket and bull, which DrawRider
        // derives from it.
        if (running) phase += dt * animSpeed * (ride == ITEM_RIDE.IR_NORMAL ? 1.9f : 1.6f);
        // Keeps the float small, where its steps are still fine. Taking off a whole number of
        // strides leaves the sine of the stride where it was, so the legs don't jump at the wrap.
        if (phase > 1000f) phase -= 1000f;
        // Stops at exactly 0, the value at which Draw leaves the effect out. Whoever starts the
        // glow or the flash only has to set its length in seconds.
        if (levelUpEffect > 0) levelUpEffect = Math.Max(0, levelUpEffect - dt);
        if (hurtFlash > 0) hurtFlash = Math.Max(0, hurtFlash - dt);
        if (watchRunHearts)
        {
            var gm = GamePlayManager.share;
            // The baseline is dropped whenever no run is playing, so the hearts at the end of one
            // run aren't compared with those at the start of the next.
            if (gm != null && gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING)
            {
                // Only a drop flashes: going from 3 to 2 sets 0.7 s, going from 2 to 3 just raises
                // the baseline. The count is stored on the next line even if reduceMotion holds
                // the flash back, so an old loss doesn't show up later when that preference is
                // switched.
                if (lastHearts >= 0 && gm.heartCnt < lastHearts && !DesktopPrefs.current.reduceMotion) hurtFlash = 0.7f;
                lastHearts = gm.heartCnt;
            }
            else lastHearts = -1;
        }
    }

    /// <summary>
    /// Forgets the heart count and height from before the object was hidden. A figure tree has one
    /// object per level and ride, shown in turn; a variant coming back would otherwise flash for a
    /// heart lost in the meantime, or glide in from the lane where it was last drawn.
    /// </summary>
    protected override void OnEnable()
    {
        lastHearts = -1;
        drawnY = float.NaN;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        float unit = RunArt.UnitOf(gameObject, rect, NominalSize.Y);
        // At such a scale there is nothing to see. Leaving before EasedY is called also keeps the
        // remembered height unchanged.
        if (unit <= 0.01f) return;
        // Replacing r sends all later calls through the faded renderer, so glow, ride, figure and
        // bubble fade together. Figures with an opacity of 0.999 or more are drawn directly.
        if (opacity < 0.999f) r = (faded ??= new FadedRenderer()).Over(r, opacity);
        var c = rect.center;
        // The ground line, and from it the ride, the effects and the bubble, is worked out from
        // this eased height, so all of them stay together during a lane change.
        c.Y = EasedY(c.Y);
        // Half the nominal height below the centre: at 60 pixels per unit the feet stand 39 pixels
        // under it.
        float ground = c.Y + NominalSize.Y * 0.5f * unit;
        float t = RunClock.time;
        if (levelUpEffect > 0) RunnerArt.LevelUpBack(r, c.X, ground, unit, t, levelUpEffect);
        // The remaining time itself drives the blinking, eight periods a second with red in one
        // half of each: at 0.65 s left, 5.2 periods give a fraction of 0.2 and the figure is red;
        // at 0.60 s, 4.8 gives 0.8 and it has its usual colours. The first half of the test stops
        // the red at 0, where the fraction is also below 0.5.
        bool blink = hurtFlash > 0 && ArtKit.Frac(hurtFlash * 8f) < 0.5f;
        var look = RunnerArt.LookFor(level, skin);
        if (blink) look = look.Tinted(new Color(255, 80, 80), 0.55f);
        // Drawn between the two halves of the level-up effect, so that the glow lies behind the
        // figure and the sparkles pass in front of it.
        RunnerArt.DrawRider(r, c.X, ground, unit, look, ride, phase, running);
        if (levelUpEffect > 0) RunnerArt.LevelUpFront(r, c.X, ground, unit, t, levelUpEffect);
        // Centred a little below the middle of the 1.3 unit box. The radius grows from 0.72 to
        // 0.95 units on a ride, because rocket and bull are wider than the figure alone.
        if (shielded) RunnerArt.ShieldBubble(r, c.X, ground - 0.62f * unit, unit * (ride == ITEM_RIDE.IR_NORMAL ? 0.72f : 0.95f), t);
    }
}

/// <summary>The shield bubble on its own object (the runner's <c>shieldObj</c>).</summary>
public sealed class ShieldBubbleView : Graphic
{
    /// <summary>Radius in world units when the object has no size (with a size the bubble fills it).</summary>
    public float radius = 0.75f;

    public ShieldBubbleView()
    {
        raycastTarget = false;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        // A sized object gives half its shorter side, so 100 x 80 pixels makes a radius of 40.
        // Without a size the radius field is scaled by the world scale, 0.75 at 60 pixels per unit
        // making 45; the absolute value keeps it positive on a flipped object.
        float rad = rect.height > 1f ? Math.Min(rect.width, rect.height) / 2f : radius * MathF.Abs(gameObject.WorldScale.Y);
        RunnerArt.ShieldBubble(r, rect.center.X, rect.center.Y, rad, RunClock.time);
    }
}

/// <summary>The level-up effect on its own object (the runner's <c>upgradeEffect_Obj</c>): glow ring and sparkles.</summary>
public sealed class LevelUpEffectView : Graphic
{
    /// <summary>
    /// Run-clock time at which the object was last enabled; Draw measures the effect's age from it,
    /// so hiding and showing the object starts the effect again.
    /// </summary>
    private float shownAt = -1;

    public LevelUpEffectView()
    {
        raycastTarget = false;
    }

    protected override void OnEnable() => shownAt = RunClock.time;

    public override void Draw(IRenderer r, RectF rect)
    {
        float unit = RunArt.UnitOf(gameObject, rect, RunnerView.NominalSize.Y);
        float ground = rect.center.Y + RunnerView.NominalSize.Y * 0.5f * unit;
        // Seconds left of a nominal 7. RunnerArt shows full strength for any value from 1 up, so
        // the effect is unfaded for the first 6 s after the object is shown.
        float left = 7f - (RunClock.time - shownAt);
        // Past 6.5 s the value climbs from 0.5 towards 1 once a second, so the effect pulses
        // between half and full strength instead of vanishing. The view doesn't end it; it lasts
        // until the object is hidden.
        if (left < 0.5f) left = 0.5f + 0.5f * ArtKit.Frac(RunClock.time);
        // drawn over the figure: a ring on the ground, a faint pillar and sparkles, nothing that hides the runner
        RunnerArt.LevelUpRing(r, rect.center.X, ground, unit, RunClock.time, left);
        RunnerArt.LevelUpFront(r, rect.center.X, ground, unit, RunClock.time, left);
    }
}

/// <summary>Colours and trimmings of one runner figure.</summary>
public readonly struct RunnerLook
{
    /// <summary>
    /// Level and skin travel with the colours because Torso and Head choose the trimmings and
    /// headgear from them, not from the colours.
    /// </summary>
    public CHARAC_TYPE level { get; init; }
    public CHARAC_SKIN skin { get; init; }
    public Color skinTone { get; init; }
    public Color hair { get; init; }
    public Color body { get; init; }
    public Color bodyTrim { get; init; }
    /// <summary>
    /// Also the colour of the skirt: Torso fills a gown with it, and DrawFigure then leaves the
    /// legs out.
    /// </summary>
    public Color legs { get; init; }
    public Color shoes { get; init; }
    public Color cape { get; init; }
    public Color outline { get; init; }
    /// <summary>
    /// Decides whether DrawFigure draws a cape at all. A transparent cape colour wouldn't be
    /// enough, since the cape's ink outline is drawn with its own colour.
    /// </summary>
    public bool hasCape { get; init; }
    public bool dress { get; init; }

    /// <summary>
    /// Returns a copy with the colours moved towards t by the share f; 0 changes nothing and 1
    /// gives t itself. Outline, level, skin and the two flags carry over. Details that Torso and
    /// Head draw in fixed colours, such as the steel helmet, the straw hat or the gold crown, don't
    /// come from the look and so keep their colour during the hurt flash.
    /// </summary>
    public RunnerLook Tinted(Color t, float f) => this with
    {
        skinTone = Color.Lerp(skinTone, t, f),
        hair = Color.Lerp(hair, t, f),
        body = Color.Lerp(body, t, f),
        bodyTrim = Color.Lerp(bodyTrim, t, f),
        legs = Color.Lerp(legs, t, f),
        shoes = Color.Lerp(shoes, t, f),
        cape = Color.Lerp(cape, t, f),
    };
}

/// <summary>Drawing routines of the runner figures, shared by the run, the match and the previews.</summary>
public static class RunnerArt
{
    private static readonly Color OutlineInk = new(30, 18, 36);

    /// <summary>
    /// Builds the look by value on each call, so a caller can tint its copy without affecting other
    /// figures. An unlisted level gets the peasant colours but keeps its own level value, and Torso
    /// and Head then add no trimmings or headgear for it.
    /// </summary>
    public static RunnerLook LookFor(CHARAC_TYPE level, CHARAC_SKIN skin)
    {
        bool f = skin == CHARAC_SKIN.CS_FEMALE;
        var tone = f ? new Color(250, 210, 175) : new Color(240, 192, 150);
        switch (level)
        {
            // Both skins wear the same armour and differ only in skin tone and hair. Since dress
            // is off here, the female knight is drawn with striding legs like the male one.
            case CHARAC_TYPE.CT_KNIGHT:
                return new RunnerLook
                {
                    level = level,
                    skin = skin,
                    skinTone = tone,
                    hair = f ? new Color(236, 170, 60) : new Color(90, 56, 30),
                    body = new Color(196, 206, 222),
                    bodyTrim = new Color(120, 134, 160),
                    legs = new Color(150, 162, 184),
                    shoes = new Color(96, 104, 124),
                    cape = new Color(40, 90, 200),
                    hasCape = true,
                    dress = false,
                    outline = OutlineInk,
                };
            case CHARAC_TYPE.CT_PRINCE:
                return new RunnerLook
                {
                    level = level,
                    skin = skin,
                    skinTone = tone,
                    hair = f ? new Color(250, 214, 90) : new Color(70, 44, 26),
                    body = f ? new Color(255, 120, 190) : new Color(48, 100, 220),
                    bodyTrim = RunPalette.Gold,
                    legs = f ? new Color(255, 150, 205) : new Color(240, 240, 250),
                    shoes = f ? new Color(200, 60, 140) : new Color(90, 50, 30),
                    cape = f ? new Color(150, 60, 200) : new Color(210, 40, 60),
                    hasCape = true,
                    dress = f,
                    outline = OutlineInk,
                };
            // The male king's pale hair colour is used for his beard and moustache as well, so a
            // change here alters all three.
            case CHARAC_TYPE.CT_KING:
                return new RunnerLook
                {
                    level = level,
                    skin = skin,
                    skinTone = tone,
                    hair = f ? new Color(120, 60, 30) : new Color(230, 230, 235),
                    body = f ? new Color(140, 40, 170) : new Color(190, 28, 48),
                    bodyTrim = RunPalette.Gold,
                    legs = f ? new Color(160, 56, 190) : new Color(120, 20, 36),
                    shoes = new Color(60, 30, 20),
                    cape = f ? new Color(100, 24, 130) : new Color(150, 16, 36),
                    hasCape = true,
                    dress = f,
                    outline = OutlineInk,
                };
            default:
                return new RunnerLook
                {
                    level = level,
                    skin = skin,
                    skinTone = tone,
                    hair = f ? new Color(150, 80, 40) : new Color(110, 70, 36),
                    body = f ? new Color(120, 150, 90) : new Color(150, 104, 62),
                    bodyTrim = new Color(96, 64, 36),
                    legs = f ? new Color(170, 120, 80) : new Color(110, 90, 70),
                    shoes = new Color(80, 52, 30),
                    cape = new Color(0, 0, 0, 0),
                    hasCape = false,
                    dress = f,
                    outline = OutlineInk,
                };
        }
    }

    /// <summary>The figure on its ride: on foot, astride a rocket or on a bull's back.</summary>
    public static void DrawRider(IRenderer r, float x, float ground, float u, in RunnerLook look, ITEM_RIDE ride, float phase, bool running)
    {
        // Each ride draws its shadow first, then the mount, then the figure. Shadows use the plain
        // ground line without the bob, so they stay put while what is above them moves.
        switch (ride)
        {
            case ITEM_RIDE.IR_ROCKET:
                {
                    float bob = MathF.Sin(phase * 2.1f) * 0.05f * u;
                    // Rocket and rider both hang on ry, so they bob as one. With u at 100 the
                    // rocket's centre moves between 60 and 50 pixels above the ground, and the
                    // seat passed to DrawFigure lies 10 pixels higher.
                    float ry = ground - 0.55f * u + bob;
                    ArtKit.Shadow(r, x, ground, 0.55f * u, 0.22f);
                    RocketArt.Rocket(r, x, ry, 1.5f * u, phase, true);
                    DrawFigure(r, x - 0.05f * u, ry - 0.1f * u, u * 1.1f, look, phase, running, Pose.Astride);
                    break;
                }
            case ITEM_RIDE.IR_BULL:
                {
                    ArtKit.Shadow(r, x, ground, 0.75f * u);
                    // The absolute sine gives one bounce per unit of phase and is never negative,
                    // so the rider only rises from the saddle and doesn't sink into the bull. At
                    // phase 0.5 and u = 100 the seat is 80 + 6 = 86 pixels above the ground.
                    float bob = MathF.Abs(MathF.Sin(phase * MathF.PI)) * 0.06f * u;
                    // The bull's own shadow is switched off because a wider one has just been
                    // drawn for the pair.
                    ObstacleArt.Bull(r, x, ground, u * 1.05f, phase, 1f, withShadow: false);
                    DrawFigure(r, x - 0.1f * u, ground - 0.8f * u - bob, u * 1.15f, look, phase, running, Pose.Saddle);
                    break;
                }
            default:
                ArtKit.Shadow(r, x, ground, 0.38f * u);
                DrawFigure(r, x, ground, u, look, phase, running, Pose.Run);
                break;
        }
    }

    /// <summary>
    /// Decides what baseY means in DrawFigure, how the limbs are placed in Arm and Leg, and whether
    /// a gown is drawn: only Run shows the skirt, the two ridden poses show legs.
    /// </summary>
    public enum Pose
    {
        Run,
        Astride,
        Saddle,
    }

    /// <summary>
    /// One figure facing right. For <see cref="Pose.Run"/> <paramref name="baseY"/> is the ground under the feet; for
    /// the ridden poses it is the seat.
    /// </summary>
    public static void DrawFigure(IRenderer r, float x, float baseY, float u, in RunnerLook look, float phase, bool running, Pose pose)
    {
        float ph = phase * MathF.PI * 2f;
        // Swing of the stride from -1 to 1, passed with opposite signs to the front and back
        // limbs. A figure that isn't running takes the fixed 0.35, which sets its limbs slightly
        // apart instead of in one line.
        float s = running ? MathF.Sin(ph) : 0.35f;
        // Negative is up. The body is highest when the legs pass each other (sine 0, cosine 1) and
        // lowest when they are furthest apart. Ridden poses get no bob here because DrawRider has
        // already put it into the seat.
        float bob = pose == Pose.Run ? -MathF.Abs(MathF.Cos(ph)) * 0.045f * u : 0f;
        float legLen = 0.21f * u;
        // On foot the hip is 0.43u above the ground, just over the 0.424u of thigh and shin
        // together, so even a straight leg doesn't reach below the ground line. Neck and head are
        // built up from the hip: the head's centre is 0.93u above the ground without the bob, its
        // top 1.12u, which leaves room for hats and crowns in the 1.3 unit box.
        Vector2 hip = pose == Pose.Run ? new Vector2(x, baseY - 0.43f * u + bob) : new Vector2(x, baseY);
        float lean = pose == Pose.Run ? 0.06f * u : 0.02f * u;
        Vector2 neck = new(hip.X + lean, hip.Y - 0.31f * u);
        Vector2 head = new(neck.X + 0.03f * u, neck.Y - 0.19f * u);
        float headR = 0.19f * u;
        float limb = 0.085f * u;
        // At least 1.2 pixels, so that outlines survive on small previews; above about 67 pixels
        // per unit the line grows with the figure.
        float ow = Math.Max(1.2f, 0.018f * u);
        var ink = look.outline;
        bool armour = look.level == CHARAC_TYPE.CT_KNIGHT;

        // cape behind everything, flapping
        if (look.hasCape)
        {
            // Twice the stride's frequency, so the cape beats once per step. Only the lower back
            // corner c2 moves with it; the shoulder edge stays on the neck.
            float flap = running ? MathF.Sin(ph * 2f) * 0.06f * u : 0;
            var c0 = new Vector2(neck.X - 0.09f * u, neck.Y + 0.02f * u);
            var c1 = new Vector2(neck.X + 0.05f * u, neck.Y + 0.02f * u);
            var c2 = new Vector2(hip.X - 0.36f * u - flap, hip.Y + 0.12f * u);
            var c3 = new Vector2(hip.X - 0.12f * u, hip.Y + 0.1f * u);
            // The corners go round the edge as c0, c1, c3, c2; in numerical order the sides would
            // cross. The ink shape is the cape's with its corners pushed out by ow, and the cape
            // drawn over it leaves just a rim.
            ArtKit.Quad(r, c0 + new Vector2(-ow, -ow), c1 + new Vector2(ow, -ow), c3 + new Vector2(ow, ow), c2 + new Vector2(-ow, ow), ink);
            ArtKit.Quad(r, c0, c1, c3, c2, look.cape);
            ArtKit.Tri(r, c0, c2 + new Vector2(0.05f * u, -0.02f * u), c3, ArtKit.Shade(look.cape, 0.8f));
        }

        // back arm and back leg (darker)
        var backArm = Arm(neck, u, -s, pose);
        // The back arm takes -s and the front arm s, and Arm turns the sign round once more, so
        // each arm swings against the leg on its own side.
        DrawLimbPair(r, backArm.shoulder, backArm.elbow, backArm.hand, limb * 0.9f, ArtKit.Shade(armour ? look.body : look.body, 0.78f), ink, ow);
        r.Circle(backArm.hand.X, backArm.hand.Y, limb * 0.55f, ArtKit.Shade(armour ? look.bodyTrim : look.skinTone, 0.85f));
        // Must agree with the gown test in Torso. On foot the skirt takes the place of the legs;
        // on a ride Torso draws no skirt, so a gowned figure needs its legs here.
        if (!look.dress || pose != Pose.Run)
        {
            var backLeg = Leg(hip, legLen, -s, pose, u);
            DrawLimbPair(r, hip, backLeg.knee, backLeg.foot, limb, ArtKit.Shade(look.legs, 0.75f), ink, ow);
            Shoe(r, backLeg.foot, u, ArtKit.Shade(look.shoes, 0.8f), ink);
        }

        // torso
        Torso(r, hip, neck, u, look, ow, pose, running ? s : 0);

        // front leg
        if (!look.dress || pose != Pose.Run)
        {
            var frontLeg = Leg(hip, legLen, s, pose, u);
            DrawLimbPair(r, hip, frontLeg.knee, frontLeg.foot, limb, look.legs, ink, ow);
            Shoe(r, frontLeg.foot, u, look.shoes, ink);
        }
        else
        {
            // feet peeping out under the gown
            float step = s * 0.09f * u;
            // Placed from baseY and not from the hip, so these shoes slide along the ground
            // without the bob. They move by up to 0.09u in opposite directions, and being drawn
            // after the torso they stay visible over the hem.
            Shoe(r, new Vector2(hip.X - step, baseY - 0.02f * u), u, ArtKit.Shade(look.shoes, 0.8f), ink);
            Shoe(r, new Vector2(hip.X + step, baseY - 0.02f * u), u, look.shoes, ink);
        }

        // head
        Head(r, head, headR, u, look, ow, running);

        // front arm
        var arm = Arm(neck, u, s, pose);
        // Drawn last, so the near arm passes over torso, front leg and head. A knight's arm keeps
        // the armour colour and his hand takes the trim colour in place of skin.
        DrawLimbPair(r, arm.shoulder, arm.elbow, arm.hand, limb * 0.9f, armour ? look.body : ArtKit.Shade(look.body, 1.08f), ink, ow);
        r.Circle(arm.hand.X, arm.hand.Y, limb * 0.6f + ow, ink);
        r.Circle(arm.hand.X, arm.hand.Y, limb * 0.6f, armour ? look.bodyTrim : look.skinTone);
    }

    private static (Vector2 shoulder, Vector2 elbow, Vector2 hand) Arm(Vector2 neck, float u, float s, Pose pose)
    {
        var shoulder = new Vector2(neck.X, neck.Y + 0.06f * u);
        if (pose != Pose.Run)
        {
            // holding on: arm forward and down
            var e = ArtKit.Swing(shoulder, 40f, 0.15f * u, 1f);
            var h = ArtKit.Swing(e, 80f, 0.14f * u, 1f);
            return (shoulder, e, h);
        }
        // Angles are in degrees. The forearm is held 55 to 75 degrees ahead of the upper arm, so
        // the elbow bends one way only: s = 1 gives -50 for the upper arm and 25 for the forearm,
        // s = -1 gives 50 and 105.
        float a = -s * 50f;
        var elbow = ArtKit.Swing(shoulder, a, 0.13f * u, 1f);
        var hand = ArtKit.Swing(elbow, a + 55f + 20f * Math.Max(0, s), 0.12f * u, 1f);
        return (shoulder, elbow, hand);
    }

    private static (Vector2 knee, Vector2 foot) Leg(Vector2 hip, float len, float s, Pose pose, float u)
    {
        // The seated legs keep a fixed bend and rock by only 6 degrees on the rocket and 8 in the
        // saddle, so the rider looks alive without appearing to run.
        if (pose == Pose.Astride)
        {
            var k = ArtKit.Swing(hip, 75f + s * 6f, len, 1f);
            var f = ArtKit.Swing(k, 10f, len, 1f);
            return (k, f);
        }
        if (pose == Pose.Saddle)
        {
            var k = ArtKit.Swing(hip, 40f + s * 8f, len, 1f);
            var f = ArtKit.Swing(k, -15f, len * 0.95f, 1f);
            return (k, f);
        }
        float thigh = s * 42f;
        // Extra bend comes in only while the leg swings back. At s = 1 the thigh is at 42 and the
        // shin at 20 degrees; at s = -1 they are at -42 and -124, the heel kicked up. The bend is
        // at least 22 and is subtracted, so the knee doesn't fold forwards.
        float bend = 22f + 60f * Math.Max(0f, -s);
        var knee = ArtKit.Swing(hip, thigh, len, 1f);
        var foot = ArtKit.Swing(knee, thigh - bend, len * 1.02f, 1f);
        return (knee, foot);
    }

    private static void DrawLimbPair(IRenderer r, Vector2 a, Vector2 b, Vector2 c, float w, Color col, Color ink, float ow)
    {
        ArtKit.Limb2(r, a, b, c, w, col, ink, ow);
    }

    private static void Shoe(IRenderer r, Vector2 foot, float u, Color col, Color ink)
    {
        // heel and toe
        float rad = 0.05f * u;
        // Both ink circles come before both fills; drawn one part at a time, the toe's outline
        // would cut across the heel.
        r.Circle(foot.X, foot.Y, rad + 1.5f, ink);
        r.Circle(foot.X + 0.07f * u, foot.Y + 0.005f * u, rad * 0.9f + 1.5f, ink);
        r.Circle(foot.X, foot.Y, rad, col);
        r.Circle(foot.X + 0.07f * u, foot.Y + 0.005f * u, rad * 0.9f, col);
    }

    private static void Torso(IRenderer r, Vector2 hip, Vector2 neck, float u, in RunnerLook look, float ow, Pose pose, float s)
    {
        var ink = look.outline;
        // Half widths, measured to each side of neck and hip. Knight and king get broader ones
        // below, and the belts and collars are sized from them, so they follow any change.
        float topW = 0.14f * u, botW = 0.12f * u;
        switch (look.level)
        {
            case CHARAC_TYPE.CT_KNIGHT:
                topW = 0.16f * u;
                botW = 0.13f * u;
                break;
            case CHARAC_TYPE.CT_KING:
                topW = 0.17f * u;
                botW = 0.16f * u;
                break;
        }
        var a = new Vector2(neck.X - topW, neck.Y);
        var b = new Vector2(neck.X + topW, neck.Y);
        var c = new Vector2(hip.X + botW, hip.Y + 0.04f * u);
        var d = new Vector2(hip.X - botW, hip.Y + 0.04f * u);
        if (look.dress && pose == Pose.Run)
        {
            // gown: a flared skirt from the waist to the ankles
            float sway = s * 0.03f * u;
            // The skirt starts above the hip and is drawn before the bodice, which then covers the
            // seam. Its hem lies 0.44u below the hip, just past the ground line at the lowest
            // point of the stride. Only the hem sways; the waist stays in place.
            var waistY = hip.Y - 0.08f * u;
            float hem = hip.Y + 0.44f * u;
            float flare = look.level == CHARAC_TYPE.CT_PEASANT ? 0.2f * u : 0.27f * u;
            ArtKit.Quad(r, hip.X - 0.1f * u - ow, waistY, hip.X + 0.1f * u + ow, waistY, hip.X + flare + sway + ow, hem + ow, hip.X - flare + sway - ow, hem + ow, ink);
            ArtKit.Quad(r, hip.X - 0.1f * u, waistY, hip.X + 0.1f * u, waistY, hip.X + flare + sway, hem, hip.X - flare + sway, hem, look.legs);
            // folds and hem
            ArtKit.Tri(r, hip.X - 0.02f * u, waistY, hip.X + 0.05f * u + sway, hem, hip.X - 0.08f * u + sway, hem, ArtKit.Shade(look.legs, 0.88f));
            r.Rect(hip.X - flare + sway, hem - 0.04f * u, flare * 2, 0.04f * u, look.level == CHARAC_TYPE.CT_PEASANT ? ArtKit.Shade(look.legs, 0.75f) : look.bodyTrim);
        }
        ArtKit.Quad(r, a + new Vector2(-ow, -ow), b + new Vector2(ow, -ow), c + new Vector2(ow, ow), d + new Vector2(-ow, ow), ink);
        ArtKit.Quad(r, a, b, c, d, look.body);
        // shading on the back half
        ArtKit.Quad(r, a, new Vector2(neck.X - topW * 0.2f, neck.Y), new Vector2(hip.X - botW * 0.2f, hip.Y + 0.04f * u), d, ArtKit.Shade(look.body, 0.86f));
        float midY = (neck.Y + hip.Y) / 2f;
        switch (look.level)
        {
            case CHARAC_TYPE.CT_PEASANT:
                // rope belt and a patch
                r.Rect(hip.X - botW, hip.Y - 0.05f * u, botW * 2, 0.035f * u, new Color(200, 170, 100));
                r.Rect(neck.X + 0.02f * u, midY - 0.05f * u, 0.06f * u, 0.06f * u, ArtKit.Shade(look.body, 1.25f));
                ArtKit.Bar(r, neck.X + 0.02f * u, midY - 0.05f * u, neck.X + 0.08f * u, midY + 0.01f * u, 1.2f, ArtKit.Shade(look.body, 0.6f));
                break;
            case CHARAC_TYPE.CT_KNIGHT:
                // breastplate ridges and a cross emblem
                ArtKit.Bar(r, neck.X, neck.Y + 0.02f * u, hip.X, hip.Y, Math.Max(1f, 0.015f * u), ArtKit.Shade(look.body, 1.4f));
                r.Rect(hip.X - botW, hip.Y - 0.06f * u, botW * 2, 0.05f * u, look.bodyTrim);
                // Upright and crossbar of the emblem share a centre 0.0275u in front of the neck:
                // one spans 0.01u to 0.045u, the other -0.02u to 0.075u. Move both together.
                r.Rect(neck.X - 0.02f * u + 0.03f * u, midY - 0.08f * u, 0.035f * u, 0.13f * u, new Color(210, 40, 50));
                r.Rect(neck.X - 0.05f * u + 0.03f * u, midY - 0.045f * u, 0.095f * u, 0.035f * u, new Color(210, 40, 50));
                // pauldron
                ArtKit.CircleOutlined(r, neck.X + 0.02f * u, neck.Y + 0.05f * u, 0.075f * u, ArtKit.Shade(look.body, 1.15f), ink, ow);
                break;
            case CHARAC_TYPE.CT_PRINCE:
                // gold buttons and sash
                ArtKit.Quad(r, a.X + topW * 0.4f, a.Y, a.X + topW * 0.9f, a.Y, d.X + botW * 1.9f, d.Y - 0.02f * u, d.X + botW * 1.4f, d.Y, ArtKit.Shade(look.bodyTrim, 0.95f));
                r.Rect(hip.X - botW, hip.Y - 0.04f * u, botW * 2, 0.035f * u, look.bodyTrim);
                // Buttons at 0.08u, 0.16u and 0.24u below the neck, all within the 0.31u between
                // neck and hip.
                for (int i = 0; i < 3; i++) r.Circle(neck.X + 0.05f * u, neck.Y + (0.08f + i * 0.08f) * u, 0.014f * u + 0.5f, RunPalette.GoldLight);
                break;
            case CHARAC_TYPE.CT_KING:
                // ermine collar and gold chain
                ArtKit.Oval(r, neck.X, neck.Y + 0.03f * u, topW * 1.15f + ow, 0.07f * u + ow, ink);
                ArtKit.Oval(r, neck.X, neck.Y + 0.03f * u, topW * 1.15f, 0.07f * u, new Color(250, 248, 240));
                // Five spots in a zigzag, the odd ones raised by 0.02u. Testing the remainder
                // against 0 also works for i = -1, where it is -1 and not 1.
                for (int i = -2; i <= 2; i++) r.Circle(neck.X + i * 0.045f * u, neck.Y + 0.04f * u + (i % 2 == 0 ? 0 : -0.02f * u), 0.01f * u + 0.5f, new Color(30, 30, 36));
                // The two halves of the chain run from either side of the collar to one shared
                // point, which the pendant then covers.
                ArtKit.Bar(r, neck.X - topW * 0.6f, neck.Y + 0.1f * u, neck.X + 0.02f * u, midY + 0.05f * u, Math.Max(1.2f, 0.016f * u), RunPalette.Gold);
                ArtKit.Bar(r, neck.X + topW * 0.6f, neck.Y + 0.1f * u, neck.X + 0.02f * u, midY + 0.05f * u, Math.Max(1.2f, 0.016f * u), RunPalette.Gold);
                r.Circle(neck.X + 0.02f * u, midY + 0.06f * u, 0.03f * u, RunPalette.Gold);
                r.Rect(hip.X - botW, hip.Y - 0.05f * u, botW * 2, 0.04f * u, look.bodyTrim);
                break;
        }
    }

    private static void Head(IRenderer r, Vector2 h, float rad, float u, in RunnerLook look, float ow, bool running)
    {
        var ink = look.outline;
        bool female = look.skin == CHARAC_SKIN.CS_FEMALE;
        bool helmet = look.level == CHARAC_TYPE.CT_KNIGHT;
        // Hair moves with the run clock and not with phase, so its pace doesn't depend on
        // animSpeed. It hangs still when the figure isn't running.
        float flow = running ? MathF.Sin(RunClock.time * 9f) * 0.02f * u : 0f;
        // long hair behind the head
        if (female && !helmet)
        {
            var top = new Vector2(h.X - rad * 0.2f, h.Y - rad * 0.5f);
            ArtKit.Quad(r, top + new Vector2(-rad * 0.9f - ow, 0), top + new Vector2(rad * 0.4f, -ow), new Vector2(h.X - rad * 0.3f, h.Y + rad * 1.9f + ow),
                new Vector2(h.X - rad * 1.5f - flow - ow, h.Y + rad * 1.7f + ow), ink);
            ArtKit.Quad(r, top + new Vector2(-rad * 0.9f, 0), top + new Vector2(rad * 0.4f, 0), new Vector2(h.X - rad * 0.3f, h.Y + rad * 1.9f),
                new Vector2(h.X - rad * 1.5f - flow, h.Y + rad * 1.7f), look.hair);
        }
        if (female && helmet)
        {
            // ponytail out of the helmet
            ArtKit.Taper(r, new Vector2(h.X - rad * 0.9f, h.Y - rad * 0.1f), new Vector2(h.X - rad * 2.0f - flow, h.Y + rad * 1.2f), rad * 0.6f + ow * 2, rad * 0.25f + ow * 2, ink);
            ArtKit.Taper(r, new Vector2(h.X - rad * 0.9f, h.Y - rad * 0.1f), new Vector2(h.X - rad * 2.0f - flow, h.Y + rad * 1.2f), rad * 0.6f, rad * 0.25f, look.hair);
        }
        // Drawn over the long hair or ponytail, so that these show only behind the head; the face
        // and then the headgear follow on top.
        ArtKit.CircleOutlined(r, h.X, h.Y, rad, look.skinTone, ink, ow);
        // ear, nose and cheek
        r.Circle(h.X - rad * 0.22f, h.Y + rad * 0.12f, rad * 0.2f, ArtKit.Shade(look.skinTone, 0.92f));
        r.Circle(h.X - rad * 0.2f, h.Y + rad * 0.12f, rad * 0.1f, ArtKit.Shade(look.skinTone, 0.8f));
        r.Circle(h.X + rad * 0.86f, h.Y + rad * 0.14f, rad * 0.13f, ArtKit.Shade(look.skinTone, 0.88f));
        r.Circle(h.X + rad * 0.42f, h.Y + rad * 0.38f, rad * 0.17f, new Color(255, 130, 140, 100));
        // eye with a highlight (lashes for the female skin)
        ArtKit.Oval(r, h.X + rad * 0.52f, h.Y - rad * 0.06f, rad * 0.14f, rad * 0.22f, new Color(30, 24, 40));
        r.Circle(h.X + rad * 0.56f, h.Y - rad * 0.14f, rad * 0.06f + 0.3f, Color.White);
        float bw = Math.Max(1f, rad * 0.09f);
        if (female)
        {
            ArtKit.Bar(r, h.X + rad * 0.6f, h.Y - rad * 0.26f, h.X + rad * 0.76f, h.Y - rad * 0.36f, bw, new Color(30, 24, 40));
            ArtKit.Bar(r, h.X + rad * 0.5f, h.Y - rad * 0.28f, h.X + rad * 0.58f, h.Y - rad * 0.4f, bw, new Color(30, 24, 40));
        }
        else ArtKit.Bar(r, h.X + rad * 0.32f, h.Y - rad * 0.4f, h.X + rad * 0.72f, h.Y - rad * 0.36f, bw * 1.3f, ArtKit.Shade(look.hair, 0.8f));
        // smile
        r.Sector(h.X + rad * 0.62f, h.Y + rad * 0.44f, rad * 0.2f, 10, 150, new Color(150, 40, 50));
        r.Sector(h.X + rad * 0.62f, h.Y + rad * 0.44f, rad * 0.2f, 10, 60, new Color(255, 255, 255, 200));

        switch (look.level)
        {
            case CHARAC_TYPE.CT_PEASANT:
                if (female)
                {
                    // headscarf
                    r.Sector(h.X, h.Y, rad + ow, 180, 360, ink);
                    r.Sector(h.X, h.Y, rad * 1.02f, 180, 360, new Color(200, 70, 60));
                    r.Rect(h.X - rad, h.Y - rad * 0.1f, rad * 2, rad * 0.18f, new Color(170, 50, 44));
                    r.Circle(h.X - rad * 0.95f, h.Y + rad * 0.1f, rad * 0.22f, new Color(200, 70, 60));
                }
                else
                {
                    // messy hair and a straw hat
                    r.Sector(h.X, h.Y - rad * 0.05f, rad * 1.02f, 180, 350, look.hair);
                    ArtKit.Oval(r, h.X, h.Y - rad * 0.55f, rad * 1.55f + ow, rad * 0.3f + ow, ink);
                    ArtKit.Oval(r, h.X, h.Y - rad * 0.55f, rad * 1.55f, rad * 0.3f, new Color(226, 190, 96));
                    ArtKit.RoundRectOutlined(r, h.X - rad * 0.75f, h.Y - rad * 1.25f, rad * 1.5f, rad * 0.72f, rad * 0.3f, new Color(236, 204, 110), ink, ow);
                    r.Rect(h.X - rad * 0.75f, h.Y - rad * 0.75f, rad * 1.5f, rad * 0.16f, new Color(170, 80, 50));
                }
                break;
            case CHARAC_TYPE.CT_KNIGHT:
                {
                    // helmet with visor slit and a plume
                    var steel = new Color(200, 208, 224);
                    // Sector angles run clockwise on the screen from the right, so 180 to 360 is
                    // the upper half of the head. The helmet's 160 to 380 reaches 20 degrees lower
                    // on both sides; the end goes past 360 so that the span stays one piece of 220
                    // degrees.
                    r.Sector(h.X, h.Y + rad * 0.05f, rad * 1.1f + ow, 160, 380, ink);
                    r.Sector(h.X, h.Y + rad * 0.05f, rad * 1.1f, 160, 380, steel);
                    r.Rect(h.X - rad * 0.3f, h.Y - rad * 0.1f, rad * 1.35f, rad * 0.22f, new Color(40, 40, 56));
                    r.Rect(h.X - rad * 1.05f, h.Y + rad * 0.1f, rad * 0.9f, rad * 0.7f, ArtKit.Shade(steel, 0.85f));
                    ArtKit.Bar(r, h.X - rad * 0.2f, h.Y - rad * 1.05f, h.X - rad * 0.2f, h.Y - rad * 0.2f, Math.Max(1f, rad * 0.1f), ArtKit.Shade(steel, 1.3f));
                    var plume = female ? new Color(250, 90, 170) : new Color(230, 40, 50);
                    float wave = running ? MathF.Sin(RunClock.time * 10f) * rad * 0.15f : 0;
                    ArtKit.Taper(r, new Vector2(h.X, h.Y - rad * 1.05f), new Vector2(h.X - rad * 1.6f, h.Y - rad * 0.9f + wave), rad * 0.55f + ow * 2, rad * 0.2f + ow * 2, ink);
                    ArtKit.Taper(r, new Vector2(h.X, h.Y - rad * 1.05f), new Vector2(h.X - rad * 1.6f, h.Y - rad * 0.9f + wave), rad * 0.55f, rad * 0.2f, plume);
                    break;
                }
            case CHARAC_TYPE.CT_PRINCE:
                // neat hair and a circlet (princess: tiara)
                if (!female) r.Sector(h.X, h.Y - rad * 0.05f, rad * 1.04f, 170, 355, look.hair);
                else r.Sector(h.X, h.Y - rad * 0.05f, rad * 1.06f, 175, 360, look.hair);
                r.Rect(h.X - rad * 0.9f, h.Y - rad * 0.72f, rad * 1.8f, rad * 0.2f, RunPalette.Gold);
                if (female)
                {
                    ArtKit.Tri(r, h.X - rad * 0.5f, h.Y - rad * 0.7f, h.X, h.Y - rad * 1.35f, h.X + rad * 0.5f, h.Y - rad * 0.7f, RunPalette.Gold);
                    r.Circle(h.X, h.Y - rad * 0.9f, rad * 0.13f, new Color(90, 200, 255));
                }
                else
                {
                    for (int i = -1; i <= 1; i++)
                        ArtKit.Tri(r, h.X + i * rad * 0.55f - rad * 0.2f, h.Y - rad * 0.7f, h.X + i * rad * 0.55f, h.Y - rad * 1.1f, h.X + i * rad * 0.55f + rad * 0.2f, h.Y - rad * 0.7f, RunPalette.Gold);
                }
                break;
            case CHARAC_TYPE.CT_KING:
                if (!female)
                {
                    // white beard and hair
                    r.Sector(h.X, h.Y - rad * 0.05f, rad * 1.04f, 170, 355, look.hair);
                    // Oval and triangle form one beard: both ink shapes come first and both fills
                    // after, so no line shows where they join.
                    ArtKit.Oval(r, h.X + rad * 0.4f, h.Y + rad * 0.72f, rad * 0.62f + ow, rad * 0.5f + ow, ink);
                    ArtKit.Tri(r, h.X - rad * 0.1f, h.Y + rad * 0.8f, h.X + rad * 0.9f, h.Y + rad * 0.8f, h.X + rad * 0.3f, h.Y + rad * 1.55f + ow, ink);
                    ArtKit.Oval(r, h.X + rad * 0.4f, h.Y + rad * 0.72f, rad * 0.62f, rad * 0.5f, look.hair);
                    ArtKit.Tri(r, h.X - rad * 0.05f, h.Y + rad * 0.8f, h.X + rad * 0.85f, h.Y + rad * 0.8f, h.X + rad * 0.3f, h.Y + rad * 1.5f, look.hair);
                    ArtKit.Oval(r, h.X + rad * 0.62f, h.Y + rad * 0.36f, rad * 0.34f, rad * 0.11f, look.hair);
                    // The beard and moustache have just covered the smile drawn with the face, so
                    // the mouth is drawn again on top.
                    r.Sector(h.X + rad * 0.62f, h.Y + rad * 0.5f, rad * 0.14f, 10, 170, new Color(150, 40, 50));
                }
                else r.Sector(h.X, h.Y - rad * 0.05f, rad * 1.06f, 175, 360, look.hair);
                Crown(r, h.X, h.Y - rad * 0.75f, rad * 1.05f, ink, ow, female);
                break;
        }
    }

    /// <summary>A big jewelled crown; its base centre at (x, y).</summary>
    public static void Crown(IRenderer r, float x, float y, float w, Color ink, float ow, bool queen)
    {
        // The parameter w is a size, not the full width: the band is 1.9w wide and the crown 0.8w
        // high. y is the lower edge of the band, from which everything is measured upwards.
        float h = w * 0.8f;
        float half = w * 0.95f;
        // silhouette: band plus points
        r.Rect(x - half - ow, y - h * 0.35f - ow, half * 2 + ow * 2, h * 0.35f + ow * 2, ink);
        int points = queen ? 5 : 3;
        for (int i = 0; i < points; i++)
        {
            // Centres the points in equal slots. With w = 100 and three points, half is 95, each
            // slot 63.3 wide, and the points stand at -63.3, 0 and 63.3 from the middle. The 1.05
            // in pw makes neighbours overlap slightly, so no gap opens between them.
            float px = x - half + (i + 0.5f) * (half * 2 / points);
            float pw = half / points * 1.05f;
            ArtKit.Tri(r, px - pw - ow, y - h * 0.3f, px, y - h - ow * 1.5f, px + pw + ow, y - h * 0.3f, ink);
        }
        r.Rect(x - half, y - h * 0.35f, half * 2, h * 0.35f, RunPalette.Gold);
        // A second pass, because all the ink has to lie beneath all the gold; in a single loop
        // each point's outline would cut into the point before it. The points start at 0.3h,
        // inside the 0.35h band, so they grow out of it without a seam.
        for (int i = 0; i < points; i++)
        {
            float px = x - half + (i + 0.5f) * (half * 2 / points);
            float pw = half / points * 1.05f;
            ArtKit.Tri(r, px - pw, y - h * 0.3f, px, y - h, px + pw, y - h * 0.3f, RunPalette.Gold);
            r.Circle(px, y - h, w * 0.08f, RunPalette.GoldLight);
        }
        r.Rect(x - half, y - h * 0.35f, half * 2, h * 0.08f, RunPalette.GoldLight);
        r.Circle(x, y - h * 0.18f, w * 0.12f, new Color(220, 30, 60));
        r.Circle(x - half * 0.6f, y - h * 0.18f, w * 0.08f, new Color(40, 140, 240));
        r.Circle(x + half * 0.6f, y - h * 0.18f, w * 0.08f, new Color(40, 200, 120));
    }

    /// <summary>The translucent shield bubble.</summary>
    public static void ShieldBubble(IRenderer r, float cx, float cy, float rad, float t)
    {
        // The radius swings by 3 percent either way, so at its widest the bubble reaches slightly
        // past the radius it was given.
        float pulse = 1f + MathF.Sin(t * 5f) * 0.03f;
        float rr = rad * pulse;
        // a thin tint inside, a bright rim and a light band running round it
        ArtKit.Disc(r, cx, cy, rr, new Color(90, 200, 255, 34));
        r.CircleLines(cx, cy, rr, Math.Max(2.5f, rad * 0.06f), new Color(130, 225, 255, 220));
        r.CircleLines(cx, cy, rr * 0.9f, Math.Max(1.5f, rad * 0.05f), new Color(130, 225, 255, 60));
        // The light band turns 140 degrees a second, a full round in about 2.6 s: at t = 3 the
        // angle is 420, which wraps to 60. A shorter, fainter band runs opposite.
        float a = t * 140f % 360f;
        r.Sector(cx, cy, rr, a, a + 24f, new Color(210, 250, 255, 46));
        r.Sector(cx, cy, rr, a + 180f, a + 196f, new Color(210, 250, 255, 30));
        // highlights on the rim, clear of the face
        ArtKit.Bar(r, cx - rr * 0.78f, cy - rr * 0.35f, cx - rr * 0.45f, cy - rr * 0.72f, Math.Max(2f, rad * 0.08f), new Color(255, 255, 255, 170));
        r.Circle(cx + rr * 0.62f, cy + rr * 0.55f, rr * 0.05f, new Color(255, 255, 255, 120));
    }

    /// <summary>The part of the level-up effect behind the figure: glow and a turning gold ring.</summary>
    public static void LevelUpBack(IRenderer r, float cx, float ground, float u, float t, float left)
    {
        // Full strength down to the last second, then a linear fade: 5 s left gives 1, 0.25 s
        // gives 0.25. The clamp also keeps the alpha products below within a byte.
        float fade = Math.Clamp(left / 1.0f, 0f, 1f);
        float cy = ground - 0.6f * u;
        ArtKit.Glow(r, cx, cy, 0.85f * u, RunPalette.Gold.Fade(fade), 3);
        // light pillar
        r.GradientV(cx - 0.3f * u, ground - 1.9f * u, 0.6f * u, 1.9f * u, new Color(255, 230, 120, 0), new Color(255, 220, 90, (byte)(90 * fade)));
        float rot = t * 120f;
        for (int i = 0; i < 8; i++)
        {
            // Eight wedges of 14 degrees, 45 apart, turning 120 degrees a second, so the pattern
            // repeats every 0.375 s.
            float a = rot + i * 45f;
            r.Sector(cx, ground, 0.7f * u, a, a + 14f, new Color(255, 210, 60, (byte)(70 * fade)));
        }
        ArtKit.Oval(r, cx, ground, 0.62f * u, 0.16f * u, new Color(255, 214, 80, (byte)(120 * fade)));
    }

    /// <summary>The level-up effect that may lie over the figure: a turning ring of light on the ground and a faint pillar.</summary>
    public static void LevelUpRing(IRenderer r, float cx, float ground, float u, float t, float left)
    {
        float fade = Math.Clamp(left / 1.0f, 0f, 1f);
        r.GradientV(cx - 0.32f * u, ground - 1.7f * u, 0.64f * u, 1.7f * u, new Color(255, 230, 120, 0), new Color(255, 220, 90, (byte)(46 * fade)));
        ArtKit.Oval(r, cx, ground, 0.66f * u, 0.17f * u, new Color(255, 214, 80, (byte)(90 * fade)));
        ArtKit.Oval(r, cx, ground, 0.5f * u, 0.12f * u, new Color(255, 250, 200, (byte)(70 * fade)));
        float rot = t * 200f;
        for (int i = 0; i < 3; i++)
        {
            var p = ArtKit.Polar(new Vector2(cx, ground), rot + i * 120f, 0.6f * u);
            // Polar gives a point on a round circle. Scaling its height above or below the ground
            // by 0.26 flattens the path to 0.6u by 0.156u, close to the oval ring drawn above, so
            // the sparkles seem to circle on the ground.
            ArtKit.Sparkle(r, p.X, ground + (p.Y - ground) * 0.26f, 0.07f * u, new Color(255, 245, 180, (byte)(230 * fade)));
        }
    }

    /// <summary>The part of the level-up effect in front of the figure: rising sparkles and the ring's front.</summary>
    public static void LevelUpFront(IRenderer r, float cx, float ground, float u, float t, float left)
    {
        float fade = Math.Clamp(left / 1.0f, 0f, 1f);
        for (int i = 0; i < 9; i++)
        {
            // How far each sparkle has risen, from 0 at the ground to 1 at 1.5u, in about 1.4 s
            // before it starts again. The shift of i / 9 spreads the nine evenly over the climb,
            // so they don't rise in one row.
            float k = ArtKit.Frac(t * 0.7f + i / 9f);
            float sx = cx + MathF.Sin(i * 2.4f + t * 2f) * 0.45f * u;
            float sy = ground - k * 1.5f * u;
            float size = (0.05f + 0.06f * ArtKit.Hash(i)) * u * (1f - k * 0.5f);
            // Sparkles lose 70 percent of their strength, and by the line above half their size,
            // on the way up, which softens the jump back to the ground.
            ArtKit.Sparkle(r, sx, sy, size, new Color(255, 240, 150, (byte)(230 * fade * (1f - k * 0.7f))));
        }
        // the near edge of the ring
        ArtKit.Oval(r, cx, ground + 0.06f * u, 0.6f * u, 0.05f * u, new Color(255, 236, 150, (byte)(120 * fade)));
    }
}
