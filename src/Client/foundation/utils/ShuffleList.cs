namespace Core.Utils;

/// <summary>A list that can shuffle itself.</summary>
public class ShuffleList<T> : List<T>
{
    public ShuffleList()
    {
    }

    public ShuffleList(IEnumerable<T> items) : base(items)
    {
    }

    /// <summary>Moves a uniformly chosen element of the unshuffled front to the end, until every element moved once.</summary>
    public void Shuffle() => Shuffle(new Random());

    internal void Shuffle(Random random)
    {
        for (var n = Count; n >= 1; n--)
        {
            var at = random.Next(n);
            var item = this[at];
            Add(item);
            RemoveAt(at);
        }
    }
}
