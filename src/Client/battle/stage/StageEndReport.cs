/*
 * Turns the state of a finished attempt into the stage-end request. Win reads the survivors,
 * collected and destroyed things from the LevelManager and adds the sub-mission measure; Loss
 * sends little more than the stage and the failure. MeasureSubmission returns a raw number and no
 * verdict: whoever handles the request compares it with the level's target. It must run while the
 * LevelManager still holds the attempt's heroes and lists.
 */
using App.Enum;
using Net.Api;
using TBL.Sheet;

/// <summary>The stage-end request of an attempt and the sub-mission it measures.</summary>
public static class StageEndReport
{
    public static StageEnd.Req Win(LevelManager lvm, bool subMissionDoneBefore) => new()
    {
        GameKey = null,
        Idx = lvm.currentStageLevel,
        StageSuccess = true,
        AliveFollowers = lvm.CountAliveSoldiers(),
        SubmissionClear = MeasureSubmission(lvm, subMissionDoneBefore),
        GainObj = GainedObjects(lvm),
        DestroyObjects = CountByFirstOccurrence(lvm.objDestroyed),
        DestroyMonsters = CountByFirstOccurrence(lvm.monDestroyed),
        AliveHeroCount = lvm.CountAliveHero(),
        SpeedTutorialUse = lvm.useSpeedTutorial,
    };

    public static StageEnd.Req Loss(LevelManager lvm) => new()
    {
        Idx = lvm.currentStageLevel,
        StageSuccess = false,
        SpeedTutorialUse = lvm.useSpeedTutorial,
    };

    private static List<int> GainedObjects(LevelManager lvm)
    {
        // Works on a copy, so the porters added here do not end up in the LevelManager's own list.
        var gained = new List<int>(lvm.objCollected);
        foreach (var hero in lvm.heroS)
            foreach (var f in hero.followers)
                if (f.IsAlive() && f.type is CharacterType.GoldPorter or CharacterType.GrailPorter) gained.Add(f.index);
        return gained;
    }

    /// <summary>Counts per key; the map keeps the order in which keys first occur.</summary>
    public static Dictionary<int, int> CountByFirstOccurrence(IEnumerable<int> ids)
    {
        // For example 7, 3, 7 gives 7 → 2 and 3 → 1.
        var counts = new Dictionary<int, int>();
        foreach (var id in ids) counts[id] = counts.TryGetValue(id, out var n) ? n + 1 : 1;
        return counts;
    }

    /// <summary>
    /// Returns 0 when there is nothing to measure: no level row, a sub-mission already done, or a
    /// type that is NONE or does not parse.
    /// </summary>
    public static int MeasureSubmission(LevelManager lvm, bool doneBefore)
    {
        if (Sheet.TBL?.Level is not { } levels || !levels.TryGetValue(lvm.currentStageLevel, out var level)) return 0;
        if (doneBefore) return 0;
        if (!EnumText.TryParse<SubmissionType>(level.SubmissionType, out var kind) || kind == SubmissionType.NONE) return 0;
        // What the option means depends on the kind: a structure group, a hero or a monster id.
        var option = level.SubmissionOption;
        switch (kind)
        {
            case SubmissionType.ARMYCOUNT:
                return lvm.CountAliveSoldiers();
            case SubmissionType.BREAKOBJECT:
            {
                var group = StructureGroup(option);
                // Each destroyed entry counts, repeats included: with 4, 4, 9 destroyed and a
                // group holding 4 and 5, the result is 2.
                return lvm.objDestroyed.Sum(id => group.Count(r => r.Index == id));
            }
            case SubmissionType.GETOBJECT:
            {
                var group = StructureGroup(option);
                if (group.Count == 0) return 0;
                // The first row alone decides the porter for the whole group, so its rows are
                // expected to share one type; a type other than Treasure or Grail measures 0.
                var porter = group[0].Type switch
                {
                    nameof(StructureType.Treasure) => CharacterType.GoldPorter,
                    nameof(StructureType.Grail) => CharacterType.GrailPorter,
                    _ => CharacterType.None,
                };
                if (porter == CharacterType.None) return 0;
                // Counts porters still alive at the end, not objects picked up, so losing a porter
                // lowers the result.
                return lvm.heroS.Sum(h => h.followers.Count(f => f.type == porter && f.IsAlive()));
            }
            case SubmissionType.GETARMY:
                return lvm.AllGainFollowers();
            case SubmissionType.HEROGETARMY:
                return lvm.GetHeroFollowerCount(option, false);
            case SubmissionType.HEROARMYCOUNT:
                return lvm.GetHeroFollowerCount(option, true);
            case SubmissionType.MOBKILL:
                return lvm.monDestroyed.Count(id => id == option);
            case SubmissionType.HEROMOBKILL:
            {
                // The option is the key of the kill list; a missing or empty list measures 0.
                if (!lvm.heroMonDestroyed.TryGetValue(option, out var kills) || kills.Count == 0) return 0;
                var target = level.SubmissionValue.Count > 0 ? level.SubmissionValue[0] : 0;
                // Here the level's first value is the monster id to look for among those kills, or
                // 0 when none is listed.
                return kills.Count(id => id == target);
            }
            case SubmissionType.HEROSURVIVAL:
                return lvm.heroS.Count(h => h.IsAlive() && h.heroType == option);
            case SubmissionType.HEROALLALIVE:
                // One dead hero gives -1 rather than a partial count, so the result stays below
                // even a target of 0; with three heroes all alive it is 3.
                return lvm.heroS.All(h => h.IsAlive()) ? lvm.heroS.Count : -1;
            default:
                return 0;
        }
    }

    /// <summary>The rows of a structure group, in sheet order; empty when the group does not exist.</summary>
    private static List<CStructure> StructureGroup(int group) =>
        Sheet.TBL?.Structure is { } sheet ? sheet.Values.Where(r => r.Group == group).ToList() : new List<CStructure>();
}
