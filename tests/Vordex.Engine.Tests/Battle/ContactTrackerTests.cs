/*
 * Checks that the tracker turns successive sets of colliders into enter and exit events, and that
 * it finds the same pairs as a brute-force search. The tests build proxies by hand, call Step once
 * per frame and read the two lists it fills. One tracker serves a whole test, because an event is
 * the difference between two successive steps. The small scenes have answers worked out by hand;
 * the last test moves 120 walkers for 80 frames and compares with AllPairs.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class ContactTrackerTests
{
    private readonly ContactTracker _tracker = new();
    /// <summary>
    /// Step replaces the contents of both lists: the first test logs them after each of 30 frames
    /// and still sees one enter and one exit.
    /// </summary>
    private readonly List<ContactPair> _exits = new();
    private readonly List<ContactPair> _enters = new();

    [Fact]
    public void A_lasting_overlap_reports_once_when_it_begins_and_once_when_it_ends()
    {
        var mover = Circle(1, 0, 0, 0.5f, body: 1);
        var wall = Circle(2, 3, 0, 0.5f, body: 0);
        var log = new List<string>();
        for (int frame = 0; frame < 30; frame++)
        {
            // The wall stands at x = 3 and the radii add up to 1. At frame 8 the distance is
            // exactly 1, and touching is not overlapping; frame 9 gives 0.75, the enter. At frame
            // 16 the distance is 1 again on the far side, the exit.
            mover.Shape.SetCircle(new Vector2(frame * 0.25f, 0), 0.5f);
            _tracker.Step([mover, wall], _exits, _enters);
            log.AddRange(_exits.Select(p => $"exit {p.Low.Id}-{p.High.Id} @{frame}"));
            log.AddRange(_enters.Select(p => $"enter {p.Low.Id}-{p.High.Id} @{frame}"));
        }
        Assert.Equal(["enter 1-2 @9", "exit 1-2 @16"], log);
    }

    [Theory]
    [InlineData(0, 0, true, true, false)]   // static against static
    [InlineData(5, 5, true, true, false)]   // one body
    [InlineData(1, 0, false, false, false)] // neither is a trigger
    [InlineData(1, 0, false, true, true)]
    [InlineData(1, 2, true, true, true)]    // two bodies
    public void Pairs_report_only_with_a_body_on_one_side_and_a_trigger(int bodyA, int bodyB, bool triggerA, bool triggerB, bool reported)
    {
        var a = Circle(1, 0, 0, 1, bodyA, triggerA);
        var b = Circle(2, 0.5f, 0, 1, bodyB, triggerB);
        _tracker.Step([a, b], _exits, _enters);
        Assert.Equal(reported ? 1 : 0, _enters.Count);
    }

    [Fact]
    public void Events_come_in_id_order_and_a_leaving_collider_gives_its_exits()
    {
        var hub = Circle(4, 0, 0, 10, body: 9);
        // Collider 5 also overlaps 7 and 2, but all three have body 0, so only pairs with the hub
        // may report. The ids are out of order here to show that Step sorts by low id, then high
        // id.
        var others = new[] { Circle(7, 1, 0, 1, 0), Circle(2, -1, 0, 1, 0), Circle(5, 0, 1, 1, 0) };
        _tracker.Step([.. others, hub], _exits, _enters);
        Assert.Equal(["2-4", "4-5", "4-7"], _enters.Select(p => $"{p.Low.Id}-{p.High.Id}"));

        // Ids 7 and 2 drop out in two different ways, and both must end their pairs although
        // nothing moved. Only 7 comes back below, so the final count of 2 stands for 4-5 and 4-7.
        others[0].Participates = false;
        others[1].Shape.SetInvalid("gone");
        _tracker.Step([.. others, hub], _exits, _enters);
        Assert.Equal(["2-4", "4-7"], _exits.Select(p => $"{p.Low.Id}-{p.High.Id}"));
        Assert.Empty(_enters);

        others[0].Participates = true;
        _tracker.Step([.. others, hub], _exits, _enters);
        Assert.Equal(["4-7"], _enters.Select(p => $"{p.Low.Id}-{p.High.Id}"));

        // A collider listed twice counts once.
        _tracker.Step([hub, .. others, others[0], hub], _exits, _enters);
        Assert.Empty(_exits);
        Assert.Empty(_enters);
        Assert.Equal(2, _tracker.PairCount);
    }

    // Scenes that a broad phase can get wrong, each checked frame by frame against testing every pair.
    //   wide / tall: spread along x or y, so the sweep runs on either axis
    //   stretch:     the spread turns from x to y while shapes keep overlapping
    //   resize:      shapes grow and shrink under their neighbours
    //   toggle:      colliders drop out (disabled, bad shape) and come back
    //   shuffled:    the colliders come in no particular id order
    [Theory]
    [InlineData("wide", 1)]
    [InlineData("tall", 2)]
    [InlineData("stretch", 3)]
    [InlineData("resize", 4)]
    [InlineData("toggle", 5)]
    [InlineData("shuffled", 6)]
    public void Every_frame_reports_what_testing_every_pair_reports(string scene, int seed)
    {
        var random = new Random(seed);
        // ToList keeps one set of walkers; a lazy query would build new ones, and draw new random
        // numbers, on each pass.
        var walkers = Enumerable.Range(1, 120).Select(id => new Walker(id, random, scene)).ToList();
        var reference = new HashSet<(int, int)>();
        int reported = 0;
        for (int frame = 0; frame < 80; frame++)
        {
            foreach (var w in walkers) w.Place(frame, random, scene);
            var input = scene == "shuffled" ? walkers.Select(w => w.Proxy).OrderBy(_ => random.Next()).ToList() : walkers.Select(w => w.Proxy).ToList();
            _tracker.Step(input, _exits, _enters);

            var now = AllPairs(walkers.Select(w => w.Proxy).ToList());
            // Pairs held last frame but not now are exits, and the reverse are enters. Order sorts
            // tuples by low id, then high id, the order the tracker must give.
            var exits = reference.Except(now).Order().Select(p => $"{p.Item1}-{p.Item2}");
            var enters = now.Except(reference).Order().Select(p => $"{p.Item1}-{p.Item2}");
            Assert.Equal(exits, _exits.Select(p => $"{p.Low.Id}-{p.High.Id}"));
            Assert.Equal(enters, _enters.Select(p => $"{p.Low.Id}-{p.High.Id}"));
            Assert.Equal(now.Count, _tracker.PairCount);
            reported += _exits.Count + _enters.Count;
            reference = now;
        }
        // Guards against a scene so quiet that comparing empty lists would pass.
        Assert.True(reported > 100, $"only {reported} events");
    }

    /// <summary>
    /// Tests pairs in both directions, but a.Id &lt; b.Id keeps one of them, so each pair is stored
    /// as (low, high).
    /// </summary>
    private static HashSet<(int, int)> AllPairs(List<ContactProxy> proxies)
    {
        var pairs = new HashSet<(int, int)>();
        foreach (var a in proxies)
            foreach (var b in proxies)
                if (a.Id < b.Id && a.Participates && b.Participates && ContactProxy.MayPair(a, b) && a.Shape.Overlaps(b.Shape))
                    pairs.Add((a.Id, b.Id));
        return pairs;
    }

    private sealed class Walker
    {
        private readonly Vector2 _start, _velocity;
        private readonly float _size;
        private readonly bool _circle;

        public Walker(int id, Random random, string scene)
        {
            // Every third walker is static, and the rest share bodies 1 to 7: ids 1 and 8 both get
            // body 2 and so may not pair. Every fifth is no trigger.
            Proxy = new ContactProxy(id) { BodyId = id % 3 == 0 ? 0 : id % 7 + 1, IsTrigger = id % 5 != 0 };
            var spread = scene == "tall" ? new Vector2(3, 30) : new Vector2(30, 3);
            _start = new Vector2(random.NextSingle(), random.NextSingle()) * spread;
            _velocity = (new Vector2(random.NextSingle(), random.NextSingle()) - new Vector2(0.5f)) * 0.6f;
            _size = 0.3f + random.NextSingle() * 1.5f;
            _circle = id % 2 == 0;
        }

        public ContactProxy Proxy { get; }

        public void Place(int frame, Random random, string scene)
        {
            var at = _start + _velocity * frame;
            // Width turns into height as frames pass: at frame 40 a walker with x = 20 stands at x
            // = 10, raised by 10.
            if (scene == "stretch") at = new Vector2(at.X * (1 - frame / 80f), at.X * frame / 80f + at.Y);
            float size = scene == "resize" ? _size * (0.5f + random.NextSingle()) : _size;
            Proxy.Participates = scene != "toggle" || random.Next(4) != 0;
            // The shape turns bad independently of Participates, so both kinds of dropout mix. A
            // later Place that gets past this line sets a good shape again.
            if (scene == "toggle" && random.Next(10) == 0) { Proxy.Shape.SetInvalid("gone"); return; }
            if (_circle) { Proxy.Shape.SetCircle(at, size / 2); return; }
            float turn = frame * 0.1f + Proxy.Id;
            var (sin, cos) = MathF.SinCos(turn);
            // u and v are perpendicular half-axes, giving a turned rectangle of size by two thirds
            // of size, with its corners listed in order around the edge.
            var u = new Vector2(cos, sin) * size / 2;
            var v = new Vector2(-sin, cos) * size / 3;
            Proxy.Shape.SetPolygon([at - u - v, at + u - v, at + u + v, at - u + v]);
        }
    }

    private static ContactProxy Circle(int id, float x, float y, float r, int body, bool trigger = true)
    {
        var proxy = new ContactProxy(id) { BodyId = body, IsTrigger = trigger };
        proxy.Shape.SetCircle(new Vector2(x, y), r);
        return proxy;
    }
}
