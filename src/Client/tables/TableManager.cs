using System.Globalization;
using App.Enum;
using TBL.Sheet;

/// <summary>
/// The battle's door to the tables: the constant getters, and six lookups derived once from the
/// game set loaded at the moment of construction.
/// </summary>
public class TableManager
{
    private readonly LoadObject m_ObjectSet;
    private readonly LoadPath m_PathSet;
    private readonly LoadEffect m_EffectSet;
    private readonly LoadDiag m_DiagSet;
    private readonly LoadAbilityCount m_AbilityCountSet;
    private readonly LoadAbilityType m_AbilityTypeSet;

    public LoadObject ObjectSet => m_ObjectSet;
    public LoadPath PathSet => m_PathSet;
    public LoadEffect EffectSet => m_EffectSet;
    public LoadDiag DiagSet => m_DiagSet;
    public LoadAbilityCount AbilityCountSet => m_AbilityCountSet;
    public LoadAbilityType AbilityTypeSet => m_AbilityTypeSet;

    public TableManager()
    {
        var tbl = Sheet.TBL ?? throw new InvalidOperationException("TableManager. the tables are not loaded");
        m_ObjectSet = new LoadObject(Need(tbl.Object, "Object"));
        m_PathSet = new LoadPath(Need(tbl.Path, "Path"));
        m_EffectSet = new LoadEffect(Need(tbl.Effect, "Effect"));
        m_DiagSet = new LoadDiag(Need(tbl.Diag, "Diag"));
        m_AbilityCountSet = new LoadAbilityCount(Need(tbl.AbilityType, "AbilityType"));
        m_AbilityTypeSet = new LoadAbilityType(Need(tbl.AbilityType, "AbilityType"));
    }

    private static T Need<T>(T? index, string name) where T : class =>
        index ?? throw new InvalidOperationException($"TableManager. the sheet {name} is not loaded");

    public static string GetConstString(string key) => ConstString(LoadedConsts("GetConstString"), key, "GetConstString");

    public static int GetConstInt(string key) => ConstInt(LoadedConsts("GetConstInt"), key, "GetConstInt");

    public static float GetConstFloat(string key) => ConstFloat(LoadedConsts("GetConstFloat"), key, "GetConstFloat");

    // The one reading of constants: the battle (above), the screens' Util and the local actions' BaseImpl
    // all come here, so a value reads alike everywhere. A missing row is logged when a getter is named.

    /// <summary>The row's text when its type is exactly "string"; "" otherwise.</summary>
    public static string ConstString(TBL.Const? consts, string key, string? getter = null) =>
        ConstValue(consts, key, "string", getter) ?? "";

    /// <summary>The row's value read by <see cref="ParseInt"/> when its type is exactly "int"; 0 otherwise.</summary>
    public static int ConstInt(TBL.Const? consts, string key, string? getter = null) =>
        ConstValue(consts, key, "int", getter) is { } value ? ParseInt(value) : 0;

    /// <summary>The row's value read by <see cref="ParseFloat"/> when its type is exactly "float"; 0 otherwise.</summary>
    public static float ConstFloat(TBL.Const? consts, string key, string? getter = null) =>
        ConstValue(consts, key, "float", getter) is { } value ? ParseFloat(value) : 0f;

    /// <summary>A decimal integer with optional blanks and sign, in the invariant culture; 0 when it does not parse.</summary>
    public static int ParseInt(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>A decimal number with optional blanks, sign, group separators and exponent, in the invariant culture; 0 when it
    /// does not parse. A number that is not finite ("NaN", "Infinity", or one too large for a float) is 0 too, and logged.</summary>
    public static float ParseFloat(string? value)
    {
        if (!TryParseNumber(value, out var v)) return 0f;
        if (float.IsFinite(v)) return v;
        TBL.TableLog.Error("TableManager.ParseFloat. not a finite number: " + value);
        return 0f;
    }

    /// <summary>Whether <paramref name="value"/> is a finite float constant as <see cref="ParseFloat"/> reads it.</summary>
    public static bool IsFiniteFloat(string? value) => TryParseNumber(value, out var v) && float.IsFinite(v);

    private static bool TryParseNumber(string? value, out float v) =>
        float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out v);

    private static TBL.Const LoadedConsts(string getter) =>
        Sheet.TBL?.Const ?? throw new InvalidOperationException($"{getter}. the Const sheet is not loaded");

    private static string? ConstValue(TBL.Const? consts, string key, string type, string? getter)
    {
        if (consts == null || !consts.TryGetValue(key, out CConst row))
        {
            if (getter != null) TBL.TableLog.Error($"{getter} Not Found : {key}");
            return null;
        }
        return row.Type == type ? row.Value ?? "" : null;
    }

    /// <summary>A HeroAbility by member name without regard to case, or by number; None when neither.</summary>
    public static HeroAbility ParseAbility(string? text)
    {
        if (string.IsNullOrEmpty(text)) return HeroAbility.None;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return (HeroAbility)number;
        return EnumText.ParseOrDefault<HeroAbility>(text);
    }

    private static void Append<TKey, TRow>(OrderedDictionary<TKey, List<TRow>> groups, TKey key, TRow row) where TKey : notnull
    {
        if (!groups.TryGetValue(key, out var list)) groups.Add(key, list = new List<TRow>());
        list.Add(row);
    }

    /// <summary>Stage objects by LevelID (rows with a negative LevelID belong to no stage).</summary>
    public sealed class LoadObject : OrderedDictionary<int, List<CObject>>
    {
        public LoadObject(TBL.Object rows)
        {
            foreach (var row in rows.Values)
                if (row.LevelID >= 0) Append(this, row.LevelID, row);
        }

        public List<CObject> GetList(int level) => TryGetValue(level, out var list) ? list : new List<CObject>();
    }

    /// <summary>Path points by PathID, in row order (rows with a negative PathID belong to no path).</summary>
    public sealed class LoadPath : OrderedDictionary<int, List<CPath>>
    {
        public LoadPath(TBL.Path rows)
        {
            foreach (var row in rows.Values)
                if (row.PathID >= 0) Append(this, row.PathID, row);
        }

        public List<CPath> GetList(int pathId) => TryGetValue(pathId, out var list) ? list : new List<CPath>();
    }

    /// <summary>Animation-event effects by owner template; rows missing Prefab, Event, Bone or Effect are left out.</summary>
    public sealed class LoadEffect : OrderedDictionary<string, List<CEffect>>
    {
        public LoadEffect(TBL.Effect rows) : base(StringComparer.Ordinal)
        {
            foreach (var row in rows.Values)
            {
                if (string.IsNullOrEmpty(row.Prefab) || string.IsNullOrEmpty(row.Event)
                    || string.IsNullOrEmpty(row.Bone) || string.IsNullOrEmpty(row.Effect)) continue;
                Append(this, row.Prefab, row);
            }
        }

        public List<CEffect> GetList(string prefab) => TryGetValue(prefab, out var list) ? list : new List<CEffect>();
    }

    /// <summary>Idle lines by speaker (DivisionValue) with their weight totals.</summary>
    public sealed class LoadDiag : OrderedDictionary<int, List<CDiag>>
    {
        public readonly OrderedDictionary<int, int> diagDiviTotalRand = new();

        public LoadDiag(TBL.Diag rows)
        {
            foreach (var row in rows.Values)
            {
                if (row.Index <= 0) continue;
                if (!ContainsKey(row.DivisionValue)) diagDiviTotalRand[row.DivisionValue] = 0;
                Append(this, row.DivisionValue, row);
                // Negative weights never count, so a pool's total cannot turn negative.
                if (row.Rand > 0) diagDiviTotalRand[row.DivisionValue] += row.Rand;
            }
        }

        /// <summary>One line of the speaker, picked by weight with the shared random; "" when it has none or no weight.</summary>
        public string GetRandDiag(int divisionValue)
        {
            if (!diagDiviTotalRand.TryGetValue(divisionValue, out var total) || total <= 0) return "";
            var r = TBL.TableEnvironment.Current.Random.Range(0, total);
            var sum = 0;
            foreach (var row in this[divisionValue])
            {
                if (row.Rand <= 0) continue;
                sum += row.Rand;
                if (r < sum)
                {
                    var langs = Sheet.Langs ?? throw new InvalidOperationException("LoadDiag.GetRandDiag. the texts are not loaded");
                    return langs.Diag![row.Index].Diag ?? "";
                }
            }
            return "";
        }
    }

    /// <summary>Abilities whose value is a count (ValueType 2), in first-appearance order.</summary>
    public sealed class LoadAbilityCount : List<HeroAbility>
    {
        public LoadAbilityCount(TBL.AbilityType rows) => AddRange(Collect(rows, row => row.ValueType == 2));
        public bool IsAbilityCount(HeroAbility ability) => Contains(ability);
    }

    /// <summary>Abilities that are applied (ApplyType 1), in first-appearance order.</summary>
    public sealed class LoadAbilityType : List<HeroAbility>
    {
        public LoadAbilityType(TBL.AbilityType rows) => AddRange(Collect(rows, row => row.ApplyType == 1));
        public bool IsAbilityType(HeroAbility ability) => Contains(ability);
    }

    private static List<HeroAbility> Collect(TBL.AbilityType rows, Func<CAbilityType, bool> keep)
    {
        var found = new List<HeroAbility>();
        foreach (var row in rows.Values)
        {
            if (string.IsNullOrEmpty(row.AbilityType)) continue;
            var ability = ParseAbility(row.AbilityType);
            if (ability != HeroAbility.None && keep(row) && !found.Contains(ability)) found.Add(ability);
        }
        return found;
    }
}
