/*
 * Holds plain records that carry table data into battle units. A unit's values are taken once, in
 * the constructor that matches its row type, and later changes to these fields do not write back
 * to the row. A skill item likewise derives its lookup key and target tag while being constructed,
 * from the ability and option it is given. The fields stay publicly writable and nothing
 * recalculates them on assignment, so code that changes one has to refresh whatever depends on it.
 */
using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A unit's values copied from its <c>Hero</c> or <c>Monster</c> row; an empty row keeps every default.</summary>
public sealed class CharacterInfo
{
    public int Index;
    public int Level;
    public int CombatPower;
    public float MoveSpeed;
    public float Scale = 1f;
    public string Prefab = "";
    public int DieSoundId;
    public int SoldierPower;
    public string SoldierPrefab = "";
    public int AtkType;
    public List<int> Species = new();
    public int Size;
    public int AtkSpeed;
    public int BookGroup;
    public int DestroyBonus;
    public List<int> AbilityID = new();
    public List<float> AbilityValue = new();
    public float Sight;
    public float ChaseMoveSpeed;

    public CharacterInfo() { }

    /// <summary>
    /// Fields not set here, such as Species, Size and Sight, keep their defaults, so a hero has
    /// empty ability lists and a sight of 0.
    /// </summary>
    public CharacterInfo(CHero row)
    {
        Index = row.Index;
        Level = row.Level;
        CombatPower = row.HeroPower;
        // Speed comes from one shared constant rather than the row, so changing it affects every
        // hero built afterwards.
        MoveSpeed = TableManager.GetConstInt("CONST_HERO_MOVE_SPEED");
        Scale = 1f;
        Prefab = row.Prefab ?? "";
        DieSoundId = FirstSound(row.Sound, "Hero", row.Index);
        SoldierPower = row.SoldierPower;
        SoldierPrefab = row.SoldierPrefab ?? "";
    }

    public CharacterInfo(CMonster row)
    {
        Index = row.Index;
        Level = row.Level;
        CombatPower = row.CombatPower;
        MoveSpeed = row.MoveSpeed;
        Scale = row.Scale;
        Prefab = row.Prefab ?? "";
        DieSoundId = FirstSound(row.Sound, "Monster", row.Index);
        AtkType = row.AtkType;
        // This list and the two ability lists are assigned as the row returns them, with no copy
        // made here; treat them as read-only, since an edit could reach the table's own data.
        Species = row.Species;
        Size = row.Size;
        AtkSpeed = row.AtkSpeed;
        BookGroup = row.BookGroup;
        DestroyBonus = row.DestroyBonus;
        AbilityID = row.AbilityID;
        AbilityValue = row.AbilityValue;
        Sight = row.Sight;
        ChaseMoveSpeed = row.ChaseMoveSpeed;
    }

    // An empty sound list is a data fault: the unit still loads, silent at death.
    private static int FirstSound(List<int> sounds, string sheet, int index)
    {
        if (sounds.Count > 0) return sounds[0];
        Log.Warning($"CharacterInfo. empty Sound list, sheet:{sheet}, index:{index}");
        return 0;
    }
}

/// <summary>A hero's skills: the power they add up to and the items in the order they were added.</summary>
public sealed class HeroSkillInfo
{
    /// <summary>
    /// Not updated when an item joins the list; the code that adds skills has to keep it in step.
    /// </summary>
    public int totalHeroCp;
    public readonly List<HeroSkillItem> skills = new();

    public sealed class HeroSkillItem
    {
        public HeroAbility ability;
        public int option;
        public int value;
        public string dialogue;
        public string key;
        public bool hasTag;
        public string targetTag = "";

        public HeroSkillItem(HeroAbility ability, int option, int value, string dialogue)
        {
            this.ability = ability;
            this.option = option;
            this.value = value;
            this.dialogue = dialogue;
            // FirstAttack with option 3 gives "FirstAttack3". The value is left out, so two items
            // differing only in value share a key.
            key = ability.ToString() + option.ToString(CultureInfo.InvariantCulture);
            // Must follow the ability assignment, which the tag is chosen from.
            SetTag();
        }

        /// <summary>The kind of object the skill works on; a skill without one works on anything.</summary>
        public void SetTag()
        {
            targetTag = ability switch
            {
                HeroAbility.AtkTypeImmune or HeroAbility.FirstAttack or HeroAbility.AddFirstAttackDamageSize
                    or HeroAbility.AddFirstAttackDamageSpecies or HeroAbility.AddDamageFlying or HeroAbility.StealthAttack
                    or HeroAbility.AddDamageSize or HeroAbility.AddDamageSpecies or HeroAbility.TurnSpeciesToArmy => nameof(GOTag.Enemy),
                HeroAbility.ObjectImmune or HeroAbility.AddFirstAttackDamageCastle or HeroAbility.AddDamageObject
                    or HeroAbility.ShortPoolJump => nameof(GOTag.Structure),
                HeroAbility.ProtectFromArrow => nameof(GOTag.Projectile),
                _ => "",
            };
            hasTag = targetTag.Length > 0;
        }
    }
}

/// <summary>A pool the route crosses closely enough to be jumped.</summary>
public sealed class SkillJumpInfo
{
    /// <summary>
    /// Null in a fresh record, whose points and indices read zero; an index of 0 alone does not
    /// show that the record was filled.
    /// </summary>
    public StructureScript? ssToJump;
    public Vector3 entryPoint;
    public Vector3 exitPoint;
    public int entryIndex;
    public int exitIndex;
}
