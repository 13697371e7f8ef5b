using Net.Api;

namespace Vordex.Server.Game;

/// <summary>
/// Bounds on what a client reports and the shared rules take as given: only the stage requests the game sends
/// (<see cref="StageRoads"/>), a stage end counts no more than the stage's layout and the run's buffs hold, and a
/// gold ad bonus names no more gold than the stage's end paid. The device runs the rules without them; the server
/// refuses an upload beyond them.
/// </summary>
public static class Plausibility
{
    /// <summary>
    /// Why <paramref name="request"/> cannot be honest for <paramref name="user"/>'s document and the buffs of its
    /// <paramref name="run"/>, or null; <paramref name="anyStage"/> (development) lets the stage picker start any stage.
    /// </summary>
    public static string? Refusal(IUserBase user, IReqBase request, StageRunBuffs run, bool anyStage) =>
        (anyStage ? null : StageRoads.Refusal(user, request)) ?? request switch
        {
            StageEnd.Req end when end.StageSuccess => StageEndRefusal(user, end, run),
            GoldADBonus.Req bonus => GoldBonusRefusal(user, bonus),
            _ => null,
        };

    private static string? GoldBonusRefusal(IUserBase user, GoldADBonus.Req req)
    {
        long paid = user.Doc.CurrentStage?.GoldReward?.Count ?? 0;
        return req.AddGoldCount < 0 || req.AddGoldCount > paid
            ? $"AddGoldCount {req.AddGoldCount}, the stage's end paid {paid}"
            : null;
    }

    private static string? StageEndRefusal(IUserBase user, StageEnd.Req req, StageRunBuffs run)
    {
        if (user.TBL is not { } tbl) return null;
        var layout = StageLayout.Of(tbl, req.Idx, run.Rows);
        // The game reports a win only while a hero lives.
        if (req.AliveHeroCount < 1 || req.AliveHeroCount > layout.Heroes)
            return $"stage {req.Idx}: AliveHeroCount {req.AliveHeroCount} of {layout.Heroes} heroes";
        if (req.AliveFollowers < 0 || req.AliveFollowers > layout.MostFollowers)
            return $"stage {req.Idx}: AliveFollowers {req.AliveFollowers} of at most {layout.MostFollowers}";
        if (req.GainObj is { } gained && gained.Distinct().Count() > layout.Structures)
            return $"stage {req.Idx}: {gained.Distinct().Count()} pick-ups of {layout.Structures} structures";
        if (req.DestroyObjects is { } objects && CountRefusal(objects, layout.Structures, "structures") is { } structures)
            return $"stage {req.Idx}: {structures}";
        if (req.DestroyMonsters is { } monsters)
        {
            if (CountRefusal(monsters, layout.Monsters.Values.Sum(), "monsters") is { } total) return $"stage {req.Idx}: {total}";
            foreach (var (index, count) in monsters)
            {
                int placed = layout.Monsters.GetValueOrDefault(index);
                if (count > placed) return $"stage {req.Idx}: {count} kills of monster {index}, {placed} placed";
            }
        }
        return null;
    }

    private static string? CountRefusal(Dictionary<int, int> counts, int most, string what)
    {
        long sum = 0;
        foreach (var (index, count) in counts)
        {
            if (count < 0) return $"a count of {count} for {what} {index}";
            sum += count;
        }
        return sum > most ? $"{sum} {what} destroyed of {most}" : null;
    }
}

/// <summary>What one stage's object rows place: heroes, monsters by index, structures, and the most soldiers an army can hold.</summary>
public sealed record StageLayout(int Heroes, IReadOnlyDictionary<int, int> Monsters, int Structures, int MostFollowers)
{
    /// <summary>The layout of <paramref name="stage"/> for a run that applied the <c>Buff</c> rows <paramref name="buffRows"/>
    /// (each at most once, as the stage applies them); null counts every row of the sheet.</summary>
    public static StageLayout Of(TBL.Reader tbl, int stage, IReadOnlyCollection<int>? buffRows)
    {
        int heroes = 0, structures = 0, peasantSoldiers = 0;
        var monsters = new Dictionary<int, int>();
        if (tbl.Object is { } objects)
        {
            foreach (var row in objects.Values)
            {
                if (row.LevelID != stage) continue;
                switch (row.Type)
                {
                    case "Start":
                        heroes++;
                        structures++;
                        break;
                    case "Structure":
                        structures++;
                        break;
                    case "Enemy":
                        monsters[row.TypeID] = monsters.GetValueOrDefault(row.TypeID) + 1;
                        break;
                    case "Peasant":
                        // A peasant turns into its row's hero power in soldiers.
                        int power = tbl.Hero != null && tbl.Hero.TryGetValue(row.TypeID, out var peasant) ? peasant.HeroPower : 1;
                        peasantSoldiers += Math.Max(1, power);
                        break;
                }
            }
        }
        // Start buffs add soldiers to every hero once each; a hero's species skill adds one to every hero per kill.
        int buffSoldiers = 0;
        if (tbl.Buff is { } buffs)
        {
            foreach (var (index, buff) in buffs)
            {
                if (buffRows != null && !buffRows.Contains(index)) continue;
                for (int i = 0; i < buff.BuffType.Count && i < buff.BuffValue.Count; i++)
                    if (buff.BuffType[i] == "StartArmy") buffSoldiers += Math.Max(0, buff.BuffValue[i]);
            }
        }
        int monsterCount = monsters.Values.Sum();
        long most = peasantSoldiers + (long)heroes * buffSoldiers + (long)heroes * heroes * monsterCount;
        return new StageLayout(heroes, monsters, structures, (int)Math.Min(most, int.MaxValue));
    }
}
