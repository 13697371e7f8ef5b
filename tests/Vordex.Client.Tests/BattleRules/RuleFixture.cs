using System.Numerics;
using App.Enum;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>Stage 1 loaded headless, with small hand-made armies, monsters and structures for the rules to act on.</summary>
public abstract class RuleFixture : BattleTest
{
    protected RuleFixture()
    {
        Account = NewAccount(1);
        Run = StartStage();
    }

    protected StageRun Run { get; }
    protected LevelManager Lvm => Run.Lvm;

    /// <summary>A walking hero of own power <paramref name="own"/> with soldiers of the given powers, in the stage's list.</summary>
    protected HeroScript Army(int own, params int[] soldiers)
    {
        var hero = new HeroScript { combatPower = own, uState = UnitState.Walk };
        hero.info.Index = 900 + Lvm.heroS.Count;
        hero.info.SoldierPrefab = Lvm.heroS[0].info.SoldierPrefab;
        foreach (var power in soldiers)
        {
            var soldier = new SoldierScript { ldr = hero, combatPower = power, type = CharacterType.Soldier, uState = UnitState.Walk };
            hero.followers.Add(soldier);
            Lvm.followerS.Add(soldier);
        }
        Lvm.heroS.Add(hero);
        return hero;
    }

    protected static EnemyScript Monster(int power, int id = 501, bool flying = false)
    {
        var monster = new EnemyScript { combatPower = power };
        monster.info.Index = id;
        if (flying) monster.info.AbilityID.Add((int)MonAbility.Flying);
        return monster;
    }

    /// <summary>A structure of sheet row <paramref name="row"/> placed on the stage at (x, y).</summary>
    protected StructureScript Structure(int row, float x = 3f, float y = 0f)
    {
        var ss = new StructureScript();
        Assert.True(ss.InitAt(row, 9000 + Lvm.structureS.Count, new Vector3(x, y, 0), Lvm.currentStageGo!, 1f));
        Lvm.structureS.Add(ss);
        return ss;
    }

    protected static void AddSkill(HeroScript hero, HeroAbility ability, int option, int value)
    {
        hero.heroSkillInfo ??= new HeroSkillInfo();
        HeroScript.AddSkill(hero.heroSkillInfo, ability, option, value, "");
        foreach (var f in hero.followers) f.heroSkillInfo = hero.heroSkillInfo;
    }

    protected static int[] Powers(HeroScript hero) => hero.followers.Select(f => f.combatPower).Append(hero.combatPower).ToArray();
}
