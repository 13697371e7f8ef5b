using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class ContactTrackerTests
{
    private readonly ContactTracker _tracker = new();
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
        var others = new[] { Circle(7, 1, 0, 1, 0), Circle(2, -1, 0, 1, 0), Circle(5, 0, 1, 1, 0) };
        _tracker.Step([.. others, hub], _exits, _enters);
        Assert.Equal(["2-4", "4-5", "4-7"], _enters.Select(p => $"{p.Low.Id}-{p.High.Id}"));

        others[0].Participates = false;
        others[1].Shape.SetInvalid("gone");
        _tracker.Step([.. others, hub], _exits, _enters);
        Assert.Equal(["2-4", "4-7"], _exits.Select(p => $"{p.Low.Id}-{p.High.Id}"));
        Assert.Empty(_enters);

        others[0].Participates = true;
        _tracker.Step([.. others, hub], _exits, _enters);
        Assert.Equal(["4-7"], _enters.Select(p => $"{p.Low.Id}-{p.High.Id}"));
    }

    private static ContactProxy Circle(int id, float x, float y, float r, int body, bool trigger = true)
    {
        var proxy = new ContactProxy(id) { BodyId = body, IsTrigger = trigger };
        proxy.Shape.SetCircle(new Vector2(x, y), r);
        return proxy;
    }
}
