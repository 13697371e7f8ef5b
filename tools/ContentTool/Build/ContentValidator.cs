/*
 * Runs the consistency rules over one content set and gathers what they find in a single error
 * list. Validate checks the keys of the game and language sheets first and stops there if any is
 * bad, because the later rules find rows by key. After that each rule group runs whatever the
 * others found, so one pass shows as many problems as it can. The groups read the set through S,
 * Rows and IntKeys, report through Error and never change the set. Because the list lives as long
 * as the instance, a validator is meant for one run.
 */
using System.Globalization;
using App.Enum;
using ContentTool.Sources;
using Net;

namespace ContentTool.Build;

/// <summary>
/// Checks a table version for what the game would otherwise meet as a missing key or a silent zero
/// at run time. Every error names the sheet, and the row and column where it has them.
/// </summary>
public sealed partial class ContentValidator(ContentSet set)
{
    /// <summary>Every constant the game reads, with the type its reader needs.</summary>
    public static readonly IReadOnlyDictionary<string, string> Constants = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["CONST_HERO_MOVE_SPEED"] = "int", ["CONST_HERO_INVINCIBLE_TIME"] = "float", ["CONST_GATE_LEVER_TIME"] = "float",
        ["CONST_MONSTER_INVINCIBLE_TIME"] = "float", ["CONST_GOLD_PORTER_INDEX"] = "int", ["CONST_GRAIL_PORTER_INDEX"] = "int",
        ["CONST_BATTLE_START_DELAY"] = "float", ["CONST_DEFAULT_ARMY_ACCELERATOR"] = "float", ["CONST_DEFAULT_ARMY_ACCELERATOR_MAX"] = "float",
        ["CONST_SOLDIER_MOVE_SOUND_MAX"] = "int", ["CONST_SOLDIER_MOVE_SOUND_1F_INTERVAL"] = "float", ["CONST_LOS_Y_OFFSET"] = "float",
        ["CONST_DEFAULT_MOB_SIGHT_RATE"] = "float", ["CONST_DEFAULT_PLAY_ACCELERATOR"] = "float", ["CONST_HERO_SHORTPOOLJUMP_DIST"] = "float",
        ["CONST_AD_POINT"] = "int", ["CONST_STAGE_FAIL_TIP"] = "int", ["CONST_STAGE_FAIL_AD"] = "int", ["CONST_STAGE_FAIL_AD_DELAY"] = "int",
        ["CONST_HERO_SCRIPT_TIME"] = "float", ["CONST_MONSTER_SCRIPT_TIME"] = "float", ["CONST_LINE_DISAPPEAR_TICK"] = "float",
        ["CONST_LINE_DISAPPEAR_SPEED"] = "float", ["CONST_GATE_LEVER_HALF"] = "int", ["CONST_GATE_LEVER_FULL"] = "int",
        ["CONST_SCRIPT_TIME"] = "float", ["CONST_SCRIPT_TIME_SKILL"] = "float", ["CONST_SCRIPT_TIME_TOVRINEL"] = "float",
        ["CONST_REWARD_MULTIPLIER"] = "int", ["CONST_FREE_SPEEDUP_COUNT"] = "int", ["CONST_NOTHANKS_DELAY"] = "float",
        ["CONST_FLAG_GOLD_BONUS"] = "float", ["CONST_SUBMISSION_REWARD"] = "string", ["CONST_DEFAULT_SUPPLY_CHARACTER_000"] = "int",
        ["CONST_DEFAULT_Flag"] = "int", ["CONST_HERO_APPEAR"] = "string", ["CONST_STAGECLEAR_REWARD"] = "string",
        ["CONST_STAGE_CLEAR_HERO_GOLD"] = "int", ["CONST_DEFAULT_STAGECLEAR_GAUGEBONUS"] = "int", ["CONST_STAGE_CLEAR_ARMY_GAUGE"] = "int",
        ["CONST_STAGE_CLEAR_ARMY_GOLD"] = "int",
    };

    /// <summary>Interface texts the game shows before or without testing for them.</summary>
    public static readonly IReadOnlyList<string> RequiredTexts = new[]
    {
        "HeroType_01", "HeroType_02", "HeroType_03", "HeroType_04", "HeroType_05", "HeroType_06", "UI_Ability_Count",
        "UI_Common_Confirm", "UI_Common_Alert", "UI_Common_Damage", "UI_Common_Count", "UI_HeroGacha_000", "UI_Error_001",
        "UI_Error_003", "UI_ERROR_Version_Title", "UI_ERROR_Version_Desc", "UI_ERROR_Market", "UI_Common_Exit_Title", "UI_Common_Exit_Desc",
    };

    /// <summary>
    /// Shared by all rules and never cleared; Validate returns this same list, not a copy.
    /// </summary>
    private readonly List<ContentError> _errors = new();

    public List<ContentError> Validate()
    {
        // Game and language sheets are all checked before the decision to stop, so key errors from
        // every sheet appear together.
        foreach (var sheet in set.Game) Keys(sheet);
        foreach (var sheets in set.Langs.Values) foreach (var sheet in sheets) Keys(sheet);
        if (_errors.Count > 0) return _errors;

        // These groups do not build on each other's results, but they do go on after errors, so a
        // rule cannot assume that an earlier one passed. That is why several of them test lengths
        // or lookups again.
        Heroes();
        Monsters();
        Structures();
        BookOrders();
        Stages();
        Economy();
        ConstantsSheet();
        LanguageTwins();
        References();
        return _errors;
    }

    /// <summary>
    /// Assumes that the set holds the sheet. A missing one comes back as null and fails at the
    /// first use of its rows, so a new rule may only name sheets that reading guarantees.
    /// </summary>
    private SourceSheet S(string name) => set.Find(name)!;
    private IEnumerable<SourceRow> Rows(string name) => S(name).Rows;
    /// <summary>
    /// Reads the first column and builds a new set on every call, so keep the result in a local
    /// when it is needed for many rows.
    /// </summary>
    private HashSet<int> IntKeys(string name) => Rows(name).Select(r => r.Int(0)).ToHashSet();

    /// <summary>
    /// With a row, the message ends in that row's key and the error carries its number. Pass null
    /// for findings about a whole sheet, such as a missing row.
    /// </summary>
    private void Error(string sheet, SourceRow? row, string? column, string message) =>
        _errors.Add(new ContentError(sheet, row?.Number, column, row == null ? message : $"{message} (key {row.KeyText})"));

    /// <summary>
    /// Keys of both kinds are compared as ordinal text, with numbers written in the invariant
    /// culture. For keys 1, 2, 2 the third row is reported, as the first use of a key is the
    /// accepted one. Only a string key can be absent here, since a number always gives text.
    /// </summary>
    private void Keys(SourceSheet sheet)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in sheet.Rows)
        {
            var key = sheet.Info.Key.Type == TBL.ColumnType.String ? row.Cells[0] as string : Convert.ToString(row.Int(0), CultureInfo.InvariantCulture);
            if (key == null) Error(sheet.Label, row, sheet.Info.Key.Name, "the key is absent");
            else if (!seen.Add(key)) Error(sheet.Label, row, sheet.Info.Key.Name, $"the key {key} is used twice");
        }
    }

    /// <summary>
    /// Reports a text that is not a name of the enum T. The rule adds an error and returns, so
    /// callers carry on with the same row.
    /// </summary>
    private void Need<T>(string sheet, SourceRow row, string column, string? text) where T : struct, System.Enum
    {
        if (!EnumText.TryParse<T>(text, out _)) Error(sheet, row, column, $"'{text}' is not a {typeof(T).Name} name");
    }

    /// <summary>
    /// An empty list is an error only with needOne, which heroes and monsters ask for and
    /// structures do not. Every id that is listed must exist in either case.
    /// </summary>
    private void Sounds(string sheet, SourceRow row, bool needOne)
    {
        var sounds = IntKeys("Sound");
        var list = row.GetInts("Sound");
        if (needOne && list.Length == 0) Error(sheet, row, "Sound", "needs at least one sound");
        foreach (var id in list) if (!sounds.Contains(id)) Error(sheet, row, "Sound", $"sound {id} is not in Sound");
    }

    /// <summary>
    /// Checks the hero rows, their abilities and groups, and the prices that are stored per group.
    /// </summary>
    private void Heroes()
    {
        var heroes = Rows("Hero").ToList();
        // Rows 1 to 6 stand for the six hero types, so each must exist. The error has no row to
        // point at and names the type instead.
        for (var type = 1; type <= 6; type++)
            if (!heroes.Any(h => h.Int(0) == type)) Error("Hero", null, "Index", $"the base row {type} of hero type {type} is missing");
        foreach (var h in heroes)
        {
            Sounds("Hero", h, needOne: true);
            var abilities = h.GetStrings("AbilityType");
            // ParseAbility answers None for a name it does not know, so the literal "NONE" has to
            // be let through before the call. The AbilityType sheet below makes no such exception.
            foreach (var a in abilities)
                if (a != "NONE" && TableManager.ParseAbility(a) == HeroAbility.None) Error("Hero", h, "AbilityType", $"'{a}' is not a HeroAbility name");
            // The three columns are parallel: element i of each describes the same ability. Two
            // abilities with one option would leave the second without its number.
            if (h.GetInts("AbilityOpt").Length != abilities.Length || h.GetInts("AbilityValueGroup").Length != abilities.Length)
                Error("Hero", h, "AbilityOpt", "AbilityOpt and AbilityValueGroup must be as long as AbilityType");
            if (h.GetInt("Type") != 2 && !IntKeys("HeroGroup").Contains(h.GetInt("HeroGroup")))
                Error("Hero", h, "HeroGroup", $"group {h.GetInt("HeroGroup")} is not in HeroGroup");
        }
        foreach (var a in Rows("AbilityType"))
            if (TableManager.ParseAbility(a.GetString("AbilityType")) == HeroAbility.None)
                Error("AbilityType", a, "AbilityType", $"'{a.GetString("AbilityType")}' is not a HeroAbility name");
        // Type 2 heroes are left out, as they need no valid group. Including them could add a
        // group number that has no price.
        Groups("Hero", "HeroGroup", heroes.Where(h => h.GetInt("Type") != 2), "PurchasePrice", "HeroPriceType", "HeroPrice");
        Groups("Flag", "FlagGroup", Rows("Flag"), "PurchasePrice", "FlagPriceType", "FlagPrice");
        foreach (var p in Rows("PurchasePrice"))
            foreach (var col in new[] { "FlagPriceType", "HeroPriceType" })
                foreach (var t in p.GetStrings(col)) Need<ASSETS>("PurchasePrice", p, col, t);
    }

    /// <summary>Groups numbered 1..G, and every crosswise vector at least G long.</summary>
    private void Groups(string sheet, string column, IEnumerable<SourceRow> rows, string priceSheet, params string[] vectors)
    {
        // Groups 1, 2 and 4 give the sorted list [1, 2, 4], where position 2 holds 4 instead of 3.
        // One error is enough, because every later number would be off as well.
        var groups = rows.Select(r => r.GetInt(column)).Distinct().OrderBy(g => g).ToList();
        for (var i = 0; i < groups.Count; i++)
            if (groups[i] != i + 1) { Error(sheet, null, column, $"groups must be numbered 1..{groups.Count} without gaps"); break; }
        foreach (var p in Rows(priceSheet))
            foreach (var v in vectors)
            {
                // The column may hold numbers or names, and both are measured by length; any other
                // cell, null included, counts as 0. With 3 groups a vector of 2 is reported and
                // one of 4 passes.
                var length = p.Cells[p.Slot(v)] switch { int[] a => a.Length, string[] a => a.Length, _ => 0 };
                if (length < groups.Count) Error(priceSheet, p, v, $"needs one element per {sheet} group ({groups.Count})");
            }
    }

    private void Monsters()
    {
        // Only MonsterType rows of the Species kind count, so a TypeID that exists just as a Size
        // or AtkType does not satisfy a monster's species.
        var species = Rows("MonsterType").Where(t => t.GetString("Type") == "Species").Select(t => t.GetInt("TypeID")).ToHashSet();
        var abilities = IntKeys("Mon_Ability");
        foreach (var m in Rows("Monster"))
        {
            Sounds("Monster", m, needOne: true);
            foreach (var s in m.GetInts("Species")) if (!species.Contains(s)) Error("Monster", m, "Species", $"species {s} has no MonsterType row");
            foreach (var a in m.GetInts("AbilityID")) if (!abilities.Contains(a)) Error("Monster", m, "AbilityID", $"ability {a} is not in Mon_Ability");
        }
        foreach (var t in Rows("MonsterType"))
            if (t.GetString("Type") is not ("Size" or "AtkType" or "Species")) Error("MonsterType", t, "Type", "must be Size, AtkType or Species");
        // Takes the highest book group over monsters and structures, as the Book vectors are
        // indexed by group. If groups 1 and 4 are in use, each vector needs 4 elements although 2
        // and 3 are unused. DefaultIfEmpty keeps Max from throwing when no row has a group.
        var bookGroups = Rows("Monster").Concat(Rows("Structure")).Select(r => r.GetInt("BookGroup")).Where(g => g > 0).DefaultIfEmpty(0).Max();
        var steps = Rows("Book").Select(b => b.Int(0)).OrderBy(k => k).ToList();
        // The steps are sorted first, so the rows may stand in any order, but their numbers must
        // be 1, 2, 3 and so on. The first gap ends the check.
        for (var i = 0; i < steps.Count; i++) if (steps[i] != i + 1) { Error("Book", null, "Index", "steps must be numbered 1..n without gaps"); break; }
        foreach (var b in Rows("Book"))
        {
            foreach (var col in new[] { "KillCount", "RewardType", "RewardCount" })
            {
                var length = b.Cells[b.Slot(col)] switch { int[] a => a.Length, string[] a => a.Length, _ => 0 };
                if (length < bookGroups) Error("Book", b, col, $"needs one element per book group ({bookGroups})");
            }
            foreach (var t in b.GetStrings("RewardType")) Need<REWARD_TYPE>("Book", b, "RewardType", t);
        }
    }

    private void Structures()
    {
        // The type and projectile must be enum names and the template path must not be empty,
        // while sounds are optional.
        foreach (var s in Rows("Structure"))
        {
            Need<StructureType>("Structure", s, "Type", s.GetString("Type"));
            Need<SSPart>("Structure", s, "Projectile", s.GetString("Projectile"));
            Sounds("Structure", s, needOne: false);
            if (string.IsNullOrEmpty(s.GetString("Prefab"))) Error("Structure", s, "Prefab", "needs a template path");
        }
        // The battle reports destroyed structures by group and the stage end reads each as a Structure row.
        foreach (var group in Rows("Structure").GroupBy(s => s.GetInt("Group")))
            if (!group.Any(s => s.Int(0) == group.Key))
                Error("Structure", group.First(), "Group", $"group {group.Key} must be the Index of one of its own rows");
        var colors = Rows("Color").ToList();
        for (var i = 0; i < colors.Count; i++)
        {
            // Unlike the Book steps, colors are compared in sheet order: keys 2, 1 are reported on
            // both rows although no number is missing.
            if (colors[i].Int(0) != i + 1) Error("Color", colors[i], "Index", "keys must run 1..n in row order");
            Need<UnitColor>("Color", colors[i], "String", colors[i].GetString("String"));
            // An id without a Structure row gives a null type, so this one comparison catches both
            // a missing structure and one of the wrong type.
            if (StructureTypeOf(colors[i].GetInt("Start")) != "Start") Error("Color", colors[i], "Start", "must name a Start structure");
        }
        if (colors.Count == 0) Error("Color", null, null, "needs at least one row");
    }

    // The book lists an entry only while its order is at most the number of entries, so the orders of its entries
    // (the monsters in it and the first row of each structure group in it) must run 1, 2, 3, ... without gaps.
    private void BookOrders()
    {
        // A structure group is represented by its first row alone. If that row has BookGroup 0,
        // the whole group stays out of the book, whatever its other rows say.
        var entries = Rows("Monster").Where(m => m.GetInt("BookGroup") != 0).Select(m => (Sheet: "Monster", Row: m))
            .Concat(Rows("Structure").GroupBy(s => s.GetInt("Group")).Select(g => g.First())
                .Where(s => s.GetInt("BookGroup") != 0).Select(s => (Sheet: "Structure", Row: s)))
            .ToList();
        // Counting distinct orders is enough to find gaps: n different numbers that all lie in
        // 1..n must fill it. Orders 1, 2, 2, 4 give 3 distinct values, so 4 is reported. Two
        // entries may share an order.
        var orders = entries.Select(e => e.Row.GetInt("BookOrder")).Distinct().Count();
        foreach (var (sheet, row) in entries)
        {
            var order = row.GetInt("BookOrder");
            if (order < 1 || order > orders)
                Error(sheet, row, "BookOrder", $"book order {order} leaves a gap: the book's orders must run 1..{orders} without gaps");
        }
    }

    /// <summary>
    /// Null means that there is no such structure, which equals no type name, so callers can
    /// compare the result directly.
    /// </summary>
    private string? StructureTypeOf(int id) => Rows("Structure").FirstOrDefault(s => s.Int(0) == id)?.GetString("Type");

    /// <summary>
    /// Checks the placed objects first, then each level together with the objects of its layout.
    /// </summary>
    private void Stages()
    {
        var spawns = IntKeys("Spawn");
        var heroes = IntKeys("Hero");
        var monsters = IntKeys("Monster");
        var structures = IntKeys("Structure");
        var objects = Rows("Object").ToList();
        var paths = Rows("Path").ToList();
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!spawns.Contains(o.GetInt("SpawnID"))) Error("Object", o, "SpawnID", $"spawn {o.GetInt("SpawnID")} is not in Spawn");
            var type = o.GetString("Type");
            // Without a known kind the meaning of TypeID is open, so the rest of the row is
            // skipped.
            if (!EnumText.TryParse<ObjType>(type, out var kind)) { Error("Object", o, "Type", $"'{type}' is not an ObjType name"); continue; }
            var id = o.GetInt("TypeID");
            // TypeID points into a different sheet for each kind: Hero for Start and Peasant,
            // Monster for Enemy, Structure for Structure. A case whose condition is false matches
            // nothing, so a valid row simply passes.
            switch (kind)
            {
                // A Start must lie in 1..6 as well as exist, so hero row 12 is refused here but
                // accepted for a Peasant.
                case ObjType.Start when id is < 1 or > 6 || !heroes.Contains(id): Error("Object", o, "TypeID", $"a Start needs a hero type 1..6 with a Hero row, not {id}"); break;
                case ObjType.Peasant when !heroes.Contains(id): Error("Object", o, "TypeID", $"hero {id} is not in Hero"); break;
                case ObjType.Enemy when !monsters.Contains(id): Error("Object", o, "TypeID", $"monster {id} is not in Monster"); break;
                case ObjType.Structure when !structures.Contains(id): Error("Object", o, "TypeID", $"structure {id} is not in Structure"); break;
                case ObjType.Path:
                    // Ownership follows from row order alone, so the row directly above must be an
                    // Enemy. In Enemy, Path, Path the second Path is reported, and so is a Path
                    // after a row is inserted between it and its Enemy.
                    if (i == 0 || objects[i - 1].GetString("Type") != "Enemy") Error("Object", o, "Type", "a Path must follow the Enemy row it belongs to");
                    // Path rows are tied to the object by its own key, not by its TypeID.
                    if (!paths.Any(p => p.GetInt("PathID") == o.Int(0))) Error("Object", o, "Index", "the path has no Path rows");
                    break;
            }
        }
        var levels = Rows("Level").ToList();
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            // Stage numbers must match their position, so moving rows in the sheet breaks this
            // rule even when no number is lost.
            if (l.Int(0) != i + 1) Error("Level", l, "Index", "stage numbers must run 1..n in row order");
            if (l.GetInt("Value") != l.Int(0)) Error("Level", l, "Value", "the layout id must equal the stage number");
            // The layout is the set of Object rows whose LevelID equals the level's Value. It is
            // collected once and passed on to SubmissionTarget.
            var layout = objects.Where(o => o.GetInt("LevelID") == l.GetInt("Value")).ToList();
            var starts = layout.Count(o => o.GetString("Type") == "Start");
            var castles = layout.Count(o => o.GetString("Type") == "Structure" && StructureTypeOf(o.GetInt("TypeID")) == "Castle");
            // 2 Starts with 3 Castles fail, while 3 Starts with 2 Castles pass. The message gives
            // the two counts as Starts / Castles.
            if (starts == 0 || castles == 0 || starts < castles)
                Error("Level", l, "Value", $"layout {l.GetInt("Value")} needs at least one Start, one Castle and no more Castles than Starts ({starts} / {castles})");
            // Submission checks that the numbers are well formed and name existing rows;
            // SubmissionTarget then checks them against this stage's layout. Both run for every
            // level, and the second copes with levels the first has reported.
            Submission(l, monsters);
            SubmissionTarget(l, layout);
        }
        if (levels.Count == 0) Error("Level", null, null, "needs at least one stage");
    }

    /// <summary>
    /// Checks a level's sub-mission without looking at its layout.
    /// </summary>
    private void Submission(SourceRow l, HashSet<int> monsters)
    {
        var text = l.GetString("SubmissionType");
        if (!EnumText.TryParse<SubmissionType>(text, out var kind)) { Error("Level", l, "SubmissionType", $"'{text}' is not a SubmissionType name"); return; }
        // NONE uses neither the option nor the values, so whatever they hold is ignored.
        if (kind == SubmissionType.NONE) return;
        var values = l.GetInts("SubmissionValue");
        var option = l.GetInt("SubmissionOption");
        // HEROMOBKILL needs two values, the first being a monster id, and every other kind needs
        // one. Extra values pass.
        if (values.Length < (kind == SubmissionType.HEROMOBKILL ? 2 : 1)) Error("Level", l, "SubmissionValue", $"{kind} needs {(kind == SubmissionType.HEROMOBKILL ? "two values" : "a value")}");
        var groups = Rows("Structure").Select(s => s.GetInt("Group")).ToHashSet();
        // The option means a structure group, a monster or a hero type depending on the kind. Each
        // condition covers every kind listed in its case.
        switch (kind)
        {
            case SubmissionType.BREAKOBJECT or SubmissionType.GETOBJECT when !groups.Contains(option):
                Error("Level", l, "SubmissionOption", $"structure group {option} does not exist"); break;
            case SubmissionType.MOBKILL when !monsters.Contains(option):
                Error("Level", l, "SubmissionOption", $"monster {option} is not in Monster"); break;
            case SubmissionType.HEROGETARMY or SubmissionType.HEROARMYCOUNT or SubmissionType.HEROMOBKILL or SubmissionType.HEROSURVIVAL when option is < 1 or > 6:
                Error("Level", l, "SubmissionOption", $"hero type {option} is not 1..6"); break;
        }
        // Too few values have been reported above without leaving the method, so the length is
        // tested again before the first one is read.
        if (kind == SubmissionType.HEROMOBKILL && values.Length > 0 && !monsters.Contains(values[0]))
            Error("Level", l, "SubmissionValue", $"monster {values[0]} is not in Monster");
    }

    /// <summary>A sub-mission must aim at something its rule counts and the stage holds, or its star can never be
    /// earned: a beatable group for BREAKOBJECT, a treasure or grail group for GETOBJECT (only porters count), a
    /// monster on the stage for the kill kinds, and a hero type that starts on the stage for the hero kinds.</summary>
    private void SubmissionTarget(SourceRow l, List<SourceRow> layout)
    {
        // Submission has already reported an unknown name, so this returns without a second error.
        if (!EnumText.TryParse<SubmissionType>(l.GetString("SubmissionType"), out var kind)) return;
        var option = l.GetInt("SubmissionOption");
        var values = l.GetInts("SubmissionValue");
        var structureRows = Rows("Structure").ToList();
        // The layout stores structure ids, not groups, so each placed id is looked up in Structure
        // and the group of that row is compared. An id without a row gives null and matches no
        // group.
        bool HoldsGroup(int group) => layout.Any(o => o.GetString("Type") == "Structure"
            && structureRows.FirstOrDefault(s => s.Int(0) == o.GetInt("TypeID"))?.GetInt("Group") == group);
        bool HoldsMonster(int id) => layout.Any(o => o.GetString("Type") == "Enemy" && o.GetInt("TypeID") == id);
        bool HoldsHeroType(int type) => layout.Any(o => o.GetString("Type") == "Start" && o.GetInt("TypeID") == type);
        // The first row of a group decides the type of the whole group. A group that does not
        // exist gives null, so it fails the type tests below in addition to the error from
        // Submission.
        string? FirstKindOf(int group) => structureRows.FirstOrDefault(s => s.GetInt("Group") == group)?.GetString("Type");
        switch (kind)
        {
            // The type is tested before the presence, so a group of the wrong type gives one error
            // here, whether or not the layout holds it.
            case SubmissionType.BREAKOBJECT:
                if (FirstKindOf(option) is not ("Castle" or "Destructible" or "Wizard"))
                    Error("Level", l, "SubmissionOption", $"BREAKOBJECT counts broken structures, and group {option} cannot be broken");
                else if (!HoldsGroup(option)) Error("Level", l, "SubmissionOption", $"layout {l.GetInt("Value")} holds no structure of group {option}");
                break;
            case SubmissionType.GETOBJECT:
                if (FirstKindOf(option) is not ("Treasure" or "Grail"))
                    Error("Level", l, "SubmissionOption", $"GETOBJECT counts gold and grail porters, and group {option} is neither a Treasure nor a Grail");
                else if (!HoldsGroup(option)) Error("Level", l, "SubmissionOption", $"layout {l.GetInt("Value")} holds no structure of group {option}");
                break;
            case SubmissionType.MOBKILL when !HoldsMonster(option):
                Error("Level", l, "SubmissionOption", $"layout {l.GetInt("Value")} holds no monster {option}"); break;
            case SubmissionType.HEROMOBKILL when values.Length > 0 && !HoldsMonster(values[0]):
                Error("Level", l, "SubmissionValue", $"layout {l.GetInt("Value")} holds no monster {values[0]}"); break;
        }
        // Stands apart from the switch because HEROMOBKILL needs two checks: its monster in the
        // switch and its hero type here.
        if (kind is SubmissionType.HEROGETARMY or SubmissionType.HEROARMYCOUNT or SubmissionType.HEROMOBKILL or SubmissionType.HEROSURVIVAL
            && !HoldsHeroType(option))
            Error("Level", l, "SubmissionOption", $"layout {l.GetInt("Value")} starts no hero of type {option}");
        // The monster and the hero type can both be on the stage while none of those heroes is
        // able to hit the monster, so the pair is tested as well.
        if (kind == SubmissionType.HEROMOBKILL && values.Length > 0 && !HeroTypeCanHit(option, values[0]))
            Error("Level", l, "SubmissionOption", $"no hero of type {option} can hit monster {values[0]}: each one fights in melee and the monster flies");
    }

    /// <summary>Whether some hero row of the type can hurt the monster: a melee hero never hits a flying one.</summary>
    private bool HeroTypeCanHit(int heroType, int monster)
    {
        // A monster without a row counts as not flying, as its absence is reported elsewhere.
        var flies = Rows("Monster").FirstOrDefault(m => m.Int(0) == monster)?.GetInts("AbilityID").Contains((int)MonAbility.Flying) == true;
        var rows = Rows("Hero").Where(h => h.GetInt("Type") == 1 && h.GetInt("HeroType") == heroType).ToList();
        // Returns false only if the monster flies and every Type 1 row of the hero type is melee.
        // One ranged hero is enough for true, and so is having no rows at all, which keeps this
        // rule from reporting a missing hero as a melee problem.
        return rows.Count == 0 || !flies || rows.Any(h => h.GetInt("AtkType") != (int)AtkType.Melee);
    }

    /// <summary>
    /// Checks rewards, gauges, buffs and the shop, including a few fixed rows that must exist.
    /// </summary>
    private void Economy()
    {
        var rewards = Rows("Reward").ToList();
        foreach (var r in rewards) Need<REWARD_TYPE>("Reward", r, "RewardType", r.GetString("RewardType"));
        foreach (var g in Rows("Gauge"))
        {
            // A gauge draws from the rows of its reward that have CompGroup 2, so a RewardID that
            // exists only with other groups is reported.
            var box = rewards.Where(r => r.GetInt("RewardID") == g.GetInt("RewardID") && r.GetInt("CompGroup") == 2).ToList();
            if (box.Count == 0) Error("Gauge", g, "RewardID", $"reward {g.GetInt("RewardID")} has no group 2 to draw from");
            else if (!box.Any(r => r.GetString("RewardType") is { } t && t.StartsWith("ASSET_", StringComparison.Ordinal)))
                Error("Gauge", g, "RewardID", "the reward box needs an asset row, which can always be gained");
        }
        var buffs = Rows("Buff").ToList();
        foreach (var b in buffs)
        {
            Need<ASSETS>("Buff", b, "PriceType", b.GetString("PriceType"));
            foreach (var t in b.GetStrings("BuffType"))
                if (!EnumText.TryParse<BuffType>(t, out _)) Error("Buff", b, "BuffType", $"'{t}' is not a BuffType name");
            // Types and values are parallel lists, so two types with one value are an error, and
            // so is one type with two values.
            if (b.GetStrings("BuffType").Length != b.GetInts("BuffValue").Length) Error("Buff", b, "BuffValue", "needs one value per BuffType");
        }
        if (!buffs.Any(b => b.Int(0) == 1) || !buffs.Any(b => b.Int(0) == 2)) Error("Buff", null, "Index", "the ad buffs 1 and 2 are missing");
        if (!buffs.Any(b => b.GetInt("Group") == 3)) Error("Buff", null, "Group", "the gold buffs (group 3) are missing");
        var shop = Rows("InAppShop").ToList();
        if (!shop.Any(s => s.Int(0) == 3001)) Error("InAppShop", null, "Idx", "the subscription 3001 is missing");
        // One set serves both store columns and all rows, so a code counts as used twice even when
        // the second use is in the other column of the same row. Empty codes are passed over and
        // may repeat.
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in shop)
            foreach (var col in new[] { "GooglePlay", "AppStore" })
                if (s.GetString(col) is { Length: > 0 } code && !codes.Add(code)) Error("InAppShop", s, col, $"the product code {code} is used twice");
        var rewardIds = rewards.Select(r => r.GetInt("RewardID")).ToHashSet();
        foreach (var s in shop) if (!rewardIds.Contains(s.GetInt("RewardID"))) Error("InAppShop", s, "RewardID", $"reward {s.GetInt("RewardID")} is not in Reward");
    }

    private void ConstantsSheet()
    {
        // ToDictionary throws on a null or repeated name, so the names must be present and unique
        // by now.
        var rows = Rows("Const").ToDictionary(r => r.GetString("Const")!, StringComparer.Ordinal);
        foreach (var (key, type) in Constants)
        {
            if (!rows.TryGetValue(key, out var row)) { Error("Const", null, "Const", $"the constant {key} is missing"); continue; }
            // The comparison is exact, so "Int" fails where "int" is needed. A wrong type ends the
            // checks for that constant, since its value could not be judged.
            if (row.GetString("Type") != type) { Error("Const", row, "Type", $"must be exactly '{type}'"); continue; }
            var value = row.GetString("Value");
            // "1.5" is refused as an int, and a float must be finite. A string only has to be
            // present, so an empty one passes.
            var ok = type switch
            {
                "int" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                "float" => TableManager.IsFiniteFloat(value),
                _ => value != null,
            };
            if (!ok) Error("Const", row, "Value", $"'{value}' is not a valid {type}");
        }
        // Covers the rows outside Constants too, so an extra constant may exist but must still
        // have one of the three types.
        foreach (var row in rows.Values)
            if (row.GetString("Type") is not ("int" or "float" or "string")) Error("Const", row, "Type", "must be int, float or string");
    }

    /// <summary>
    /// Checks that each language has a text for every game row that needs one, and a name for each
    /// language.
    /// </summary>
    private void LanguageTwins()
    {
        // Needed picks the rows that must have a text. It is true for every row except in Diag,
        // where rows with a key of 0 or less are left out.
        var twins = new (string Game, Func<SourceRow, bool> Needed)[]
        {
            ("Assets", _ => true), ("RewardType", _ => true), ("Hero", _ => true), ("HeroGroup", _ => true), ("Monster", _ => true),
            ("MonsterType", _ => true), ("Mon_Ability", _ => true), ("Structure", _ => true), ("Diag", r => r.Int(0) > 0),
            ("InAppShop", _ => true), ("Level", _ => true), ("Buff", _ => true), ("ContentUnlock", _ => true),
        };
        foreach (var (lang, sheets) in set.Langs)
        {
            // Null when the language lacks the sheet. The callers then use an empty set, so each
            // needed row is reported as having no text instead of the check failing.
            SourceSheet? L(string name) => sheets.FirstOrDefault(s => s.Info.Name == name);
            foreach (var (game, needed) in twins)
            {
                var keys = L(game)?.Rows.Select(r => r.Int(0)).ToHashSet() ?? new HashSet<int>();
                foreach (var row in Rows(game).Where(needed))
                    if (!keys.Contains(row.Int(0))) Error($"{lang}/{game}", null, game == "Assets" || game == "RewardType" || game == "InAppShop" ? "Idx" : "Index", $"no text for key {row.Int(0)}");
            }
            var texts = L("UI_Text")?.Rows.Select(r => r.GetString("UIKey")).ToHashSet(StringComparer.Ordinal) ?? new HashSet<string?>();
            // Two sources are joined: the fixed texts the program needs and every key of the
            // game's own UI_Text sheet.
            foreach (var key in RequiredTexts.Concat(Rows("UI_Text").Select(r => r.GetString("UIKey")!)))
                if (!texts.Contains(key)) Error($"{lang}/UI_Text", null, "UIKey", $"no text for {key}");
            var names = L("Global")?.Rows.Select(r => r.GetString("Index")).ToHashSet(StringComparer.Ordinal) ?? new HashSet<string?>();
            // Every language must name all languages, itself included, so three languages need
            // nine names.
            foreach (var code in set.Langs.Keys)
            {
                if (!names.Contains(code)) Error($"{lang}/Global", null, "Index", $"no name for the language {code}");
                if (!Rows("Global").Any(g => g.GetString("Index") == code)) Error("Global", null, "Index", $"the language {code} is not listed");
            }
        }
    }
}
