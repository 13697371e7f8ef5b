using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A hero's skills, gathered from every owned hero of its type, and their use counts per attempt.</summary>
public partial class HeroScript
{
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
        foreach (var row in rows) AddSkills(heroSkillInfo, row, "");
        info.CombatPower = heroSkillInfo.totalHeroCp;
        ResetCP();
    }

    public static void AddSkills(HeroSkillInfo skills, CHero hero, string dialogue)
    {
        skills.totalHeroCp += hero.HeroPower;
        var types = hero.AbilityType;
        var options = hero.AbilityOpt;
        var values = hero.AbilityValueGroup;
        for (var i = 0; i < types.Count; i++)
        {
            var ability = EnumText.TryParse<HeroAbility>(types[i], out var parsed) ? parsed
                : int.TryParse(types[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
                    && Enum.IsDefined(typeof(HeroAbility), n) ? (HeroAbility)n : HeroAbility.None;
            // A row whose option or value list is shorter than its ability list reads the missing entries as 0.
            if (i >= options.Count || i >= values.Count)
                Log.Warning($"HeroScript.AddSkills. hero {hero.Index} has fewer options or values than abilities");
            AddSkill(skills, ability, i < options.Count ? options[i] : 0, i < values.Count ? values[i] : 0, dialogue);
        }
    }

    public static void AddSkill(HeroSkillInfo skills, HeroAbility ability, int option, int value, string name)
    {
        if (ability == HeroAbility.None) return;
        var existing = skills.skills.FirstOrDefault(s => s.ability == ability && s.option == option);
        if (existing is not null)
        {
            existing.value += value;
            return;
        }
        skills.skills.Add(new HeroSkillInfo.HeroSkillItem
        {
            ability = ability,
            option = option,
            value = value,
            dialogue = name,
            key = ability.ToString() + option.ToString(System.Globalization.CultureInfo.InvariantCulture),
            hasTag = TargetTagOf(ability).Length > 0,
            targetTag = TargetTagOf(ability),
        });
    }

    public static string TargetTagOf(HeroAbility ability) => ability switch
    {
        HeroAbility.AtkTypeImmune or HeroAbility.FirstAttack or HeroAbility.AddFirstAttackDamageSize
            or HeroAbility.AddFirstAttackDamageSpecies or HeroAbility.AddDamageFlying or HeroAbility.StealthAttack
            or HeroAbility.AddDamageSize or HeroAbility.AddDamageSpecies or HeroAbility.TurnSpeciesToArmy => nameof(GOTag.Enemy),
        HeroAbility.ObjectImmune or HeroAbility.AddFirstAttackDamageCastle or HeroAbility.AddDamageObject
            or HeroAbility.ShortPoolJump => nameof(GOTag.Structure),
        HeroAbility.ProtectFromArrow => nameof(GOTag.Projectile),
        _ => "",
    };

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
}
