using BenchmarkDotNet.Attributes;
using GameEngine;

namespace Vordex.Bench;

/// <summary>
/// Drawing interface icons into pictures: one unit figure of each kind on its tile, and the goods pictures. The
/// lobby draws some ninety of these at its first load, so one icon should take well under a few milliseconds.
/// </summary>
[MemoryDiagnoser]
public class IconDrawBench
{
    private static readonly FigureKind[] Kinds = Enum.GetValues<FigureKind>();
    private static readonly string[] Goods = ["icon_gold", "icon_star", "reward_gold", "shop_star_chest", "icon_ad_buff", "shop_subscription"];

    [Benchmark]
    public int FigureIcons()
    {
        var bytes = 0;
        foreach (var kind in Kinds)
            bytes += UnitIcons.Figure("bench", new UnitFigure(kind, isHero: true), new Color(0.2f, 0.4f, 0.9f)).Texture.Pixels.Length;
        return bytes;
    }

    [Benchmark]
    public int GoodsIcons()
    {
        var bytes = 0;
        foreach (var name in Goods) bytes += global::GoodsIcons.Draw(name).Texture.Pixels.Length;
        return bytes;
    }
}
