/*
 * Draws traps, towers, switches and pickups from plain shapes, keeping nothing between calls.
 * TryDraw is the only way in: it reduces the structure to a few flags, picks the helper for its
 * kind and reports whether the kind was handled. Helpers measure in fractions of the rectangle,
 * with y growing downward, so a drawing follows its size; line widths are the exception and stay
 * fixed. Later shapes cover earlier ones, so the order of calls within a helper is part of the
 * picture.
 */
using System.Drawing;
using System.Numerics;
using App.Enum;
using GameEngine;
using Color = GameEngine.Color;

/// <summary>
/// The drawings of the traps, towers, switches and pickups, each following what its structure shows: raised or
/// lowered bars, a beam on or off, a lever thrown, a flame flaring as it attacks, a tower's bolt glowing, a
/// pickup gone once used.
/// </summary>
public static class StructureKindLook
{
    private static readonly Color Stone = new(0.58f, 0.56f, 0.6f);
    private static readonly Color DarkStone = new(0.36f, 0.35f, 0.4f);
    private static readonly Color Wood = new(0.5f, 0.33f, 0.18f);
    private static readonly Color Iron = new(0.25f, 0.25f, 0.3f);
    private static readonly Color Gold = new(0.95f, 0.75f, 0.2f);
    private static readonly Color Fire = new(1f, 0.45f, 0.1f);
    private static readonly Color FireCore = new(1f, 0.85f, 0.3f);
    private static readonly Color Beam = new(1f, 0.15f, 0.2f);
    private static readonly Color Magic = new(0.62f, 0.3f, 0.95f);
    private static readonly Color On = new(0.35f, 0.85f, 0.4f);
    private static readonly Color Off = new(0.85f, 0.3f, 0.25f);

    /// <summary>Draws a structure of these kinds; false for the kinds drawn elsewhere.</summary>
    public static bool TryDraw(IDrawContext ctx, StructureType kind, RectangleF r, StructureScript? owner, string anim)
    {
        // A null owner gives a default picture: off, alive, and for a gate fully shut.
        var on = owner?.state == 1;
        var alive = owner?.IsAlive() ?? true;
        var attacking = anim == "attack";
        switch (kind)
        {
            case StructureType.Flame: Flame(ctx, r, attacking); return true;
            case StructureType.Shot: Tower(ctx, r, attacking); return true;
            case StructureType.Wizard: Wizard(ctx, r, attacking, alive); return true;
            // State 1 wins over isHalfGate, so an open gate shows no bars; otherwise a half gate
            // gets 0.5 and any other gate 1.
            case StructureType.Gate: Gate(ctx, r, on ? 0f : owner?.isHalfGate == true ? 0.5f : 1f); return true;
            case StructureType.Laser: Laser(ctx, r, on); return true;
            case StructureType.Switch or StructureType.SwitchOnce or StructureType.LaserSwitch:
                Plate(ctx, r, on, alive, kind == StructureType.LaserSwitch ? Beam : Gold);
                return true;
            case StructureType.GateSwitch: Lever(ctx, r, on); return true;
            case StructureType.Forge: Forge(ctx, r); return true;
            case StructureType.Temple or StructureType.Treasure or StructureType.Grail or StructureType.Star:
                // A pickup that is gone still returns true: the kind counts as handled although
                // nothing is drawn.
                if (alive && anim != "get") Pickup(ctx, kind, r);
                return true;
            default: return false;
        }
    }

    private static Vector2 Center(RectangleF r) => new(r.Left + r.Width / 2, r.Top + r.Height / 2);

    private static void Rect(IDrawContext ctx, float x, float y, float w, float h, Color c) =>
        ctx.FillRectangle(new RectangleF(x, y, w, h), Vector2.Zero, 0, c);

    /// <summary>A filled triangle whatever the order of its corners.</summary>
    private static void Tri(IDrawContext ctx, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The sign of the cross product gives the winding, and swapping b and c reverses it, so
        // FillTriangle gets the same winding from every call with a real area. For (0, 0), (1, 0),
        // (0, 1) it is 1, and the corners go out as a, c, b. Pickup relies on this: the temple's
        // roof and the grail's bowl are listed in opposite windings.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) ctx.FillTriangle(a, b, c, color);
        else ctx.FillTriangle(a, c, b, color);
    }

    private static void Flame(IDrawContext ctx, RectangleF r, bool attacking)
    {
        var c = Center(r);
        Rect(ctx, r.Left + r.Width * 0.2f, c.Y, r.Width * 0.6f, r.Height * 0.35f, Iron);
        Rect(ctx, r.Left + r.Width * 0.1f, c.Y - r.Height * 0.05f, r.Width * 0.8f, r.Height * 0.12f, DarkStone);
        // Tips are measured up from the rectangle's middle: at 0.75 the central flame ends a
        // quarter of the height above the top edge, at 0.4 it stays inside.
        var height = r.Height * (attacking ? 0.75f : 0.4f);
        for (var i = 0; i < 3; i++)
        {
            var x = r.Left + r.Width * (0.25f + 0.25f * i);
            var tall = i == 1 ? height : height * 0.7f;
            Tri(ctx, new Vector2(x - r.Width * 0.14f, c.Y - r.Height * 0.05f), new Vector2(x, c.Y - tall),
                new Vector2(x + r.Width * 0.14f, c.Y - r.Height * 0.05f), Fire);
        }
        // Drawn last and narrower, the core sits within the central flame and flares with it,
        // since it takes 0.6 of the same height.
        Tri(ctx, new Vector2(c.X - r.Width * 0.1f, c.Y - r.Height * 0.05f), new Vector2(c.X, c.Y - height * 0.6f),
            new Vector2(c.X + r.Width * 0.1f, c.Y - r.Height * 0.05f), FireCore);
    }

    private static void Tower(IDrawContext ctx, RectangleF r, bool attacking)
    {
        var c = Center(r);
        var w = r.Width * 0.5f;
        Rect(ctx, c.X - w / 2, r.Top + r.Height * 0.2f, w, r.Height * 0.8f, Stone);
        // The roof is 1.3 times as wide as the shaft and its tip rises a fifth of the height above
        // the rectangle, so the drawing is not confined to r.
        Tri(ctx, new Vector2(c.X - w * 0.65f, r.Top + r.Height * 0.22f), new Vector2(c.X, r.Top - r.Height * 0.2f),
            new Vector2(c.X + w * 0.65f, r.Top + r.Height * 0.22f), Wood);
        Rect(ctx, c.X - w * 0.12f, r.Top + r.Height * 0.4f, w * 0.24f, r.Height * 0.25f, attacking ? FireCore : Iron);
    }

    private static void Wizard(IDrawContext ctx, RectangleF r, bool attacking, bool alive)
    {
        var c = Center(r);
        // Once it is no longer alive only a faint disc near the ground is left, and the early
        // return ignores an attack still playing.
        if (!alive)
        {
            ctx.FillCircle(new Vector2(c.X, r.Bottom - r.Height * 0.15f), r.Width * 0.3f, Magic.WithAlpha(0.35f));
            return;
        }
        Tri(ctx, new Vector2(r.Left + r.Width * 0.2f, r.Bottom), new Vector2(c.X, r.Top + r.Height * 0.2f),
            new Vector2(r.Right - r.Width * 0.2f, r.Bottom), Magic);
        // The face goes over the robe's tip and before the hat, which then overlaps the top of the
        // head.
        ctx.FillCircle(new Vector2(c.X, r.Top + r.Height * 0.3f), r.Width * 0.13f, new Color(0.95f, 0.85f, 0.75f));
        Tri(ctx, new Vector2(c.X - r.Width * 0.2f, r.Top + r.Height * 0.22f), new Vector2(c.X, r.Top - r.Height * 0.2f),
            new Vector2(c.X + r.Width * 0.2f, r.Top + r.Height * 0.22f), Magic);
        ctx.DrawLine(new Vector2(r.Right - r.Width * 0.15f, r.Bottom), new Vector2(r.Right - r.Width * 0.15f, r.Top + r.Height * 0.1f), 3, Wood);
        ctx.FillCircle(new Vector2(r.Right - r.Width * 0.15f, r.Top + r.Height * 0.1f), r.Width * (attacking ? 0.14f : 0.08f),
            attacking ? FireCore : Magic);
    }

    /// <summary>Posts with bars lowered by <paramref name="closed"/> (1 shut, 0.5 half raised, 0 open).</summary>
    private static void Gate(IDrawContext ctx, RectangleF r, float closed)
    {
        var post = r.Width * 0.16f;
        Rect(ctx, r.Left, r.Top, post, r.Height, DarkStone);
        Rect(ctx, r.Right - post, r.Top, post, r.Height, DarkStone);
        // An open gate keeps its posts and loses bars and crossbar alike.
        if (closed <= 0) return;
        var bottom = r.Top + r.Height * closed;
        for (var i = 1; i <= 4; i++)
        {
            // Dividing by five spaces four bars evenly between the posts: for a width of 100 the
            // posts take 16 each and the bars stand 29.6, 43.2, 56.8 and 70.4 from the left.
            var x = r.Left + post + (r.Width - 2 * post) * i / 5f;
            ctx.DrawLine(new Vector2(x, r.Top), new Vector2(x, bottom), 3, Iron);
        }
        // At 0.2 of the height the crossbar stays above the bars' lower ends for both values
        // TryDraw passes here, 0.5 and 1; a value below 0.2 would leave it hanging under them.
        ctx.DrawLine(new Vector2(r.Left + post, r.Top + r.Height * 0.2f), new Vector2(r.Right - post, r.Top + r.Height * 0.2f), 3, Iron);
    }

    private static void Laser(IDrawContext ctx, RectangleF r, bool on)
    {
        var post = r.Width * 0.14f;
        Rect(ctx, r.Left, r.Top + r.Height * 0.3f, post, r.Height * 0.7f, Iron);
        Rect(ctx, r.Right - post, r.Top + r.Height * 0.3f, post, r.Height * 0.7f, Iron);
        var y = r.Top + r.Height * 0.55f;
        if (on)
        {
            // The wide half-transparent line must come first, so that the thin pale one lies on it
            // as a bright core inside a glow.
            ctx.DrawLine(new Vector2(r.Left + post, y), new Vector2(r.Right - post, y), 6, Beam.WithAlpha(0.5f));
            ctx.DrawLine(new Vector2(r.Left + post, y), new Vector2(r.Right - post, y), 2, new Color(1f, 0.8f, 0.8f));
        }
        ctx.FillCircle(new Vector2(r.Left + post / 2, y), post * 0.45f, on ? Beam : DarkStone);
        ctx.FillCircle(new Vector2(r.Right - post / 2, y), post * 0.45f, on ? Beam : DarkStone);
    }

    private static void Plate(IDrawContext ctx, RectangleF r, bool on, bool usable, Color mark)
    {
        var c = Center(r);
        ctx.FillCircle(c, r.Width * 0.42f, DarkStone);
        // An unusable plate turns to stone whichever way it is set, so usable is tested before on;
        // the mark in the middle is drawn either way.
        ctx.FillCircle(c, r.Width * 0.32f, !usable ? Stone : on ? On : Off);
        ctx.FillCircle(c, r.Width * 0.1f, mark);
    }

    private static void Lever(IDrawContext ctx, RectangleF r, bool on)
    {
        var c = Center(r);
        Rect(ctx, r.Left + r.Width * 0.2f, c.Y + r.Height * 0.15f, r.Width * 0.6f, r.Height * 0.25f, DarkStone);
        // On leans the lever to the right, off to the left. The stick's foot lies inside the base
        // block, so the two stay joined at either angle.
        var tip = new Vector2(c.X + (on ? 1 : -1) * r.Width * 0.3f, r.Top + r.Height * 0.1f);
        ctx.DrawLine(new Vector2(c.X, c.Y + r.Height * 0.2f), tip, 4, Wood);
        ctx.FillCircle(tip, r.Width * 0.1f, on ? On : Off);
    }

    private static void Forge(IDrawContext ctx, RectangleF r)
    {
        var c = Center(r);
        // The three blocks meet edge to edge at 0.5 and 0.75 of the height, so a change to one
        // position or height must be carried to its neighbour.
        Rect(ctx, r.Left + r.Width * 0.15f, r.Top + r.Height * 0.3f, r.Width * 0.7f, r.Height * 0.2f, Iron);
        Rect(ctx, c.X - r.Width * 0.12f, r.Top + r.Height * 0.5f, r.Width * 0.24f, r.Height * 0.25f, Iron);
        Rect(ctx, r.Left + r.Width * 0.25f, r.Top + r.Height * 0.75f, r.Width * 0.5f, r.Height * 0.12f, Iron);
    }

    private static void Pickup(IDrawContext ctx, StructureType kind, RectangleF r)
    {
        var c = Center(r);
        switch (kind)
        {
            case StructureType.Temple:
                Tri(ctx, new Vector2(r.Left + r.Width * 0.1f, r.Top + r.Height * 0.35f), new Vector2(c.X, r.Top + r.Height * 0.05f),
                    new Vector2(r.Right - r.Width * 0.1f, r.Top + r.Height * 0.35f), new Color(0.95f, 0.95f, 1f));
                for (var i = 0; i < 3; i++)
                    Rect(ctx, r.Left + r.Width * (0.2f + 0.25f * i), r.Top + r.Height * 0.38f, r.Width * 0.1f, r.Height * 0.45f, new Color(0.9f, 0.9f, 0.95f));
                Rect(ctx, r.Left + r.Width * 0.12f, r.Top + r.Height * 0.83f, r.Width * 0.76f, r.Height * 0.1f, new Color(0.8f, 0.8f, 0.88f));
                break;
            case StructureType.Treasure:
                Rect(ctx, r.Left + r.Width * 0.15f, r.Top + r.Height * 0.35f, r.Width * 0.7f, r.Height * 0.45f, Wood);
                Rect(ctx, r.Left + r.Width * 0.15f, r.Top + r.Height * 0.48f, r.Width * 0.7f, r.Height * 0.08f, Gold);
                // The lock is taller than the band, 0.44 to 0.6 against 0.48 to 0.56, so it stands
                // out although both are gold.
                Rect(ctx, c.X - r.Width * 0.06f, r.Top + r.Height * 0.44f, r.Width * 0.12f, r.Height * 0.16f, Gold);
                break;
            case StructureType.Grail:
                Tri(ctx, new Vector2(r.Left + r.Width * 0.25f, r.Top + r.Height * 0.2f), new Vector2(c.X, r.Top + r.Height * 0.6f),
                    new Vector2(r.Right - r.Width * 0.25f, r.Top + r.Height * 0.2f), Gold);
                // The stem starts above the bowl's tip, at 0.55 against 0.6, and ends inside the
                // foot, at 0.8 against 0.78, so no gap shows at either joint.
                Rect(ctx, c.X - r.Width * 0.04f, r.Top + r.Height * 0.55f, r.Width * 0.08f, r.Height * 0.25f, Gold);
                Rect(ctx, c.X - r.Width * 0.18f, r.Top + r.Height * 0.78f, r.Width * 0.36f, r.Height * 0.08f, Gold);
                break;
            default:
                // Only Star gets here, as TryDraw passes just four kinds. Two triangles, one
                // pointing down and one up, overlap into a six-pointed star: with a width of 50, s
                // is 20 and the tips lie 16 below and 17 above the centre.
                var s = r.Width * 0.4f;
                Tri(ctx, new Vector2(c.X - s, c.Y - s * 0.3f), new Vector2(c.X + s, c.Y - s * 0.3f), new Vector2(c.X, c.Y + s * 0.8f), new Color(1f, 0.95f, 0.3f));
                Tri(ctx, new Vector2(c.X - s, c.Y + s * 0.35f), new Vector2(c.X + s, c.Y + s * 0.35f), new Vector2(c.X, c.Y - s * 0.85f), new Color(1f, 0.95f, 0.3f));
                break;
        }
    }
}
