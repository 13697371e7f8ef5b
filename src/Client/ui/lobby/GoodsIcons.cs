/*
 * Paints icons from circles, triangles, lines and boxes on a square image and turns the result
 * into a sprite. Draw picks one picture from the words in the name and calls the matching shape
 * method. Shapes are painted back to front, usually a larger dark one first, so that its uncovered
 * rim becomes the outline. Coin, Star and Gem also serve as details inside other pictures.
 * Positions count from the top left with y growing downwards, and the class keeps no state between
 * calls.
 */
using System.Numerics;
using GameEngine;
using Color = GameEngine.Color;

/// <summary>
/// Small drawn pictures for currencies, tickets and shop goods, picked by the words of the icon's name: a coin
/// (a pile of them for packs and rewards), a star, a gem, a chest, a crown, an ad ticket with what it gives.
/// </summary>
public static class GoodsIcons
{
    /// <summary>
    /// Nearly all measures are fractions of this side, so pictures scale with it; the outlines of
    /// the chest and the crown stay 3 pixels wide.
    /// </summary>
    private const float S = IconAtlases.IconSize;
    private static readonly Color Ink = new(0.1f, 0.08f, 0.12f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color DarkGold = new(0.78f, 0.52f, 0.08f);
    /// <summary>
    /// Partly transparent, so it has to be painted after the colour it lightens.
    /// </summary>
    private static readonly Color Shine = new(1, 1, 1, 0.55f);
    private static readonly Color Wood = new(0.6f, 0.38f, 0.2f);
    private static readonly Color DarkWood = new(0.4f, 0.24f, 0.12f);

    /// <summary>
    /// The first matching test wins, so their order is the rule: "ad_gold" gives a ticket and not a
    /// coin, and "star_box" a chest with a star. Case does not matter, and a name with no known
    /// word still gets a blue gem.
    /// </summary>
    public static Sprite Draw(string name)
    {
        var n = name.ToLowerInvariant();
        bool has(string word) => n.Contains(word, StringComparison.Ordinal);
        // Heroes are drawn by UnitIcons, so this returns before a canvas is made.
        if (has("hero")) return UnitIcons.Figure(name, new UnitFigure(FigureKind.Knight, isHero: true), FlagArt.ColorOf(App.Enum.UnitColor.B));
        var c = new ImageDrawContext((int)S, (int)S);
        var middle = new Vector2(S / 2, S / 2);
        // Tested before the currencies, because a ticket's name may also hold "gold" or "star". It
        // gets the lower-case name, as AdTicket compares by exact case.
        if (has("ad_")) AdTicket(c, n);
        else if (has("chest") || has("box")) Chest(c, middle, has("star"));
        else if (has("gem") || has("dia") || has("cash")) Gem(c, middle, S * 0.4f, has("free") ? new Color(0.3f, 0.85f, 0.5f) : new Color(0.95f, 0.3f, 0.6f));
        else if (has("gold")) { if (has("pack") || has("reward") || has("shopicon")) CoinPile(c); else Coin(c, middle, S * 0.4f); }
        else if (has("star")) Star(c, middle, S * 0.44f, Gold);
        else if (has("flag")) Banner(c);
        else if (has("subscription") || has("vip")) Crown(c, middle);
        else Gem(c, middle, S * 0.4f, new Color(0.4f, 0.6f, 1f));
        return UnitIcons.ToSprite(name, c);
    }

    /// <summary>A gold coin with a dark rim, a raised ring, a star stamped in the middle and a shine.</summary>
    public static void Coin(IDrawContext c, Vector2 at, float r)
    {
        // Each disc covers the middle of the one before, so only rings remain: ink from 0.92 to 1
        // of the radius, dark gold from 0.78 and gold from 0.66.
        c.FillCircle(at, r, Ink);
        c.FillCircle(at, r * 0.92f, DarkGold);
        c.FillCircle(at, r * 0.78f, Gold);
        c.FillCircle(at, r * 0.66f, new Color(0.95f, 0.7f, 0.15f));
        Star(c, at, r * 0.45f, new Color(1f, 0.88f, 0.4f), outline: false);
        c.FillCircle(at + new Vector2(-r * 0.38f, -r * 0.4f), r * 0.14f, Shine);
    }

    private static void CoinPile(IDrawContext c)
    {
        Coin(c, new Vector2(S * 0.33f, S * 0.62f), S * 0.26f);
        Coin(c, new Vector2(S * 0.67f, S * 0.62f), S * 0.26f);
        // Painted last, so the slightly larger upper coin overlaps the two below.
        Coin(c, new Vector2(S * 0.5f, S * 0.38f), S * 0.28f);
    }

    /// <summary>A five-pointed star with an outline and a light upper half.</summary>
    public static void Star(IDrawContext c, Vector2 at, float r, Color color, bool outline = true)
    {
        // The ink reaches 1.12 times r, so a caller must leave room: Draw's 0.44 S becomes about
        // 0.493 S, just inside half the image.
        if (outline) StarShape(c, at, r * 1.12f, Ink);
        StarShape(c, at, r, color);
        // The highlight comes only with the outline; without it the star is one flat colour.
        if (outline) StarShape(c, at - new Vector2(0, r * 0.08f), r * 0.5f, Color.Lerp(color, Color.White, 0.45f));
    }

    private static void StarShape(IDrawContext c, Vector2 at, float r, Color color)
    {
        for (var i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart, starting at -90 degrees, which points up because y grows
            // downwards. The notches lie 36 degrees to either side, at 0.45 of the radius.
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            var tip = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var left = at + new Vector2(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5)) * r * 0.45f;
            var right = at + new Vector2(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5)) * r * 0.45f;
            c.FillTriangle(tip, left, right, color);
        }
        // The five triangles leave the centre open. This disc fills it, and stays just under the
        // notch radius of 0.45 so that it does not bulge out between the points.
        c.FillCircle(at, r * 0.44f, color);
    }

    /// <summary>A cut gem: a flat top, a pointed bottom, lighter facets on the crown.</summary>
    public static void Gem(IDrawContext c, Vector2 at, float r, Color color)
    {
        // Turns gem units into pixels: (0, 0) is the centre and one unit is r.
        Vector2 P(float x, float y) => at + new Vector2(x, y) * r;
        // Two triangles form the sloped top and a third the point below. Here grow is a share of
        // the size: 0.1 scales the outline to 1.1 times the gem.
        void Shape(float grow, Color fill)
        {
            var g = 1 + grow;
            c.FillTriangle(P(-0.55f * g, -0.6f * g), P(0.55f * g, -0.6f * g), P(1f * g, -0.15f * g), fill);
            c.FillTriangle(P(-0.55f * g, -0.6f * g), P(1f * g, -0.15f * g), P(-1f * g, -0.15f * g), fill);
            c.FillTriangle(P(-1f * g, -0.15f * g), P(1f * g, -0.15f * g), P(0, 0.95f * g), fill);
        }
        Shape(0.1f, Ink);
        Shape(0, color);
        var light = Color.Lerp(color, Color.White, 0.45f);
        c.FillTriangle(P(-0.55f, -0.6f), P(0.55f, -0.6f), P(0, -0.15f), light);
        // Darkens only the left half of the lower part, leaving the right half in the base colour.
        c.FillTriangle(P(-1f, -0.15f), P(0, -0.15f), P(0, 0.95f), Color.Lerp(color, Color.Black, 0.2f));
        c.FillTriangle(P(-0.35f, -0.5f), P(-0.1f, -0.5f), P(-0.3f, -0.25f), Shine);
    }

    private static void Chest(IDrawContext c, Vector2 at, bool star)
    {
        // The chest sits 0.04 S below the middle. That puts its top at 0.24 S, and the optional
        // star, whose ink reaches up to about 0.03 S, still fits the image.
        float w = S * 0.8f, h = S * 0.6f, left = at.X - w / 2, top = at.Y - h / 2 + S * 0.04f;
        Box(c, left - 3, top - 3, w + 6, h + 6, Ink);
        Box(c, left, top, w, h, Wood);
        Box(c, left, top, w, h * 0.4f, new Color(0.72f, 0.46f, 0.24f));
        // Covers the line where the lighter lid, the top 40 % of the height, meets the body.
        Box(c, left, top + h * 0.4f, w, h * 0.07f, DarkWood);
        foreach (var x in new[] { left + w * 0.12f, left + w * 0.8f }) Box(c, x, top, w * 0.08f, h, DarkGold);
        // The lock spans that seam; the gold plate is smaller than the ink one by 0.02 of the
        // width on each side, which leaves its rim.
        Box(c, at.X - w * 0.09f, top + h * 0.32f, w * 0.18f, h * 0.28f, Ink);
        Box(c, at.X - w * 0.07f, top + h * 0.34f, w * 0.14f, h * 0.24f, Gold);
        if (star) Star(c, new Vector2(at.X + w * 0.32f, top - S * 0.02f), S * 0.17f, Gold);
    }

    private static void Crown(IDrawContext c, Vector2 at)
    {
        float w = S * 0.8f, left = at.X - w / 2, bottom = at.Y + S * 0.26f, top = at.Y - S * 0.3f;
        // Here grow is in pixels, unlike in Gem.
        void Shape(float grow, Color fill)
        {
            Box(c, left - grow, bottom - S * 0.2f - grow, w + 2 * grow, S * 0.2f + 2 * grow, fill);
            for (var i = 0; i < 3; i++)
            {
                float x = left + w * (0.1f + i * 0.4f);
                // The spikes start at 0.18 S above the bottom, inside the band of 0.2 S, so no gap
                // shows between them.
                c.FillTriangle(new Vector2(x - S * 0.16f - grow, bottom - S * 0.18f), new Vector2(x + S * 0.16f + grow, bottom - S * 0.18f), new Vector2(x, top - grow), fill);
            }
        }
        Shape(3, Ink);
        Shape(0, Gold);
        // Uses the same x formula as the spikes, at 0.1, 0.5 and 0.9 of the width, so each ball
        // sits on a tip; change both together.
        for (var i = 0; i < 3; i++) c.FillCircle(new Vector2(left + w * (0.1f + i * 0.4f), top), S * 0.06f, new Color(0.9f, 0.25f, 0.3f));
        Gem(c, new Vector2(at.X, bottom - S * 0.1f), S * 0.07f, new Color(0.3f, 0.6f, 1f));
    }

    private static void Banner(IDrawContext c)
    {
        var cloth = FlagArt.ColorOf(App.Enum.UnitColor.R);
        // The wider ink line goes under the wooden one and leaves a rim of 0.015 S on each side of
        // the pole.
        c.DrawLine(new Vector2(S * 0.2f, S * 0.08f), new Vector2(S * 0.2f, S * 0.94f), S * 0.07f, Ink);
        c.DrawLine(new Vector2(S * 0.2f, S * 0.1f), new Vector2(S * 0.2f, S * 0.92f), S * 0.04f, Wood);
        c.FillTriangle(new Vector2(S * 0.22f, S * 0.1f), new Vector2(S * 0.9f, S * 0.3f), new Vector2(S * 0.22f, S * 0.55f), Ink);
        c.FillTriangle(new Vector2(S * 0.24f, S * 0.14f), new Vector2(S * 0.84f, S * 0.31f), new Vector2(S * 0.24f, S * 0.5f), cloth);
        Star(c, new Vector2(S * 0.42f, S * 0.31f), S * 0.09f, Color.White, outline: false);
    }

    /// <summary>An ad ticket: a slip with a play mark and, in its corner, what watching the ad gives.</summary>
    private static void AdTicket(IDrawContext c, string name)
    {
        var slip = new Color(0.35f, 0.75f, 0.95f);
        Box(c, S * 0.06f, S * 0.2f, S * 0.88f, S * 0.6f, Ink);
        Box(c, S * 0.09f, S * 0.23f, S * 0.82f, S * 0.54f, slip);
        // Ink discs centred on the slip's side edges look like the punched notches of a ticket.
        c.FillCircle(new Vector2(S * 0.09f, S * 0.5f), S * 0.08f, Ink);
        c.FillCircle(new Vector2(S * 0.91f, S * 0.5f), S * 0.08f, Ink);
        c.FillTriangle(new Vector2(S * 0.3f, S * 0.33f), new Vector2(S * 0.3f, S * 0.67f), new Vector2(S * 0.56f, S * 0.5f), Color.White);
        var badge = new Vector2(S * 0.74f, S * 0.32f);
        // Gold is tested before star and gauge, so a name with several of these words shows the
        // first in that order.
        if (name.Contains("gold", StringComparison.Ordinal)) Coin(c, badge, S * 0.18f);
        else if (name.Contains("star", StringComparison.Ordinal)) Star(c, badge, S * 0.18f, Gold);
        else if (name.Contains("gauge", StringComparison.Ordinal))
        {
            Box(c, badge.X - S * 0.18f, badge.Y - S * 0.07f, S * 0.36f, S * 0.14f, Ink);
            // Fills 0.22 S of the 0.32 S inside the rim, so the gauge looks about two thirds full.
            Box(c, badge.X - S * 0.16f, badge.Y - S * 0.05f, S * 0.22f, S * 0.1f, new Color(0.4f, 0.9f, 0.4f));
        }
        else
        {
            // A buff: an arrow up, red after a lost stage.
            var arrow = name.Contains("fail", StringComparison.Ordinal) ? new Color(0.95f, 0.4f, 0.3f) : new Color(0.4f, 0.9f, 0.4f);
            c.FillTriangle(badge + new Vector2(0, -S * 0.2f), badge + new Vector2(S * 0.17f, 0), badge + new Vector2(-S * 0.17f, 0), Ink);
            c.FillTriangle(badge + new Vector2(0, -S * 0.16f), badge + new Vector2(S * 0.13f, -S * 0.02f), badge + new Vector2(-S * 0.13f, -S * 0.02f), arrow);
            Box(c, badge.X - S * 0.07f, badge.Y - S * 0.03f, S * 0.14f, S * 0.16f, Ink);
            // Starts slightly above the base of the coloured arrow head, covering the ink there,
            // so head and shaft join without a dark line.
            Box(c, badge.X - S * 0.05f, badge.Y - S * 0.03f, S * 0.1f, S * 0.14f, arrow);
        }
    }

    /// <summary>
    /// Takes the top left corner, not the centre as the circles and stars do.
    /// </summary>
    private static void Box(IDrawContext c, float x, float y, float w, float h, Color color) =>
        c.FillRectangle(new System.Drawing.RectangleF(x, y, w, h), Vector2.Zero, 0, color);
}
