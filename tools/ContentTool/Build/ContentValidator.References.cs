/*
 * Reports ids in one sheet that point at rows missing from another, as the last step of Validate.
 * References collects the Hero and Flag keys once and hands them to the rules that share them, and
 * the smaller checks run inline. Findings go through Error into the list shared with the other
 * rules, and no rule here stops the rest. The rules compare keys as plain numbers, so they count
 * on the key check having passed first.
 */
using System.Globalization;
using App.Enum;
using ContentTool.Sources;
using Net;

namespace ContentTool.Build;

/// <summary>
/// Cross-sheet references: every constant that names a row, an asset or a kind, and every id column
/// that names a row of another sheet, must name one that exists. Without these the content builds,
/// and the game fails later: a new account, the tutorial draw, every stage end or a stage that can
/// never open.
/// </summary>
public sealed partial class ContentValidator
{
    private void References()
    {
        var heroes = IntKeys("Hero");
        var flags = IntKeys("Flag");
        ConstantReferences(heroes, flags);
        HeroTypes();
        RewardValues(heroes, flags);
        foreach (var g in Rows("Gauge"))
            if (g.GetInt("FixedCharacter") >= 1 && !heroes.Contains(g.GetInt("FixedCharacter")))
                Error("Gauge", g, "FixedCharacter", $"hero {g.GetInt("FixedCharacter")} is not in Hero");
        StageReferences();
        // A speaker number may come from either sheet, so the two key sets are merged. Only Diag
        // rows with a key above 0 are checked, the same rows that need a text in LanguageTwins.
        var speakers = heroes.Concat(IntKeys("Monster")).ToHashSet();
        foreach (var d in Rows("Diag"))
            if (d.Int(0) > 0 && !speakers.Contains(d.GetInt("DivisionValue")))
                Error("Diag", d, "DivisionValue", $"speaker {d.GetInt("DivisionValue")} is neither in Hero nor in Monster");
        var projectiles = IntKeys("Projectile");
        foreach (var e in Rows("Effect"))
            if (e.GetInt("ProjectileIndex") > 0 && !projectiles.Contains(e.GetInt("ProjectileIndex")))
                Error("Effect", e, "ProjectileIndex", $"projectile {e.GetInt("ProjectileIndex")} is not in Projectile");
        var shop = IntKeys("InAppShop");
        foreach (var p in Rows("InAppSelectPackage"))
            if (!shop.Contains(p.GetInt("InAppShopID")))
                Error("InAppSelectPackage", p, "InAppShopID", $"shop row {p.GetInt("InAppShopID")} is not in InAppShop");
    }

    private void ConstantReferences(HashSet<int> heroes, HashSet<int> flags)
    {
        // Rows without a name are left out and the first of several equal names is taken, so
        // building the dictionary cannot throw.
        var rows = Rows("Const").Where(r => r.GetString("Const") != null).GroupBy(r => r.GetString("Const")!, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        SourceRow? Row(string key) => rows.TryGetValue(key, out var row) ? row : null;
        // Gives null for text that is not a whole number, which lets RowOf pass over it.
        int? Number(SourceRow row) =>
            int.TryParse(row.GetString("Value"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

        // A missing constant or one of the wrong type is reported by the constants rule already.
        void RowOf(string key, HashSet<int> keys, string sheet, string what, bool zeroMeansDefault)
        {
            // With zeroMeansDefault, 0 and negative numbers count as "not set" and pass:
            // CONST_GOLD_PORTER_INDEX may be 0, but 7 needs a Hero row 7. Without it, 0 is looked
            // up like any other id.
            if (Row(key) is not { } row || Number(row) is not { } id || (zeroMeansDefault && id <= 0)) return;
            if (!keys.Contains(id)) Error("Const", row, "Value", $"{key}: {what} {id} is not in {sheet}");
        }
        RowOf("CONST_DEFAULT_SUPPLY_CHARACTER_000", heroes, "Hero", "hero", zeroMeansDefault: false);
        RowOf("CONST_DEFAULT_Flag", flags, "Flag", "flag", zeroMeansDefault: false);
        RowOf("CONST_GOLD_PORTER_INDEX", heroes, "Hero", "hero", zeroMeansDefault: true);
        RowOf("CONST_GRAIL_PORTER_INDEX", heroes, "Hero", "hero", zeroMeansDefault: true);

        // An absent or empty list passes this rule.
        if (Row("CONST_HERO_APPEAR") is { } appear && appear.GetString("Value") is { Length: > 0 } list)
        {
            foreach (var entry in list.Split(','))
            {
                // The parser accepts spaces around a number, so "1, 2" is fine, while "1,,2" has
                // an empty entry and is reported. Each bad entry gets its own error.
                if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                    Error("Const", appear, "Value", $"CONST_HERO_APPEAR: '{entry}' is not a hero number (a comma list of Hero rows)");
                else if (!heroes.Contains(id))
                    Error("Const", appear, "Value", $"CONST_HERO_APPEAR: hero {id} is not in Hero");
            }
        }
        foreach (var key in new[] { "CONST_SUBMISSION_REWARD", "CONST_STAGECLEAR_REWARD" })
            if (Row(key) is { } row && !EnumText.TryParse<ASSETS>(row.GetString("Value"), out _))
                Error("Const", row, "Value", $"{key}: '{row.GetString("Value")}' is not an ASSETS name");
    }

    /// <summary>The deck is keyed by hero type, and base row k stands for type k; drawable heroes need a type.</summary>
    private void HeroTypes()
    {
        foreach (var h in Rows("Hero"))
        {
            // Rows of Type 2 are not drawable and need no hero type.
            if (h.GetInt("Type") == 2) continue;
            // Row 3 must have HeroType 3, while row 12 may have any type from 1 to 6. A type
            // outside the range gives only the first error.
            if (h.GetInt("HeroType") is < 1 or > 6) Error("Hero", h, "HeroType", $"{h.GetInt("HeroType")} is not a HeroType (1..6)");
            else if (h.Int(0) is >= 1 and <= 6 && h.GetInt("HeroType") != h.Int(0))
                Error("Hero", h, "HeroType", $"the base row {h.Int(0)} must have hero type {h.Int(0)}, not {h.GetInt("HeroType")}");
        }
    }

    /// <summary>A hero or flag reward with a value gives that row; 0 draws one.</summary>
    private void RewardValues(HashSet<int> heroes, HashSet<int> flags)
    {
        foreach (var r in Rows("Reward"))
        {
            var value = r.GetInt("RewardValue");
            if (value == 0) continue;
            // The value is read as a row id for hero and flag rewards alone; under other reward
            // types it is not checked here. The names are compared exactly, including case.
            switch (r.GetString("RewardType"))
            {
                case nameof(REWARD_TYPE.REWARD_HERO) when !heroes.Contains(value):
                    Error("Reward", r, "RewardValue", $"hero {value} is not in Hero"); break;
                case nameof(REWARD_TYPE.REWARD_FLAG) when !flags.Contains(value):
                    Error("Reward", r, "RewardValue", $"flag {value} is not in Flag"); break;
            }
        }
    }

    private void StageReferences()
    {
        var stages = IntKeys("Level");
        // Only drawable heroes count, because a type held by Type 2 rows alone could not satisfy a
        // stage's NeedHeroType.
        var types = Rows("Hero").Where(h => h.GetInt("Type") != 2).Select(h => h.GetInt("HeroType")).ToHashSet();
        foreach (var l in Rows("Level"))
        {
            // 0 means that the stage asks for no hero type.
            var need = l.GetInt("NeedHeroType");
            if (need != 0 && !types.Contains(need))
                Error("Level", l, "NeedHeroType", $"no drawable hero has hero type {need}, so the stage would never open");
        }
        // An OpenStage of 0 or less names no stage and passes; the NeedStage check below works the
        // same way.
        foreach (var g in Rows("HeroGroup"))
            if (g.GetInt("OpenStage") > 0 && !stages.Contains(g.GetInt("OpenStage")))
                Error("HeroGroup", g, "OpenStage", $"stage {g.GetInt("OpenStage")} is not in Level");
        foreach (var u in Rows("ContentUnlock"))
            if (u.GetInt("NeedStage") > 0 && !stages.Contains(u.GetInt("NeedStage")))
                Error("ContentUnlock", u, "NeedStage", $"stage {u.GetInt("NeedStage")} is not in Level");
    }
}
