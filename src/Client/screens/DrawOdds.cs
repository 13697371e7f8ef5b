using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net.Impl;

/// <summary>One outcome of the next draw: a hero or a flag (by its sheet index) and its chance, from 0 to 1.</summary>
public sealed record DrawOutcome(bool IsFlag, int Index, double Chance);

/// <summary>
/// The odds of a draw tab's next draw, from the tables and the document as the draw itself reads them: every
/// outcome it can give is as likely as the others.
/// </summary>
public static class DrawOdds
{
    /// <summary>The outcomes of the next draw of the group; empty for a group that is missing or complete.</summary>
    public static IReadOnlyList<DrawOutcome> Of(GachaResultPanel.GachaType type, int group)
    {
        if (Util.Document() is not { } doc || Util.Tables() is not { } tables) return [];
        bool flag = type == GachaResultPanel.GachaType.FalgGacha;
        var indexes = flag ? AccountImpl.NextFlagDraws(doc, tables, group) : AccountImpl.NextHeroDraws(doc, tables, group);
        return indexes.Select(i => new DrawOutcome(flag, i, 1.0 / indexes.Count)).ToList();
    }

    /// <summary>A chance as the popup shows it: a percentage with up to two decimals ("16.67%").</summary>
    public static string Percent(double chance) => (chance * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>The heading of the odds: the hero group's name, or the flags' tab name.</summary>
    public static string Heading(GachaResultPanel.GachaType type, int group) =>
        type == GachaResultPanel.GachaType.FalgGacha
            ? Util.GetText("UI_Menu_Flag")
            : Util.Langs()?.HeroGroup is { } names && names.TryGetValue(group, out var row) ? row.HeroGroupName ?? "" : "";
}

/// <summary>One row of the draw-odds popup: the hero's icon and name, or the flag's picture, and the chance.</summary>
public sealed class PercentItem : Behaviour
{
    public Image? heroIcon, flagShape, flagSymbol;
    public Label? nameText, rateText;

    public void SetData(DrawOutcome outcome)
    {
        GameObject!.SetActive(true);
        heroIcon?.GameObject!.SetActive(!outcome.IsFlag);
        flagShape?.GameObject!.SetActive(outcome.IsFlag);
        if (nameText != null) nameText.Text = "";
        if (outcome.IsFlag)
        {
            if (Util.Tables()?.Flag is { } flags && flags.TryGetValue(outcome.Index, out var flag))
            {
                Util.SetImage(flagShape, AtlasName.flag, flag.Shape);
                Util.SetImage(flagSymbol, AtlasName.simbol, flag.Symbol);
            }
        }
        else
        {
            if (Util.Tables()?.Hero is { } heroes && heroes.TryGetValue(outcome.Index, out var hero)) Util.SetImage(heroIcon, AtlasName.HeroIcon, hero.Icon);
            if (nameText != null && Util.Langs()?.Hero is { } names && names.TryGetValue(outcome.Index, out var name)) nameText.Text = name.Name ?? "";
        }
        if (rateText != null) rateText.Text = DrawOdds.Percent(outcome.Chance);
    }
}
