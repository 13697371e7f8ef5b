/*
 * Tests 2D trigger contacts, point queries and pointer exits through a running engine host. Make
 * creates an object with a collider, an optional rigid body and a ContactRecorder, and the
 * recorders it adds share one _log, so the log shows the order of notices across objects.
 * Host.Frame or Host.Frames then runs the physics pass, and a test compares the log with the
 * expected lines. Some tests replace Host to get a fresh engine; they must do so before making the
 * objects they use.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

/// <summary>Records trigger notices as "receiver:kind own>other".</summary>
public sealed class ContactRecorder : Behaviour, ITriggerContactHandler2D
{
    public List<string> Log { get; set; } = new();
    /// <summary>
    /// Chooses which of the two notice routes is logged: the overridden trigger messages when true,
    /// the handler interface when false. Both routes run, so without the switch each contact would
    /// be logged twice.
    /// </summary>
    public bool Plain { get; set; }

    protected override void OnTriggerEnter2D(Collider2D other) { if (Plain) Log.Add($"{Name}:enter {other.Name}"); }
    protected override void OnTriggerExit2D(Collider2D other) { if (Plain) Log.Add($"{Name}:exit {other.Name}"); }

    public void OnTriggerEntered(Collider2D own, Collider2D other) { if (!Plain) Log.Add($"{Name}:enter {own.Name}>{other.Name}"); }
    public void OnTriggerExited(Collider2D own, Collider2D other) { if (!Plain) Log.Add($"{Name}:exit {own.Name}>{other.Name}"); }
}

public sealed class Physics2DTests : EngineTestBase
{
    private readonly List<string> _log = new();

    [Fact]
    public void A_body_crossing_a_static_box_gives_each_side_one_enter_and_one_exit()
    {
        var box = Make("box", new Vector3(2, 0, 0), new BoxCollider2D { Size = new Vector2(1, 1) });
        var walker = Make("walker", new Vector3(0, 0, 0), new CircleCollider2D { Radius = 0.25f }, body: true);
        box.GetComponent<ContactRecorder>()!.Plain = true;
        for (int i = 0; i < 20; i++)
        {
            // The box spans x from 1.5 to 2.5 and the radius is 0.25, so they overlap between 1.25
            // and 2.75. That gives an enter at step 7 (x = 1.4) and an exit at step 14 (x = 2.8).
            walker.Transform.Position = new Vector3(i * 0.2f, 0.1f, 0);
            Host.Frame();
        }
        Assert.Equal(["box:enter walker", "walker:enter walker>box", "box:exit walker", "walker:exit walker>box"], _log);
    }

    [Fact]
    public void Static_colliders_never_report_each_other()
    {
        Make("a", Vector3.Zero, new CircleCollider2D { Radius = 1 });
        Make("b", new Vector3(0.5f, 0, 0), new BoxCollider2D());
        Host.Frames(3);
        Assert.Empty(_log);
        // The pair is not merely silent; it is not held as a contact at all.
        Assert.Equal(0, Physics2D.ContactCount);
    }

    // A disabled collider's object is still active and hears its exit; an inactive or destroyed one does not.
    [Theory]
    [InlineData("disable", "stay:exit stay>gone|gone:exit gone>stay")]
    [InlineData("deactivate", "stay:exit stay>gone")]
    [InlineData("destroy", "stay:exit stay>gone")]
    public void Leaving_the_pass_while_overlapping_gives_an_exit_and_coming_back_a_fresh_enter(string how, string exits)
    {
        var stay = Make("stay", Vector3.Zero, new CircleCollider2D { Radius = 1 }, body: true);
        var gone = Make("gone", new Vector3(0.5f, 0, 0), new CircleCollider2D { Radius = 1 });
        Host.Frames(3);
        // Three frames of overlap give one enter per side. The stay object was made first, so its
        // side is told first.
        Assert.Equal(["stay:enter stay>gone", "gone:enter gone>stay"], _log);
        _log.Clear();

        var collider = gone.GetComponent<CircleCollider2D>()!;
        switch (how)
        {
            case "disable": collider.Enabled = false; break;
            case "deactivate": gone.SetActive(false); break;
            case "destroy": EngineObject.Destroy(gone); break;
        }
        Host.Frames(2);
        Assert.Equal(exits.Split('|'), _log);
        _log.Clear();

        // A destroyed object cannot come back, so the second half applies only to the other two
        // cases.
        if (how == "destroy") return;
        if (how == "disable") collider.Enabled = true; else gone.SetActive(true);
        Host.Frames(2);
        Assert.Equal(["stay:enter stay>gone", "gone:enter gone>stay"], _log);
    }

    // Only behaviours that override a trigger message are called; an override inherited from a base class counts.
    [Theory]
    [InlineData("both", "listener:enter wall|listener:exit wall")]
    [InlineData("inherited", "listener:enter wall|listener:exit wall")]
    [InlineData("exit", "listener:exit wall")]
    public void Trigger_messages_reach_the_behaviours_that_override_them(string kind, string expected)
    {
        var listener = Make("listener", Vector3.Zero, new CircleCollider2D { Radius = 0.5f }, body: true);
        // The cast in the last arm gives the switch the common type Behaviour, as the listeners do
        // not all derive from one another.
        listener.AddComponent(kind switch
        {
            "both" => new MessageListener { Log = _log },
            "inherited" => new InheritedListener { Log = _log },
            _ => (Behaviour)new ExitListener { Log = _log },
        });
        var wall = Make("wall", new Vector3(0.5f, 0, 0), new BoxCollider2D());
        Host.Frame();
        wall.Transform.Position = new Vector3(5, 0, 0);
        Host.Frame();
        // Make also put a ContactRecorder on both objects. Its entries contain '>', so this filter
        // leaves only what the listener wrote.
        Assert.Equal(expected.Split('|'), _log.Where(e => !e.Contains('>')));
    }

    private class MessageListener : Behaviour
    {
        public List<string> Log { get; set; } = new();
        protected override void OnTriggerEnter2D(Collider2D other) => Log.Add($"{Name}:enter {other.Name}");
        protected override void OnTriggerExit2D(Collider2D other) => Log.Add($"{Name}:exit {other.Name}");
    }

    /// <summary>
    /// Declares nothing of its own, so a search limited to methods declared on the exact type would
    /// miss its overrides.
    /// </summary>
    private sealed class InheritedListener : MessageListener
    {
    }

    private sealed class ExitListener : Behaviour
    {
        public List<string> Log { get; set; } = new();
        protected override void OnTriggerExit2D(Collider2D other) => Log.Add($"{Name}:exit {other.Name}");
    }

    [Fact]
    public void A_side_destroyed_earlier_in_the_pass_hears_nothing_more()
    {
        var hunter = Make("hunter", Vector3.Zero, new CircleCollider2D { Radius = 1 }, body: true);
        var prey = Make("prey", new Vector3(0.5f, 0, 0), new CircleCollider2D { Radius = 1 });
        var other = Make("other", new Vector3(-0.5f, 0, 0), new CircleCollider2D { Radius = 1 });
        // The hunter's side of the first pair is told before the prey's, so the prey is already
        // destroyed when its own turn comes. The hunter's contact with the third object is still
        // reported to both sides.
        hunter.AddComponent(new Eater { Victim = prey });
        Host.Frame();
        Assert.Equal(["hunter:enter hunter>prey", "hunter:enter hunter>other", "other:enter other>hunter"], _log);
        Assert.NotNull(other);
    }

    private sealed class Eater : Behaviour, ITriggerContactHandler2D
    {
        public SceneObject? Victim { get; set; }
        public void OnTriggerEntered(Collider2D own, Collider2D other) { if (other.GameObject == Victim) EngineObject.Destroy(Victim); }
        public void OnTriggerExited(Collider2D own, Collider2D other) { }
    }

    [Fact]
    public void Contacts_reach_the_body_object_and_colliders_sharing_a_body_ignore_each_other()
    {
        // The feet object has no body of its own and so belongs to the unit's body. The unit and
        // feet circles coincide, yet no contact between them may appear in the log.
        var unit = Make("unit", Vector3.Zero, new CircleCollider2D { Radius = 0.5f }, body: true);
        var feet = Make("feet", Vector3.Zero, new CircleCollider2D { Radius = 0.5f });
        feet.Transform.SetParent(unit.Transform);
        // The sight object has its own body: its contacts stay its own.
        var sight = Make("sight", Vector3.Zero, new CircleCollider2D { Radius = 3 }, body: true);
        sight.Transform.SetParent(unit.Transform);
        var rock = Make("rock", new Vector3(2, 0, 0), new CircleCollider2D { Radius = 0.2f });
        Host.Frame();
        // Pairs come in creation order. For feet against sight, the collider's own object hears
        // first, then the object holding its body, which is why the unit logs "feet>sight". The
        // rock touches only the sight circle: it is 2 away, within 3.2 but beyond the 0.7 that
        // unit and feet reach.
        Assert.Equal([
            "unit:enter unit>sight", "sight:enter sight>unit",
            "feet:enter feet>sight", "unit:enter feet>sight", "sight:enter sight>feet",
            "sight:enter sight>rock", "rock:enter rock>sight",
        ], _log);
        Assert.NotNull(rock);
    }

    [Fact]
    public void A_circle_grows_with_the_larger_world_scale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(1, 3, 1);
        var circle = Make("circle", Vector3.Zero, new CircleCollider2D { Radius = 0.5f }, body: true);
        // With false the child takes on the parent's scale. The larger factor, 3, makes the radius
        // 1.5, which reaches the far circle, whose near edge is at x = 1.3. Scaling by x alone
        // would leave 0.5 and no contact.
        circle.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Make("far", new Vector3(1.4f, 0, 0), new CircleCollider2D { Radius = 0.1f });
        Host.Frame();
        Assert.Contains("far:enter far>circle", _log);
    }

    [Fact]
    public void Point_queries_give_every_collider_there_in_creation_order()
    {
        // The names run against the creation order on purpose: "late" is made first and must come
        // first in the result.
        var late = Make("late", Vector3.Zero, new BoxCollider2D { Size = new Vector2(4, 4) });
        // Not a trigger, and still expected among the hits: point queries do not ask for one.
        var early = Make("early", Vector3.Zero, new CircleCollider2D { Radius = 1, IsTrigger = false });
        var off = Make("off", Vector3.Zero, new CircleCollider2D { Radius = 1 });
        var hidden = Make("hidden", Vector3.Zero, new CircleCollider2D { Radius = 1 });
        var dying = Make("dying", Vector3.Zero, new CircleCollider2D { Radius = 1 });
        var away = Make("away", new Vector3(9, 9, 0), new CircleCollider2D { Radius = 1 });
        // No frame runs between these changes and the query, so disabling, deactivating and
        // destroying must all count at once.
        off.GetComponent<CircleCollider2D>()!.Enabled = false;
        hidden.SetActive(false);
        EngineObject.Destroy(dying);

        var hits = Physics2D.OverlapPointAll(new Vector2(0.5f, 0.5f));
        Assert.Equal(["late", "early"], hits.Select(h => h.Collider.Name));
        Assert.All(hits, h => Assert.Equal(new Vector2(0.5f, 0.5f), h.Point));
        // This point is inside the box, which reaches 2 each way, but outside the circle of radius
        // 1.
        Assert.Equal("late", Physics2D.OverlapPoint(new Vector2(1.9f, 1.9f))!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 5)));
        Assert.NotNull(early); Assert.NotNull(away);
    }

    [Theory]
    [InlineData("radius")]
    [InlineData("nan")]
    public void A_bad_shape_overlaps_nothing_and_is_warned_about_once(string fault)
    {
        // The probe has a body and a radius of 5, so a good shape at the origin would give a
        // contact; the empty log therefore comes from the bad shape alone.
        Make("probe", Vector3.Zero, new CircleCollider2D { Radius = 5 }, body: true);
        var bad = Make("bad", Vector3.Zero, new CircleCollider2D { Radius = fault == "radius" ? 0 : 1 });
        if (fault == "nan") bad.Transform.Position = new Vector3(float.NaN, 0, 0);
        Host.Frames(5);
        Assert.Empty(_log);
        // Five frames pass over the same bad collider, and exactly one warning may remain.
        Assert.Single(Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("Physics2D.Step. collider:bad"));
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void The_same_seeded_run_gives_the_same_event_log()
    {
        var first = SeededRun(42);
        // A fresh host keeps the objects of the first run out of the second, where they would add
        // contacts.
        Host = StartHost();
        var second = SeededRun(42);
        // Two empty logs would also be equal, so the run must first prove that it is busy.
        Assert.True(first.Count > 50, $"only {first.Count} events");
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_pointer_leaving_a_collider_is_told_to_its_object()
    {
        var input = new ScriptedInputSource();
        // The host must have the scripted input before the camera and the area are made, since
        // those belong to the running host.
        Host = StartHost(input: input);
        new SceneObject("camera").AddComponent<StageCamera>();
        var area = Make("area", Vector3.Zero, new CircleCollider2D { Radius = 1 });
        var watcher = area.AddComponent<PointerWatcher>();
        input.PointerPosition = new Vector2(360, 640); // the screen centre: world (0, 0)
        // The pointer first has to be over the circle, as only a collider it was on can be left.
        Host.Frames(2);
        Assert.Equal(0, watcher.Exits);
        input.PointerPosition = new Vector2(10, 10);
        Host.Frames(2);
        // The pointer stays away for two frames but is reported as leaving only once.
        Assert.Equal(1, watcher.Exits);
    }

    private sealed class PointerWatcher : Behaviour, IPointerExitHandler2D
    {
        public int Exits { get; private set; }
        public void OnPointerExit2D(Collider2D collider) => Exits++;
    }

    private List<string> SeededRun(int seed)
    {
        _log.Clear();
        var random = new Random(seed);
        var movers = new List<(SceneObject go, Vector2 velocity)>();
        for (int i = 0; i < 200; i++)
        {
            // The draws from random come in a fixed order: position, shape, rotation, then
            // velocity for movers. Adding or moving one shifts all later values for the same seed.
            var at = new Vector3(random.NextSingle() * 20, random.NextSingle() * 20, 0);
            // Every fourth object gets a body and moves, 50 of the 200; the remaining 150 are
            // static and can only be met by movers.
            bool moving = i % 4 == 0;
            ShapeCollider2D shape = (i % 3) switch
            {
                0 => new CircleCollider2D { Radius = 0.2f + random.NextSingle() * 0.5f },
                1 => new BoxCollider2D { Size = new Vector2(0.3f + random.NextSingle(), 0.3f + random.NextSingle()) },
                _ => new PolygonCollider2D { Points = [new(-0.4f, -0.3f), new(0.4f, -0.3f), new(0, 0.5f)] },
            };
            var go = Make($"c{i}", at, shape, body: moving);
            go.Transform.LocalRotationZ = random.NextSingle() * 90;
            // Each axis moves at most 0.15 per frame, or 9 units over 60 frames, in a field 20
            // wide, so movers pass many neighbours.
            if (moving) movers.Add((go, new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.3f));
        }
        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var (go, v) in movers) go.Transform.Position += new Vector3(v, 0);
            Host.Frame();
        }
        // Returns a copy, because the next run clears the shared _log and would otherwise empty
        // this result too.
        return [.. _log];
    }

    private SceneObject Make(string name, Vector3 at, ShapeCollider2D collider, bool body = false)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        if (body) go.AddComponent<Rigidbody2D>();
        go.AddComponent(collider);
        // The recorder gets the test's own list, not a copy, so clearing _log in a test also
        // resets what the recorders have written.
        go.AddComponent(new ContactRecorder { Log = _log });
        return go;
    }
}
