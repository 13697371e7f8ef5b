/*
 * Turns the state of a playing animation into a unit drawn from simple shapes. Paint asks
 * FigurePose.Of for a set of plain numbers (stride, strike, fall and so on), picks the team colour
 * from the skin, opens the shared pen with Begin, runs the body method chosen by Kind, and closes
 * with End, which receives the draw context. Body methods work in a small space of their own, with
 * the feet near y = 0, the head near y = 0.8 and the face toward positive x; place, height, facing
 * and tilt are given to Begin. Shapes cover those drawn before them, so the order of the pen calls
 * decides what lies in front. No animation state is kept between paints: the same track times and
 * skin give the same picture.
 */
using System.Numerics;
using GameEngine;
using Color = GameEngine.Color;

/// <summary>The drawn kinds of units.</summary>
public enum FigureKind { Knight, Spearman, Lancer, Archer, Wizard, Cleric, Peasant, GoldPorter, GrailPorter, Goblin, Ogre, Bat }

/// <summary>How the body stands at one moment of its animation.</summary>
public readonly record struct FigurePose(
    bool Back, float Clock, float Bob, float Stride, float ArmSwing, float Strike, float Lean, float Fall, float Sink, bool ArmsUp, float Hop, float Glow)
{
    /// <summary>The pose for the body animation and the overlay playing: the name picks the motion, "_B" the back
    /// view, the time within the animation its phase.</summary>
    public static FigurePose Of(TrackEntry? body, TrackEntry? overlay)
    {
        // All fields start at zero or false, which is a unit standing still and seen from the
        // front. That is also the result when both tracks are missing or empty, and when an
        // animation name matches no case below.
        var pose = new FigurePose();
        if (body is { IsEmpty: false })
        {
            var name = body.Name;
            // One full sine over the animation, so it is 0 at both ends and a looping motion joins
            // up without a jump. Where MathF.Abs is applied to it the body rises twice per loop,
            // once for each step.
            float ph = Phase(body), wave = MathF.Sin(ph * MathF.Tau);
            // Facing is read from the body track alone; a name with no suffix counts as a front
            // view. Clock takes the running track time rather than the phase, so motions driven by
            // it do not depend on the animation's length.
            pose = pose with { Back = name.EndsWith("_B", StringComparison.Ordinal), Clock = body.TrackTime };
            // Stride and ArmSwing have opposite signs in the run, so the front arm goes back while
            // the front leg goes forward. Fall and Sink are scaled past 1 and clamped, so they
            // finish early and hold: a fall is complete at phase 0.625 (0.625 × 1.6 = 1), a
            // sinking at about 0.83.
            pose = Stem(name) switch
            {
                "idle" => pose with { Bob = 0.012f * wave, ArmSwing = 0.05f * wave },
                "run" => pose with { Bob = 0.045f * MathF.Abs(wave), Stride = 0.55f * wave, ArmSwing = -0.6f * wave, Lean = 0.08f },
                "attack" => pose with { Strike = ph, Lean = 0.12f * StrikeCurve(ph), Bob = 0.02f * MathF.Abs(wave) },
                "die" => pose with { Fall = Math.Clamp(ph * 1.6f, 0, 1) },
                "die_water" => pose with { Sink = Math.Clamp(ph * 1.2f, 0, 1) },
                "victory" => pose with { ArmsUp = true, Bob = 0.12f * MathF.Abs(wave) },
                _ => pose,
            };
        }
        // Applied after the body so that a unit can hop while it runs or stands: the cases change
        // Hop and Glow and leave the body's values as they are.
        if (overlay is { IsEmpty: false })
        {
            float ph = Phase(overlay);
            // Both hops are half a sine, 0 at the start and the end and highest at phase 0.5, so
            // the unit lands where it took off. Glow runs the other way, from 1 down to 0.
            pose = Stem(overlay.Name) switch
            {
                "jump" => pose with { Hop = 0.55f * MathF.Sin(MathF.PI * ph) },
                "join" or "get" => pose with { Glow = 1 - ph, Hop = 0.12f * MathF.Sin(MathF.PI * ph) },
                _ => pose,
            };
        }
        return pose;
    }

    /// <summary>How far the weapon has come through its blow: back at the wind-up, forward at the hit.</summary>
    public static float StrikeCurve(float phase) => phase < 0.45f ? -phase / 0.45f : phase < 0.6f ? -1 + 2 * (phase - 0.45f) / 0.15f : 1 - (phase - 0.6f) / 0.4f;

    /// <summary>
    /// Gives 0 for an animation without length, which avoids a division by zero, and keeps the
    /// result within 0 to 1, the range StrikeCurve and the fades rely on. For StrikeCurve, phase
    /// 0.45 gives -1, 0.525 gives 0, 0.6 gives 1 and 1 gives 0 again, with no jump between the
    /// three pieces.
    /// </summary>
    private static float Phase(TrackEntry entry) => entry.Duration > 0 ? Math.Clamp(entry.AnimationTime / entry.Duration, 0, 1) : 0;

    // The name without its facing suffix, without making a new string each frame.
    private static ReadOnlySpan<char> Stem(string name) =>
        name.EndsWith("_F", StringComparison.Ordinal) || name.EndsWith("_B", StringComparison.Ordinal) ? name.AsSpan(0, name.Length - 2) : name.AsSpan();
}

/// <summary>
/// Draws a hero, soldier, peasant, porter or monster by kind: a readable silhouette in the unit's colour (the skin's
/// tint), walking, striking, falling or cheering with its animation, seen from the front or the back.
/// </summary>
public sealed class UnitFigure : ISkeletonPainter
{
    private static readonly Color Skin = new(0.98f, 0.8f, 0.64f);
    private static readonly Color Steel = new(0.78f, 0.81f, 0.88f);
    private static readonly Color DarkSteel = new(0.5f, 0.54f, 0.62f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    private static readonly Color Leather = new(0.42f, 0.27f, 0.16f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color Cloth = new(0.93f, 0.92f, 0.88f);
    private static readonly Color Boots = new(0.25f, 0.18f, 0.14f);
    private static readonly Color Eye = new(0.1f, 0.08f, 0.12f);
    /// <summary>
    /// Replaces a tint whose red, green and blue are all above 0.85. It also marks a unit as
    /// uncoloured: Humanoid compares the team colour with it, so changing how it is chosen also
    /// changes how peasants are dressed.
    /// </summary>
    private static readonly Color Neutral = new(0.55f, 0.6f, 0.7f);

    /// <summary>
    /// Kept for the life of the figure and used again for each paint. The part methods draw through
    /// it without a context of their own, so they may be called only between Begin and End in
    /// Paint.
    /// </summary>
    private readonly FigurePen _pen = new();

    public UnitFigure(FigureKind kind, bool isHero)
    {
        Kind = kind;
        IsHero = isHero;
    }

    public FigureKind Kind { get; }

    /// <summary>A hero wears a cape and a crest; its soldiers do not.</summary>
    public bool IsHero { get; }

    /// <summary>The figure kind of a unit model by its name ("Hero_Knight", "Soldier_Porter_Gold", "Monster_Bat_01").</summary>
    public static UnitFigure? ForModel(string model)
    {
        // Needs the prefix at the very start, so "Soldier_Knight" and "Hero_Knight" give the same
        // kind but only the second is a hero.
        bool hero = model.StartsWith("Hero_", StringComparison.Ordinal);
        // The first matching word wins and case matters. The words are looked for anywhere in the
        // name, so a new word that contains a listed one has to be tested ahead of it; "Bat", for
        // instance, would also catch a name with "Battle" in it.
        FigureKind? kind = model switch
        {
            _ when model.Contains("Porter_Gold", StringComparison.Ordinal) => FigureKind.GoldPorter,
            _ when model.Contains("Porter_Grail", StringComparison.Ordinal) => FigureKind.GrailPorter,
            _ when model.Contains("Peasant", StringComparison.Ordinal) => FigureKind.Peasant,
            _ when model.Contains("Knight", StringComparison.Ordinal) => FigureKind.Knight,
            _ when model.Contains("Spearman", StringComparison.Ordinal) => FigureKind.Spearman,
            _ when model.Contains("Lancer", StringComparison.Ordinal) => FigureKind.Lancer,
            _ when model.Contains("Archer", StringComparison.Ordinal) => FigureKind.Archer,
            _ when model.Contains("Wizard", StringComparison.Ordinal) => FigureKind.Wizard,
            _ when model.Contains("Cleric", StringComparison.Ordinal) => FigureKind.Cleric,
            _ when model.Contains("Goblin", StringComparison.Ordinal) => FigureKind.Goblin,
            _ when model.Contains("Ogre", StringComparison.Ordinal) => FigureKind.Ogre,
            _ when model.Contains("Bat", StringComparison.Ordinal) => FigureKind.Bat,
            _ => null,
        };
        // Null tells the caller that the name holds none of the known words, so there is no figure
        // to draw.
        return kind is { } k ? new UnitFigure(k, hero) : null;
    }

    public void Paint(IDrawContext context, in SkeletonPose pose)
    {
        var p = FigurePose.Of(pose.Body, pose.Overlay);
        var team = TeamColor(pose.Skin.Tint);
        // Sinking fades the figure out as it goes down: at Sink 0.25 it is drawn at 0.75, at 1 it
        // has vanished. A unit that falls on land keeps its full alpha.
        float alpha = p.Sink > 0 ? 1 - p.Sink : 1;
        // Sums the vertical offsets as shares of the figure's height. A bat hovers between 0.5 and
        // 0.6 above its feet point on a slow sine, and loses that height as soon as Fall rises
        // above 0, so that it ends up lying on the ground.
        float lift = p.Bob + p.Hop - p.Sink * 0.4f + (Kind == FigureKind.Bat && p.Fall <= 0 ? 0.55f + 0.05f * MathF.Sin(p.Clock * 5) : 0);
        // Goes straight to the context before the pen is ended, which puts the glow behind the
        // figure. As Glow drops from 1 to 0 the circle widens from 0.55 to 0.8 of the height and
        // fades; halfway it is 0.675 wide in radius at alpha 0.175. The centre is found by
        // subtracting, because y grows downward here, unlike in the body methods.
        if (p.Glow > 0) context.FillCircle(pose.Feet - new Vector2(0, pose.Height * 0.5f), pose.Height * (0.55f + 0.25f * (1 - p.Glow)), Gold.WithAlpha(0.35f * p.Glow));
        if (p.Sink > 0) Ripple(context, pose, p.Sink);
        // Fall becomes a tilt of up to a quarter turn, so a Fall of 1 lays the figure flat.
        _pen.Begin(pose.Feet, pose.Height, pose.FacesRight, p.Fall * MathF.PI * 0.5f, lift, alpha);
        // Kinds without a case are people on foot and share Humanoid, which asks for Kind again
        // for colours, headgear and weapon. A new kind added to the enum alone would be drawn as a
        // bareheaded person with empty hands.
        switch (Kind)
        {
            case FigureKind.Lancer: Lancer(p, team); break;
            case FigureKind.Goblin: Goblin(p, team); break;
            case FigureKind.Ogre: Ogre(p, team); break;
            case FigureKind.Bat: Bat(p, team); break;
            default: Humanoid(p, team); break;
        }
        _pen.End(context, pose.Fill);
    }

    /// <summary>The unit's colour; an uncoloured skin (near white) gets a neutral blue-grey.</summary>
    private static Color TeamColor(Color tint) =>
        tint.R > 0.85f && tint.G > 0.85f && tint.B > 0.85f ? Neutral : tint;

    /// <summary>
    /// Scales the colour and keeps its alpha. Factors above 1 brighten and nothing is clamped, so
    /// the caller must keep the channels in range; Club uses 1.1 on Wood, whose largest channel
    /// becomes 0.605.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Color Tone(Color c, float f) => Color.Lerp(c, Color.White, f);

    private static void Ripple(IDrawContext context, in SkeletonPose pose, float sink)
    {
        // Half the length of the ripple, growing from 0.3 to 0.7 of the height while the line
        // fades to nothing. It is placed at the feet point without the lift, so it stays on the
        // surface while the body goes down.
        float r = pose.Height * (0.3f + 0.4f * sink);
        var water = new Color(0.75f, 0.9f, 1f, 0.7f * (1 - sink));
        context.DrawLine(pose.Feet - new Vector2(r, 0), pose.Feet + new Vector2(r, 0), MathF.Max(2, pose.Height * 0.05f), water);
    }

    // ---- people ----

    private void Humanoid(in FigurePose p, Color team)
    {
        var pen = _pen;
        bool back = p.Back;
        float lean = p.Lean;
        var body = Kind switch
        {
            FigureKind.Peasant when !IsHero && team == Neutral => new Color(0.62f, 0.47f, 0.3f),
            _ => team,
        };
        // Robed kinds take another path through the whole method: boots without legs, one long
        // robe for a torso, and no cape even for a hero. The cleric's robe is pale cloth with the
        // team colour as trim, the wizard's is the team colour itself.
        bool robe = Kind is FigureKind.Wizard or FigureKind.Cleric;
        var robeColor = Kind == FigureKind.Cleric ? Cloth : team;

        // Cape behind the body (in front of it when seen from the back).
        if (IsHero && !robe && !back) Cape(p, team);

        // Legs swing with the stride.
        float hip = 0.38f, legLen = 0.36f;
        // The two legs swing by the same angle in opposite directions. The leg is 0.02 shorter
        // than the hip is high, so at rest the feet end just above the ground line.
        var rear = FigurePen.Swing(new Vector2(-0.05f, hip), legLen, -p.Stride);
        var front = FigurePen.Swing(new Vector2(0.05f, hip), legLen, p.Stride);
        if (!robe)
        {
            var legColor = Kind == FigureKind.Knight ? DarkSteel : Leather;
            // The rear leg comes first and a little darker, so that the front leg passes over it
            // and the two can be told apart in one colour.
            pen.Limb(-0.05f, hip, rear.X, rear.Y + 0.03f, 0.12f, Shade(legColor, 0.85f));
            pen.Limb(0.05f, hip, front.X, front.Y + 0.03f, 0.12f, legColor);
            pen.Limb(rear.X - 0.01f, rear.Y + 0.02f, rear.X + 0.06f, rear.Y + 0.02f, 0.08f, Boots);
            pen.Limb(front.X - 0.01f, front.Y + 0.02f, front.X + 0.06f, front.Y + 0.02f, 0.08f, Boots);
        }
        else
        {
            // The swing is used for x alone. With y fixed the boots slide to and fro under the
            // hem, which hides the missing legs.
            pen.Limb(rear.X, 0.05f, rear.X + 0.06f, 0.03f, 0.08f, Boots);
            pen.Limb(front.X, 0.05f, front.X + 0.06f, 0.03f, 0.08f, Boots);
        }

        // Rear arm (behind the body).
        var shoulderBack = new Vector2(-0.1f + lean, 0.64f);
        // ArmSwing is negated here and added for the front arm, so the arms move against each
        // other. A cheer replaces the swing with a fixed hand position above the head.
        var rearHand = p.ArmsUp ? new Vector2(-0.2f, 0.98f) : FigurePen.Swing(shoulderBack, 0.28f, -p.ArmSwing - 0.15f);
        pen.Limb(shoulderBack.X, shoulderBack.Y, rearHand.X, rearHand.Y, 0.09f, Shade(robe ? robeColor : Kind == FigureKind.Knight ? Steel : body, 0.8f));
        // Drawn ahead of the torso, so from the front the sack shows only past the shoulder. In
        // the back view a second, larger circle follows after the torso, where it covers the back.
        if (Kind == FigureKind.GoldPorter) pen.Circle(-0.2f + lean, 0.62f, 0.17f, Gold);

        // Torso.
        if (robe)
        {
            pen.Quad(-0.2f, 0.04f, 0.2f + lean, 0.04f, 0.12f + lean, 0.7f, -0.12f + lean, 0.7f, robeColor);
            var trim = Kind == FigureKind.Cleric ? team : Tone(team, 0.45f);
            pen.Bar(0.0f + lean * 0.5f, 0.06f, 0.0f + lean, 0.68f, 0.07f, trim, outlined: false);
        }
        else
        {
            // The lower corners stay put and the upper ones move by the lean, so the torso bends
            // from the hips instead of sliding.
            pen.Quad(-0.15f, 0.34f, 0.15f, 0.34f, 0.14f + lean, 0.7f, -0.14f + lean, 0.7f, body);
            if (Kind == FigureKind.Knight) pen.Quad(-0.15f + lean, 0.62f, 0.15f + lean, 0.62f, 0.14f + lean, 0.7f, -0.14f + lean, 0.7f, Steel, outlined: false);
            pen.Bar(-0.15f, 0.4f, 0.15f, 0.4f, 0.045f, Kind == FigureKind.Knight ? DarkSteel : Leather, outlined: false);
        }
        if (Kind == FigureKind.GoldPorter && back) pen.Circle(0.0f + lean, 0.6f, 0.19f, Gold);

        // Head and headgear.
        float hx = lean * 1.4f, hy = 0.83f;
        // The head moves 1.4 times as far as the shoulders, which makes the lean readable: at the
        // hit the lean is 0.12 and the head is 0.168 forward. Headgear has to follow, since
        // helmets and hoods are drawn over this circle.
        pen.Circle(hx, hy, 0.15f, Skin);
        Headgear(p, team, hx, hy);

        // Front arm and what it holds.
        var shoulder = new Vector2(0.1f + lean, 0.64f);
        float strike = p.Strike > 0 ? FigurePose.StrikeCurve(p.Strike) : 0;
        // A cheer comes first, then a blow, then the idle or running swing. During a blow the
        // angle goes from 1.3 to 0.2 at the wind-up and to 2.4 at the hit. A Strike of exactly 0
        // means no blow, which is why the test is on Strike and not on the curve, which is 0 in
        // mid-blow too.
        float armAngle = p.ArmsUp ? 2.7f : p.Strike > 0 ? 1.3f + 1.1f * strike : 0.35f + p.ArmSwing;
        var hand = FigurePen.Swing(shoulder, 0.28f, armAngle);
        // Overrides the swing so that the grail stays above the head through every motion; Weapon
        // places the cup from this point.
        if (Kind == FigureKind.GrailPorter) hand = new Vector2(0.06f + lean, 1.08f);
        // Ahead of the arm and the hand, so that the fingers close over the grip.
        Weapon(p, team, hand, armAngle, strike);
        pen.Limb(shoulder.X, shoulder.Y, hand.X, hand.Y, 0.09f, robe ? robeColor : Kind == FigureKind.Knight ? Steel : body);
        pen.Circle(hand.X, hand.Y, 0.05f, Skin, outlined: false);
        if (Kind == FigureKind.Knight && !back) Shield(0.05f + lean, 0.5f, team);
        // From behind, the cape is the last shape and hangs over the body; from the front it was
        // drawn first and lies behind it.
        if (IsHero && !robe && back) Cape(p, team);
    }

    private void Cape(in FigurePose p, Color team)
    {
        float flutter = 0.05f * p.Stride;
        // Only the lower edge moves with the stride, the upper one follows the shoulders, so the
        // cloth swings from its fastening.
        _pen.Quad(-0.14f + p.Lean, 0.7f, 0.1f + p.Lean, 0.7f, 0.02f - flutter, 0.22f, -0.26f - flutter, 0.26f, Shade(team, 0.75f));
    }

    private void Headgear(in FigurePose p, Color team, float hx, float hy)
    {
        var pen = _pen;
        bool back = p.Back;
        switch (Kind)
        {
            case FigureKind.Knight:
                pen.Circle(hx, hy + 0.02f, 0.155f, Steel);
                if (!back) pen.Bar(hx + 0.02f, hy - 0.01f, hx + 0.15f, hy - 0.01f, 0.035f, Eye, outlined: false);
                if (IsHero) pen.Triangle(hx - 0.04f, hy + 0.14f, hx + 0.06f, hy + 0.16f, hx - 0.18f, hy + 0.3f, team);
                break;
            case FigureKind.Spearman:
                pen.Triangle(hx - 0.17f, hy + 0.04f, hx + 0.17f, hy + 0.04f, hx, hy + 0.24f, DarkSteel);
                Face(hx, hy - 0.02f, back);
                break;
            case FigureKind.Archer:
                pen.Circle(hx - 0.02f, hy + 0.03f, 0.165f, Shade(team, 0.8f));
                pen.Triangle(hx - 0.16f, hy + 0.08f, hx - 0.02f, hy + 0.16f, hx - 0.24f, hy + 0.22f, Shade(team, 0.8f));
                // The hood has just covered the whole head. This smaller circle opens it again for
                // the face, and is left out from behind, where the hood stays closed.
                if (!back) pen.Circle(hx + 0.05f, hy - 0.01f, 0.105f, Skin, outlined: false);
                Face(hx, hy - 0.02f, back);
                break;
            case FigureKind.Wizard:
                if (!back) pen.Triangle(hx - 0.02f, hy - 0.02f, hx + 0.14f, hy - 0.03f, hx + 0.06f, hy - 0.25f, Cloth);
                pen.Bar(hx - 0.22f, hy + 0.08f, hx + 0.22f, hy + 0.08f, 0.06f, Shade(team, 0.7f));
                pen.Triangle(hx - 0.14f, hy + 0.08f, hx + 0.14f, hy + 0.08f, hx - 0.1f, hy + 0.42f, Shade(team, 0.7f));
                pen.Circle(hx - 0.1f, hy + 0.42f, 0.03f, Gold, outlined: false);
                Face(hx, hy + 0.0f, back);
                break;
            case FigureKind.Cleric:
                pen.Quad(hx - 0.12f, hy + 0.06f, hx + 0.12f, hy + 0.06f, hx + 0.08f, hy + 0.3f, hx - 0.08f, hy + 0.3f, Cloth);
                pen.Bar(hx, hy + 0.1f, hx, hy + 0.26f, 0.035f, team, outlined: false);
                pen.Bar(hx - 0.05f, hy + 0.2f, hx + 0.05f, hy + 0.2f, 0.035f, team, outlined: false);
                Face(hx, hy - 0.02f, back);
                break;
            case FigureKind.Peasant or FigureKind.GoldPorter or FigureKind.GrailPorter:
                var straw = new Color(0.93f, 0.8f, 0.42f);
                pen.Bar(hx - 0.22f, hy + 0.07f, hx + 0.22f, hy + 0.07f, 0.05f, straw);
                pen.Circle(hx, hy + 0.1f, 0.1f, straw, outlined: false);
                Face(hx, hy - 0.02f, back);
                break;
            default:
                Face(hx, hy, back);
                break;
        }
    }

    private void Face(float hx, float hy, bool back)
    {
        // The eyes sit on the positive x side, toward the facing. From behind there is nothing to
        // draw, so callers pass the flag on without testing it.
        if (back) return;
        _pen.Circle(hx + 0.06f, hy + 0.01f, 0.025f, Eye, outlined: false);
        _pen.Circle(hx + 0.12f, hy + 0.01f, 0.022f, Eye, outlined: false);
    }

    private void Shield(float x, float y, Color team)
    {
        _pen.Quad(x, y + 0.14f, x + 0.2f, y + 0.14f, x + 0.18f, y - 0.06f, x + 0.02f, y - 0.06f, team);
        _pen.Triangle(x + 0.02f, y - 0.06f, x + 0.18f, y - 0.06f, x + 0.1f, y - 0.16f, team);
        _pen.Bar(x + 0.1f, y + 0.11f, x + 0.1f, y - 0.1f, 0.035f, Tone(team, 0.7f), outlined: false);
        _pen.Bar(x + 0.04f, y + 0.05f, x + 0.16f, y + 0.05f, 0.035f, Tone(team, 0.7f), outlined: false);
    }

    private void Weapon(in FigurePose p, Color team, Vector2 hand, float armAngle, float strike)
    {
        var pen = _pen;
        switch (Kind)
        {
            case FigureKind.Knight:
            {
                // The blade stands about a quarter turn from the arm and follows it through the
                // blow. The guard's ends use offsets of 3.17 and 0.03, each 1.57 away from the
                // blade's 1.6, which sets the guard square across it.
                var tip = FigurePen.Swing(hand, 0.36f, armAngle + 1.6f);
                pen.Bar(hand.X, hand.Y, tip.X, tip.Y, 0.06f, Steel);
                var guard = FigurePen.Swing(hand, 0.04f, armAngle + 1.6f);
                var g1 = FigurePen.Swing(guard, 0.06f, armAngle + 3.17f);
                var g2 = FigurePen.Swing(guard, 0.06f, armAngle + 0.03f);
                pen.Bar(g1.X, g1.Y, g2.X, g2.Y, 0.04f, Gold, outlined: false);
                break;
            }
            case FigureKind.Spearman:
            {
                // The spear stands upright and lowers to thrust.
                float tilt = p.Strike > 0 ? 1.2f + 0.35f * strike : 0.15f;
                // Butt and point lie half a turn apart, so they form one straight shaft through
                // the hand. The tilt is 0.15 at rest and runs between 0.85 and 1.55 during a blow,
                // and the spearhead is built on the same angle to stay in line.
                var butt = FigurePen.Swing(hand, 0.3f, tilt);
                var point = FigurePen.Swing(hand, 0.55f, tilt + MathF.PI);
                pen.Bar(butt.X, butt.Y, point.X, point.Y, 0.04f, Wood);
                var side = FigurePen.Swing(point, 0.05f, tilt + MathF.PI * 0.5f);
                var side2 = FigurePen.Swing(point, 0.05f, tilt - MathF.PI * 0.5f);
                var head = FigurePen.Swing(point, 0.13f, tilt + MathF.PI);
                pen.Triangle(side.X, side.Y, side2.X, side2.Y, head.X, head.Y, Steel);
                if (!p.Back) pen.Circle(0.04f + p.Lean, 0.5f, 0.11f, team);
                break;
            }
            case FigureKind.Archer:
            {
                // A bow held out in front, drawn back on the shot.
                float draw = p.Strike > 0 ? MathF.Max(0, -strike) : 0;
                var bowHand = new Vector2(0.32f + p.Lean, 0.62f);
                var top = new Vector2(bowHand.X - 0.05f, bowHand.Y + 0.24f);
                var bottom = new Vector2(bowHand.X - 0.05f, bowHand.Y - 0.24f);
                var mid = new Vector2(bowHand.X + 0.07f, bowHand.Y);
                pen.Limb(top.X, top.Y, mid.X, mid.Y, 0.035f, Wood);
                pen.Limb(mid.X, mid.Y, bottom.X, bottom.Y, 0.035f, Wood);
                // The string is pulled back during the wind-up alone, because the draw takes the
                // negative part of the curve: it is fullest at phase 0.45, with 0.22 between
                // string and bow hand, and slack again at 0.525.
                var pull = new Vector2(bowHand.X - 0.08f - 0.14f * draw, bowHand.Y);
                pen.Bar(top.X, top.Y, pull.X, pull.Y, 0.012f, Cloth, outlined: false);
                pen.Bar(pull.X, pull.Y, bottom.X, bottom.Y, 0.012f, Cloth, outlined: false);
                // The arrow leaves as the curve passes 0.2, at phase 0.54, and is shown again
                // after 0.92, when the curve has dropped below 0.2, as if the next one were laid
                // on.
                if (p.Strike > 0 && strike < 0.2f) pen.Bar(pull.X, pull.Y, mid.X + 0.1f, mid.Y, 0.02f, Wood, outlined: false);
                if (!p.Back) pen.Bar(-0.14f, 0.5f, -0.06f, 0.8f, 0.07f, Leather);
                break;
            }
            case FigureKind.Wizard or FigureKind.Cleric:
            {
                // A staff, raised on the cast.
                float lift = p.Strike > 0 ? 0.12f * MathF.Max(0, strike) : 0;
                // The lift uses the positive part of the curve, so the staff stays down in the
                // wind-up, is highest at phase 0.6 and sinks back by the end. The wizard's orb
                // swells in the same way, from 0.07 to 0.13.
                pen.Bar(hand.X, hand.Y - 0.3f + lift, hand.X, hand.Y + 0.3f + lift, 0.04f, Wood);
                var top = new Vector2(hand.X, hand.Y + 0.34f + lift);
                if (Kind == FigureKind.Wizard)
                {
                    float glow = p.Strike > 0 ? 0.06f * MathF.Max(0, strike) : 0;
                    pen.Circle(top.X, top.Y, 0.07f + glow, new Color(0.45f, 0.95f, 1f));
                    pen.Circle(top.X - 0.02f, top.Y + 0.02f, 0.025f, Color.White, outlined: false);
                }
                else
                {
                    pen.Bar(top.X, top.Y - 0.04f, top.X, top.Y + 0.12f, 0.04f, Gold);
                    pen.Bar(top.X - 0.06f, top.Y + 0.06f, top.X + 0.06f, top.Y + 0.06f, 0.04f, Gold);
                }
                break;
            }
            case FigureKind.Peasant:
            {
                var top = new Vector2(hand.X + 0.02f, hand.Y + 0.42f);
                pen.Bar(hand.X, hand.Y - 0.2f, top.X, top.Y, 0.035f, Wood);
                // Three tines at -0.045, 0 and 0.045 from the shaft; the crossbar that follows
                // reaches 0.05 to each side and so joins them all.
                for (var i = -1; i <= 1; i++) pen.Bar(top.X + i * 0.045f, top.Y, top.X + i * 0.045f, top.Y + 0.11f, 0.022f, DarkSteel, outlined: false);
                pen.Bar(top.X - 0.05f, top.Y, top.X + 0.05f, top.Y, 0.025f, DarkSteel, outlined: false);
                break;
            }
            case FigureKind.GrailPorter:
            {
                var cup = new Vector2(hand.X, hand.Y + 0.06f);
                pen.Quad(cup.X - 0.09f, cup.Y + 0.14f, cup.X + 0.09f, cup.Y + 0.14f, cup.X + 0.04f, cup.Y + 0.03f, cup.X - 0.04f, cup.Y + 0.03f, Gold);
                pen.Bar(cup.X, cup.Y + 0.03f, cup.X, cup.Y - 0.03f, 0.03f, Gold);
                pen.Bar(cup.X - 0.05f, cup.Y - 0.04f, cup.X + 0.05f, cup.Y - 0.04f, 0.03f, Gold);
                pen.Circle(cup.X, cup.Y + 0.09f, 0.025f, new Color(0.9f, 0.2f, 0.3f), outlined: false);
                break;
            }
        }
    }

    // Where each leg stands along the body, which way it steps with the stride, and its shade (far legs darker).
    private static readonly (float x, float step, float shade)[] HorseLegs = [(-0.22f, -1, 0.8f), (0.2f, 1, 0.8f), (-0.16f, 1, 1f), (0.26f, -1, 1f)];

    /// <summary>
    /// Draws horse and rider by itself, without Headgear, Weapon or Cape, so a change there does
    /// not reach the lancer. Only the rider leans, and ArmsUp is not read, so a cheer shows as the
    /// bob alone.
    /// </summary>
    private void Lancer(in FigurePose p, Color team)
    {
        var pen = _pen;
        var horse = new Color(0.6f, 0.42f, 0.28f);
        var mane = new Color(0.3f, 0.2f, 0.14f);
        float s = p.Stride, lean = p.Lean;
        // Four legs, two pairs in opposite step.
        foreach (var (x, step, shade) in HorseLegs)
        {
            // The step sign sets the legs in opposite pairs, at 0.7 of the stride a person has.
            // The table lists the far legs first, and that order keeps them behind the near ones.
            var hoof = FigurePen.Swing(new Vector2(x, 0.34f), 0.3f, step * s * 0.7f);
            pen.Limb(x, 0.34f, hoof.X, hoof.Y + 0.02f, 0.07f, Shade(horse, shade));
        }
        pen.Limb(-0.25f, 0.42f, 0.25f, 0.44f, 0.22f, horse);
        pen.Limb(-0.31f, 0.46f, -0.4f, 0.3f, 0.05f, mane);
        // Neck and head, toward the facing.
        pen.Limb(0.26f, 0.46f, 0.36f, 0.64f, 0.11f, horse);
        pen.Limb(0.36f, 0.66f, 0.47f, 0.6f, 0.09f, horse);
        pen.Limb(0.24f, 0.58f, 0.33f, 0.72f, 0.04f, mane, outlined: false);
        if (!p.Back) pen.Circle(0.4f, 0.66f, 0.018f, Eye, outlined: false);
        if (IsHero) pen.Quad(-0.2f, 0.5f, 0.12f, 0.5f, 0.1f, 0.36f, -0.18f, 0.36f, team);

        // Rider.
        float rx = -0.02f + lean;
        pen.Limb(rx + 0.02f, 0.55f, rx + 0.1f, 0.38f, 0.08f, Leather);
        pen.Quad(rx - 0.11f, 0.54f, rx + 0.11f, 0.54f, rx + 0.1f, 0.82f, rx - 0.1f, 0.82f, team);
        pen.Circle(rx + 0.01f, 0.94f, 0.12f, Skin);
        // Slightly larger than the head and 0.02 higher, so the helmet covers it down to a thin
        // strip of chin.
        pen.Circle(rx + 0.01f, 0.96f, 0.125f, Steel);
        if (!p.Back) pen.Bar(rx + 0.03f, 0.94f, rx + 0.13f, 0.94f, 0.03f, Eye, outlined: false);
        if (IsHero) pen.Triangle(rx - 0.03f, 1.06f, rx + 0.05f, 1.08f, rx - 0.16f, 1.2f, team);

        // The lance couched forward, thrust on the charge.
        float thrust = p.Strike > 0 ? 0.12f * FigurePose.StrikeCurve(p.Strike) : 0;
        float tilt = p.Strike > 0 ? 0.08f : 0.35f;
        // The grip slides 0.12 back at the wind-up and 0.12 forward at the hit, and the rest of
        // the lance is placed from it. The butt uses 0.35 of the tilt because 0.22 / 0.62 is about
        // 0.35, which keeps butt, grip and tip on one line.
        var grip = new Vector2(rx + 0.06f + thrust, 0.7f);
        var tip = new Vector2(grip.X + 0.62f, grip.Y + tilt);
        var butt = new Vector2(grip.X - 0.22f, grip.Y - tilt * 0.35f);
        pen.Bar(butt.X, butt.Y, tip.X, tip.Y, 0.04f, Wood);
        pen.Triangle(grip.X + 0.3f, grip.Y + tilt * 0.5f + 0.01f, grip.X + 0.3f, grip.Y + tilt * 0.5f + 0.1f, grip.X + 0.46f, grip.Y + tilt * 0.75f + 0.04f, Tone(team, 0.3f));
        // Last, so that the arm lies over the lance it holds.
        pen.Limb(rx + 0.08f, 0.76f, grip.X, grip.Y, 0.07f, team);
    }

    // ---- monsters ----

    private void Goblin(in FigurePose p, Color team)
    {
        var pen = _pen;
        var skin = team;
        // The added 0.05 gives a standing goblin a stoop, and head and shoulder are placed from it
        // as well.
        float lean = p.Lean + 0.05f;
        var rear = FigurePen.Swing(new Vector2(-0.06f, 0.32f), 0.3f, -p.Stride);
        var front = FigurePen.Swing(new Vector2(0.06f, 0.32f), 0.3f, p.Stride);
        pen.Limb(-0.06f, 0.32f, rear.X, rear.Y + 0.03f, 0.11f, Shade(skin, 0.8f));
        pen.Limb(0.06f, 0.32f, front.X, front.Y + 0.03f, 0.11f, skin);
        pen.Circle(lean * 0.5f, 0.45f, 0.19f, skin);
        pen.Quad(-0.18f, 0.34f, 0.18f, 0.34f, 0.14f, 0.22f, -0.14f, 0.22f, Leather);
        float hx = lean * 1.5f, hy = 0.76f;
        // Big pointed ears, then the head.
        pen.Triangle(hx - 0.12f, hy + 0.04f, hx - 0.1f, hy - 0.06f, hx - 0.34f, hy + 0.1f, skin);
        pen.Triangle(hx + 0.12f, hy + 0.04f, hx + 0.1f, hy - 0.06f, hx + 0.34f, hy + 0.12f, Shade(skin, 0.9f));
        pen.Circle(hx, hy, 0.17f, skin);
        if (!p.Back)
        {
            pen.Circle(hx + 0.06f, hy + 0.02f, 0.04f, new Color(1f, 0.9f, 0.2f), outlined: false);
            pen.Circle(hx + 0.13f, hy + 0.02f, 0.035f, new Color(1f, 0.9f, 0.2f), outlined: false);
            pen.Circle(hx + 0.07f, hy + 0.02f, 0.018f, Eye, outlined: false);
            pen.Circle(hx + 0.14f, hy + 0.02f, 0.016f, Eye, outlined: false);
            pen.Bar(hx + 0.04f, hy - 0.08f, hx + 0.14f, hy - 0.06f, 0.02f, Eye, outlined: false);
        }
        Club(p, new Vector2(0.14f + lean, 0.56f), 0.22f, 0.3f, skin);
    }

    private void Ogre(in FigurePose p, Color team)
    {
        var pen = _pen;
        var skin = team;
        float lean = p.Lean;
        // Scaled to 0.7, so the heavy body takes shorter steps than the other walkers on two legs.
        var rear = FigurePen.Swing(new Vector2(-0.1f, 0.3f), 0.27f, -p.Stride * 0.7f);
        var front = FigurePen.Swing(new Vector2(0.1f, 0.3f), 0.27f, p.Stride * 0.7f);
        pen.Limb(-0.1f, 0.3f, rear.X, rear.Y + 0.04f, 0.17f, Shade(skin, 0.8f));
        pen.Limb(0.1f, 0.3f, front.X, front.Y + 0.04f, 0.17f, skin);
        // The rear arm hangs from the shoulder without swinging, and the belly drawn next covers
        // part of it.
        pen.Limb(-0.2f + lean, 0.66f, -0.32f + lean, 0.36f, 0.14f, Shade(skin, 0.8f));
        pen.Circle(lean * 0.5f, 0.5f, 0.3f, skin);
        pen.Circle(0.06f + lean * 0.5f, 0.44f, 0.18f, Tone(skin, 0.35f), outlined: false);
        pen.Quad(-0.28f, 0.32f, 0.28f, 0.32f, 0.22f, 0.2f, -0.22f, 0.2f, Leather);
        float hx = 0.04f + lean * 1.3f, hy = 0.84f;
        pen.Circle(hx, hy, 0.14f, skin);
        if (!p.Back)
        {
            pen.Circle(hx + 0.04f, hy + 0.03f, 0.025f, Eye, outlined: false);
            pen.Circle(hx + 0.1f, hy + 0.03f, 0.022f, Eye, outlined: false);
            pen.Triangle(hx + 0.02f, hy - 0.06f, hx + 0.06f, hy - 0.06f, hx + 0.04f, hy + 0.0f, Cloth, outlined: false);
            pen.Triangle(hx + 0.1f, hy - 0.06f, hx + 0.14f, hy - 0.06f, hx + 0.12f, hy + 0.0f, Cloth, outlined: false);
        }
        Club(p, new Vector2(0.22f + lean, 0.62f), 0.32f, 0.42f, skin);
    }

    private void Club(in FigurePose p, Vector2 shoulder, float armLength, float clubLength, Color skin)
    {
        float strike = p.Strike > 0 ? FigurePose.StrikeCurve(p.Strike) : 0;
        // The same order of choice as for people, with a wider blow: from 0.4 at the wind-up to
        // 2.8 at the hit, which is also the angle of a cheer.
        float armAngle = p.ArmsUp ? 2.8f : p.Strike > 0 ? 1.6f + 1.2f * strike : 0.5f + p.ArmSwing;
        var hand = FigurePen.Swing(shoulder, armLength, armAngle);
        var head = FigurePen.Swing(hand, clubLength, armAngle + 1.8f);
        // Thickness and knob come from the club's length and the arm's width from the arm's
        // length, so one method serves both sizes: a length of 0.3 gives a knob of 0.06, and 0.42
        // gives 0.084.
        _pen.Limb(hand.X, hand.Y, head.X, head.Y, clubLength * 0.22f, Wood);
        _pen.Circle(head.X, head.Y, clubLength * 0.2f, Shade(Wood, 1.1f));
        _pen.Limb(shoulder.X, shoulder.Y, hand.X, hand.Y, armLength * 0.4f, skin);
    }

    private void Bat(in FigurePose p, Color team)
    {
        var pen = _pen;
        var body = team;
        // Wings beat with the animation: fast when flying, slow at rest, folded when falling.
        float beat = p.Fall > 0 ? -0.3f : MathF.Sin(p.Clock * (p.Stride != 0 || p.Strike > 0 ? 22f : 12f));
        // The wing tips travel between 0.1 and 0.6 as the beat goes from -1 to 1, and rest at
        // 0.275 in a fall, where the beat is held at -0.3. The hover is not added here, as it is
        // already part of the lift given to Begin.
        float span = 0.45f, tipY = 0.35f + 0.25f * beat;
        var wing = Shade(body, 0.75f);
        pen.Triangle(-0.05f, 0.42f, -span, tipY, -0.22f, 0.22f + 0.1f * beat, wing);
        pen.Triangle(0.05f, 0.42f, span, tipY, 0.22f, 0.22f + 0.1f * beat, wing);
        // Follows the wings so that the body hides where they join.
        pen.Circle(0, 0.32f, 0.16f, body);
        pen.Triangle(-0.1f, 0.42f, -0.03f, 0.44f, -0.08f, 0.58f, body);
        pen.Triangle(0.1f, 0.42f, 0.03f, 0.44f, 0.08f, 0.58f, body);
        if (!p.Back)
        {
            pen.Circle(0.03f, 0.35f, 0.03f, new Color(1f, 0.25f, 0.2f), outlined: false);
            pen.Circle(0.1f, 0.35f, 0.028f, new Color(1f, 0.25f, 0.2f), outlined: false);
            pen.Triangle(0.04f, 0.26f, 0.07f, 0.26f, 0.055f, 0.21f, Cloth, outlined: false);
        }
    }
}
