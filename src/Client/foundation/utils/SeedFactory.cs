using GameEngine;
using Libs.Utils;

/// <summary>
/// Fixed random sequences from built-in text resources (JSON lists of integers). They live in a
/// folder of their own: the "Seeds" folder belongs to the seed tables, which are read by integer name.
/// </summary>
public sealed class SeedFactory : Singleton<SeedFactory>
{
    public const string ResourceFormat = "SeedLists/random.{0}";
    public const int FirstId = 1001;
    public const int LastId = 1005;

    public List<int> Keys { get; } = [];
    public Dictionary<int, string> Map { get; } = [];

    private SeedFactory()
    {
    }

    public void LoadFromAsset()
    {
        Keys.Clear();
        Map.Clear();
        for (var id = FirstId; id <= LastId; id++)
        {
            var asset = Resources.Load<TextAsset>(string.Format(ResourceFormat, id));
            if (asset is null) continue;
            Map[id] = asset.Text;
            Keys.Add(id);
            LibLog.Info("Seeds.LoadFromAsset(). Idx:" + id);
        }
    }

    /// <summary>A sequence over table <paramref name="idx"/> from <paramref name="pos"/>; a missing table is replaced by one chosen at random.</summary>
    /// <exception cref="InvalidOperationException">No table is loaded at all.</exception>
    /// <exception cref="InvalidDataException">The table is not a JSON list of integers.</exception>
    public Random Get(int idx, int pos)
    {
        if (!Map.TryGetValue(idx, out var json))
        {
            if (Keys.Count == 0) throw new InvalidOperationException("SeedFactory.Get. no seed table is loaded");
            idx = Keys[System.Random.Shared.Next(Keys.Count)];
            json = Map[idx];
        }
        var list = JsonLib.Decode<List<int>>(json)
            ?? throw new InvalidDataException($"SeedFactory.Get. table {idx} is not a list of integers");
        return new Random(idx, pos, list);
    }

    /// <summary>A cursor over one table that starts again at the end.</summary>
    public sealed class Random(int idx, int pos, List<int> list)
    {
        public int Idx { get; } = idx;
        public int Pos { get; set; } = pos;
        public List<int> List { get; } = list;

        /// <exception cref="InvalidOperationException">The table is empty.</exception>
        public int Next()
        {
            if (List.Count == 0) throw new InvalidOperationException($"SeedFactory.Random.Next. table {Idx} is empty");
            if (Pos >= List.Count || Pos < 0) Pos = 0;
            return List[Pos++];
        }

        /// <summary>A drawn number brought into the range: its remainder (sign of the drawn number) plus the smaller bound.</summary>
        public int Get(int min, int max)
        {
            if (min == max) return min;
            return Next() % (Math.Abs(max - min) + 1) + Math.Min(min, max);
        }

        /// <summary>The integer rule on the bounds in thousandths; the result rounded to 2 decimals.</summary>
        public float Get(float min, float max)
        {
            if (min == max) return min;
            var a = (int)Math.Round(Math.Round(min, 3) * 1000);
            var b = (int)Math.Round(Math.Round(max, 3) * 1000);
            if (a > b) (a, b) = (b, a);
            var thousandths = a == b ? a : Get(a, b);
            return (float)Math.Round(thousandths / 1000.0, 2);
        }
    }
}
