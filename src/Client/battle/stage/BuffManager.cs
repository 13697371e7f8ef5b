using App.Enum;
using GameEngine;

/// <summary>What the stage buffs act on: every hero of the stage.</summary>
public interface IBuffTarget
{
    IReadOnlyList<object> Heroes { get; }
    void AddSoldiersPerHero(int amt, bool isBuff);
    void AddShieldPerHero(int amt);
}

/// <summary>
/// The stage buffs: shields and extra soldiers for every hero, applied once per <c>Buff</c> row and stage, and
/// applied again to the new heroes when the same stage is started again.
/// </summary>
public sealed class BuffManager : IBuffState
{
    public GlobalManager? global;
    public readonly Dictionary<BuffType, int> applyBuffTypes = new();
    public readonly List<int> applyBuffs = new();
    public int curApplyStage;

    private readonly Func<IBuffTarget?> _target;
    private readonly Func<Data.Account?> _document;
    private IReadOnlyList<object>? _retriedHeroes;

    public BuffManager(Func<IBuffTarget?>? target = null, Func<Data.Account?>? document = null)
    {
        _target = target ?? (() => LevelManager.Current);
        _document = document ?? (() => User.Inst.Doc);
        global ??= GlobalManager.Instance;
        ResetBuff();
    }

    private int CurrentStageIdx => _document()?.CurrentStage?.Idx ?? 0;

    public bool IsApplyBuff(int buffIndex) => applyBuffs.Contains(buffIndex);

    public void UseAdBuff() => ApplyBuff((int)BuffIndex.BuffAd);

    public void ResetBuff()
    {
        if (curApplyStage == CurrentStageIdx && curApplyStage != 0)
        {
            RetryStage();
            return;
        }
        applyBuffs.Clear();
        foreach (var key in applyBuffTypes.Keys.ToList()) applyBuffTypes[key] = 0;
    }

    /// <summary>Gives the totals again to the heroes of a restarted stage, once for each set of heroes.</summary>
    public void RetryStage()
    {
        if (_target() is not { } target) return;
        // The stage and its screen may both announce the same start; the same heroes get their buffs once.
        var heroes = target.Heroes;
        if (_retriedHeroes is not null && _retriedHeroes.Count == heroes.Count && _retriedHeroes.SequenceEqual(heroes, ReferenceEqualityComparer.Instance))
            return;
        _retriedHeroes = heroes.ToList();
        foreach (var (type, total) in applyBuffTypes)
        {
            if (total == 0) continue;
            if (type == BuffType.StartArmy) target.AddSoldiersPerHero(total, true);
            else if (type == BuffType.Barrier) target.AddShieldPerHero(total);
        }
    }

    public void ApplyBuff(int buffIndex)
    {
        if (Sheet.TBL?.Buff is not { } sheet || !sheet.TryGetValue(buffIndex, out var row) || IsApplyBuff(buffIndex)) return;
        applyBuffs.Add(buffIndex);
        var types = row.BuffType;
        var values = row.BuffValue;
        for (var i = 0; i < types.Count; i++)
        {
            if (i >= values.Count)
            {
                Log.Error($"BuffManager.ApplyBuff. Buff row {buffIndex} has {values.Count} values for {types.Count} types");
                break;
            }
            ApplyBuffType(types[i], values[i]);
        }
        curApplyStage = CurrentStageIdx;
        var target = _target();
        _retriedHeroes = target?.Heroes.ToList();
    }

    public void ApplyBuffType(string buffType, int buffValue)
    {
        var type = EnumText.Parse<BuffType>(buffType);
        var target = _target();
        if (type == BuffType.StartArmy) target?.AddSoldiersPerHero(buffValue, true);
        else if (type == BuffType.Barrier) target?.AddShieldPerHero(buffValue);
        applyBuffTypes[type] = applyBuffTypes.TryGetValue(type, out var total) ? total + buffValue : buffValue;
    }
}
