using System.Globalization;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A hero's skills, gathered from every owned hero of its type, their use counts per attempt, and the
/// bubbles that tell them.</summary>
public partial class HeroScript
{
    public const string AbilityCountTextKey = "UI_Ability_Count";

    /// <summary>Uses left per skill key in the current attempt.</summary>
    public readonly Dictionary<string, int> immuneCountDict = new(StringComparer.Ordinal);

    /// <summary>Builds the skills from the owned heroes of <paramref name="type"/> (the type's own row when none is
    /// owned); the hero's own power is their total.</summary>
    public void InitSkill(int type)
    {
        var tbl = Sheet.TBL;
        var rows = new List<CHero>();
        var owned = Lvm?.Document()?.Heros;
        if (tbl?.Hero is { } heroes)
        {
            if (owned is not null)
                foreach (var row in heroes.Values)
                    if (row.HeroType == type && owned.Contains(row.Index)) rows.Add(row);
            if (rows.Count == 0 && heroes.TryGetValue(type, out var typeRow)) rows.Add(typeRow);
        }
        heroSkillInfo = new HeroSkillInfo();
        foreach (var row in rows) AddSkills(heroSkillInfo, row, AbilityNameOf(row.Index));
        info.CombatPower = heroSkillInfo.totalHeroCp;
        ResetCP();
    }

    private static string AbilityNameOf(int heroIndex) =>
        Sheet.Langs?.Hero is { } texts && texts.TryGetValue(heroIndex, out var text) ? text.AbilityName ?? "" : "";

    public void AddSkills(HeroSkillInfo skills, CHero hero, string dialogue)
    {
        skills.totalHeroCp += hero.HeroPower;
        var types = hero.AbilityType;
        var options = hero.AbilityOpt;
        var values = hero.AbilityValueGroup;
        for (var i = 0; i < types.Count; i++)
        {
            // A row whose option or value list is shorter than its ability list reads the missing entries as 0.
            if (i >= options.Count || i >= values.Count)
                Log.Warning($"HeroScript.AddSkills. hero {hero.Index} has fewer options or values than abilities");
            var ability = TableManager.ParseAbility(types[i]);
            AddSkill(skills, ability, i < options.Count ? options[i] : 0, i < values.Count ? values[i] : 0, CountedName(ability, dialogue));
        }
    }

    /// <summary>An ability used up by count names its uses left: its name, a blank and the count text.</summary>
    private string CountedName(HeroAbility ability, string name)
    {
        if (Lvm is not { } lvm || lvm.Tables?.AbilityCountSet.IsAbilityCount(ability) != true) return name;
        return name + " " + lvm.Services.Account.GetText(AbilityCountTextKey);
    }

    /// <summary>Adds one skill; the same ability with the same option adds its value to the existing item, whose
    /// text stays as it was.</summary>
    public static void AddSkill(HeroSkillInfo skills, HeroAbility ability, int option, int value, string name)
    {
        if (ability == HeroAbility.None) return;
        var existing = skills.skills.FirstOrDefault(s => s.ability == ability && s.option == option);
        if (existing is not null)
        {
            existing.value += value;
            return;
        }
        skills.skills.Add(new HeroSkillInfo.HeroSkillItem(ability, option, value, name));
    }

    // ---- use counts ----

    public override bool CheckSkillUseCount(string key, int maxValue)
    {
        if (!immuneCountDict.TryGetValue(key, out var left)) immuneCountDict[key] = left = maxValue;
        return left > 0;
    }

    public override void AddSkillUseCount(string key, int maxValue)
    {
        var n = immuneCountDict.TryGetValue(key, out var left) ? left : maxValue;
        if (n > 0) immuneCountDict[key] = n - 1;
    }

    /// <summary>The ability bubble: the skill's text with the uses left ({0}) and its uses per attempt ({1}).</summary>
    public override void ShowAbilityActivated(string dialogue, string key, int maxValue)
    {
        var left = immuneCountDict.TryGetValue(key, out var n) ? n : 0;
        objUi?.ShowAbilityDiag(FormatText(dialogue, left, maxValue));
    }

    /// <summary>An idle line of this hero, its first ability value in place of {0}.</summary>
    public override void ShowIdleDiag()
    {
        if (!IsAlive() || objUi is null || Lvm?.Tables is not { } tables || heroData is not { ByteBuffer: not null } row) return;
        var values = row.AbilityValueGroup;
        if (values.Count == 0) Log.Warning($"HeroScript.ShowIdleDiag. hero {row.Index} has no ability value");
        objUi.ShowIdleDiag(FormatText(tables.DiagSet.GetRandDiag(row.Index), values.Count > 0 ? values[0] : 0));
    }

    /// <summary>Table text with its place holders filled; a text that is no valid format is shown as it is.</summary>
    public static string FormatText(string text, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Warning("HeroScript.FormatText. not a format text: " + text);
            return text;
        }
    }
}
