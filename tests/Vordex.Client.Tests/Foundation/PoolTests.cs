/*
 * Checks the pools for plain objects and for scene objects. Small recording types append a letter
 * for each callback, so a test can compare the whole order of calls as one string. The template
 * tests go through the static TemplatePoolingSystem, which notifies pooled components when it
 * spawns and despawns their object.
 */
using System.Numerics;
using GameEngine;
using Libs.Pool;
using Tarvo.Pool;

namespace Vordex.Client.Tests.Foundation;

public class PoolableObjectPoolTests
{
    private sealed class Bullet : IPoolableObject
    {
        public string Calls = "";
        public void New() => Calls += "N";
        public void Respawn() => Calls += "R";
    }

    [Fact]
    public void Hands_out_stored_objects_again_after_reset()
    {
        var pool = new ObjectPool<Bullet>(2);
        Assert.Equal((2, 0), (pool.Count, pool.NumActive));

        var a = pool.Spawn();
        pool.Spawn();
        var c = pool.Spawn();
        // The two stored objects were set up with New in advance and get Respawn when handed out.
        // The third is made on demand, so it has only New, and the pool grows to 3.
        Assert.Equal(("NR", "N", 3), (a.Calls, c.Calls, pool.Count));

        pool.Reset();
        // Reset makes all objects available again and starts from the first, which therefore gets
        // a second Respawn.
        Assert.Same(a, pool.Spawn());
        Assert.Equal(("NRR", 1), (a.Calls, pool.NumActive));
    }
}

public class SimpleObjPoolTests
{
    [Fact]
    public void A_full_pool_drops_returned_items_and_still_counts_them_back()
    {
        var resets = 0;
        // With room for one, a is stored and b is dropped. The reset callback still runs for both,
        // and both are counted back.
        var pool = new SimpleObjPool<List<int>>(1, _ => resets++);
        var a = pool.Get();
        var b = pool.Get();

        pool.Recycle(a);
        pool.Recycle(b);

        Assert.Equal((0, 1, 2), (pool.UsedCount, pool.StoredCount, resets));
        Assert.Same(a, pool.Get());
        Assert.Equal("SimpleObjPool: item=[System.Collections.Generic.List`1[System.Int32]], inUse=[1], restInPool=[0/1] ", pool.ToString());
    }
}

public sealed class TemplatePoolTests : EngineTest
{
    private sealed class Hears : Behaviour, IPoolableComponent
    {
        public string Calls = "";
        public void Spawned() => Calls += "S";
        public void Despawned() => Calls += "D";
    }

    private readonly Template template;

    public TemplatePoolTests()
    {
        Resources.RegisterTemplate("Prefabs/Fx", o => o.AddComponent<Hears>());
        template = Resources.Load<Template>("Prefabs/Fx")!;
    }

    [Fact]
    public void Despawned_objects_are_reused_oldest_first_and_placed_again()
    {
        // Prespawning runs each object through one spawn and despawn, which accounts for "SD"; the
        // real spawn adds the last "S". The total of two objects shows that nothing extra was
        // made, and the lower instance id that the older one came out first.
        TemplatePoolingSystem.Prespawn(template, 2);
        var first = TemplatePoolingSystem.Spawn(template, new Vector3(1, 2, 0), Quaternion.Identity);
        var second = TemplatePoolingSystem.Spawn(template);

        Assert.Equal(2, SceneObject.FindObjectsOfType<Hears>(includeInactive: true).Count);
        Assert.True(first.ActiveSelf && first.InstanceId < second.InstanceId);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);
        Assert.Equal("SDS", first.GetComponent<Hears>()!.Calls);

        Assert.True(TemplatePoolingSystem.Despawn(first));
        Assert.False(first.ActiveSelf);
        Assert.Same(first, TemplatePoolingSystem.Spawn(template));
    }

    [Fact]
    public void Foreign_objects_are_refused_with_the_exact_errors()
    {
        var stranger = new SceneObject("stranger");
        // The system and a single pool each refuse with false and their own error text, and
        // neither throws.
        Assert.False(TemplatePoolingSystem.Despawn(stranger));
        Assert.False(new TemplatePool().Despawn(stranger));
        Assert.Equal(["Object stranger not managed by pool system!", "This Object is not managed by this object pool!"], Errors);
    }

    [Fact]
    public void A_disposed_pool_destroys_its_free_scene_objects()
    {
        // The full name is needed because the imported namespaces bring in a different ObjectPool.
        var pool = new Libs.Utils.ObjectPool<SceneObject>(2, () => new SceneObject("pooled"));
        var taken = pool.Get();
        pool.Dispose();
        Host.Frame();
        // An object still out belongs to its taker, so disposing the pool leaves it alive.
        Assert.True(EngineObject.Alive(taken));
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Transform>(), t => t.GameObject != taken && t.GameObject!.Name == "pooled");
    }
}
