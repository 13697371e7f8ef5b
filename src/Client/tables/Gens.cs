/*
 * Derives lookup groupings, such as rewards by RewardID or buffs by Group, from the sheet indexes
 * of one game set. Reader.Built calls the public constructor with the reader itself, so the sheet
 * indexes must be in place by then. The groupings are built one after another, each walking a
 * single sheet once. An exception ends that chain without reaching the caller: IsComplete stays
 * false, Reader.Built records "Gens" as a failure, and Manager.Load then refuses the whole set.
 */
using TBL.Sheet;

namespace TBL;

/// <summary>
/// The groupings built once from a game set: every dictionary keeps its keys in the order of first
/// appearance in the sheet, and its lists in row order unless sorted below.
/// </summary>
public sealed class Gens
{
    /// <summary>
    /// Held by Reader.Gens until Built replaces it. The instance is shared, so a row added here
    /// would show up in other readers.
    /// </summary>
    internal static readonly Gens Empty = new();

    /// <summary>
    /// Each grouping starts empty, so reading one after a failed build finds no keys instead of
    /// null.
    /// </summary>
    public _C.Reward Reward { get; private set; } = new();
    public _C.Hero Hero { get; private set; } = new();
    public _C.InApp InApp { get; set; } = new();
    public _C.Flag Flag { get; private set; } = new();
    public _C.Structure Structure { get; private set; } = new();
    public _C.AssetGroup AssetGroup { get; private set; } = new();
    public _C.Buff Buff { get; private set; } = new();

    /// <summary>False when a grouping failed and the later ones were left empty.</summary>
    public bool IsComplete { get; }

    private Gens() { }

    public Gens(Reader reader)
    {
        try
        {
            // A property is assigned only after its grouping's constructor returns, so a failure
            // never leaves one half filled. If Flag throws, the four before it are filled, while
            // Flag, Structure and Buff stay empty.
            AssetGroup = new _C.AssetGroup(reader);
            Reward = new _C.Reward(reader);
            Hero = new _C.Hero(reader);
            InApp = new _C.InApp(reader);
            Flag = new _C.Flag(reader);
            Structure = new _C.Structure(reader);
            Buff = new _C.Buff(reader);
            IsComplete = true;
        }
        catch (Exception e)
        {
            TableLog.Error(e.StackTrace ?? e.ToString());
        }
    }

    /// <summary>
    /// SheetSet.Build returns null for a sheet that failed; throwing here turns that null into a
    /// failed grouping.
    /// </summary>
    private static T Need<T>(T? index, string name) where T : class =>
        index ?? throw new InvalidOperationException($"The sheet '{name}' is not loaded.");

    private static void Append<TRow>(OrderedDictionary<int, List<TRow>> groups, int key, TRow row)
    {
        // Adding the list on first sight of a key fixes the key order: rows with keys 5, 3, 5 give
        // keys 5, 3, with two rows under 5.
        if (!groups.TryGetValue(key, out var list)) groups.Add(key, list = new List<TRow>());
        list.Add(row);
    }

    /// <summary>Holder of the grouping types.</summary>
    public sealed class _C
    {
        private _C() { }

        /// <summary>RewardID → CompGroup → rows.</summary>
        public sealed class Reward : OrderedDictionary<int, Reward.RewardGroup>
        {
            public sealed class RewardGroup : OrderedDictionary<int, List<CReward>> { }

            public Reward() { }

            public Reward(Reader reader)
            {
                foreach (var row in Need(reader.Reward, "Reward").Values)
                {
                    // Three rows of RewardID 7 with CompGroup 1, 2, 1 give one group holding two
                    // rows under 1 and one under 2.
                    if (!TryGetValue(row.RewardID, out var group)) Add(row.RewardID, group = new RewardGroup());
                    Append(group, row.CompGroup, row);
                }
            }
        }

        /// <summary>HeroGroup → heroes, leaving out Type 2.</summary>
        public sealed class Hero : OrderedDictionary<int, List<CHero>>
        {
            public Hero() { }

            public Hero(Reader reader)
            {
                // A HeroGroup whose heroes are all Type 2 gets no key at all.
                foreach (var row in Need(reader.Hero, "Hero").Values)
                    if (row.Type != 2) Append(this, row.HeroGroup, row);
            }
        }

        /// <summary>Store product code (GooglePlay or AppStore) → shop row; a code may appear only once.</summary>
        public sealed class InApp : OrderedDictionary<string, CInAppShop>
        {
            public InApp() : base(StringComparer.Ordinal) { }

            /// <summary>
            /// Chains to the parameterless constructor to keep its ordinal, case-sensitive
            /// comparer.
            /// </summary>
            public InApp(Reader reader) : this()
            {
                foreach (var row in Need(reader.InAppShop, "InAppShop").Values)
                {
                    // Empty codes are skipped, or two rows without one would collide. Add throws
                    // on a repeated code, also when both columns of one row hold the same code,
                    // and that ends the build.
                    if (!string.IsNullOrEmpty(row.GooglePlay)) Add(row.GooglePlay, row);
                    if (!string.IsNullOrEmpty(row.AppStore)) Add(row.AppStore, row);
                }
            }
        }

        /// <summary>FlagGroup → flags.</summary>
        public sealed class Flag : OrderedDictionary<int, List<CFlag>>
        {
            public Flag() { }

            public Flag(Reader reader)
            {
                foreach (var row in Need(reader.Flag, "Flag").Values) Append(this, row.FlagGroup, row);
            }
        }

        /// <summary>Structure Group → structures.</summary>
        public sealed class Structure : OrderedDictionary<int, List<CStructure>>
        {
            public Structure() { }

            public Structure(Reader reader)
            {
                // No row is filtered out, so Group 0 is a key like any other.
                foreach (var row in Need(reader.Structure, "Structure").Values) Append(this, row.Group, row);
            }
        }

        /// <summary>Non-zero AssetGroup → assets, highest AssetPriority first (stable, so payment order is reproducible).</summary>
        public sealed class AssetGroup : OrderedDictionary<int, List<CAssets>>
        {
            public AssetGroup() { }

            public AssetGroup(Reader reader)
            {
                foreach (var row in Need(reader.Assets, "Assets").Values)
                    if (row.AssetGroup != 0) Append(this, row.AssetGroup, row);
                // The keys are copied first, so no enumeration is running while entries are
                // replaced. Priorities 1, 5, 5 put the second row first, then the third, then the
                // first.
                foreach (var key in Keys.ToList()) this[key] = this[key].OrderByDescending(a => a.AssetPriority).ToList();
            }
        }

        /// <summary>Buff Group → buffs by Order ascending (stable).</summary>
        public sealed class Buff : OrderedDictionary<int, List<CBuff>>
        {
            public Buff() { }

            public Buff(Reader reader)
            {
                foreach (var row in Need(reader.Buff, "Buff").Values) Append(this, row.Group, row);
                // Only the lists are sorted; the keys keep their first-appearance order.
                foreach (var key in Keys.ToList()) this[key] = this[key].OrderBy(b => b.Order).ToList();
            }
        }
    }
}
