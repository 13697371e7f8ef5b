/*
 * Checks the transform tree: how world placement follows from the parents, what re-parenting
 * keeps, sibling order, and activation passed down from a parent. The tests build small
 * hierarchies of SceneObjects and read the results straight away, without running frames.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests;

public sealed class TransformTests : EngineTestBase
{
    /// <summary>
    /// Compares by distance, because rotation leaves small rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_rotation_and_position_of_the_parents()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalRotationZ = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child").Transform;
        // Passing false leaves the child's local values alone, so it takes on the parent's scale
        // and rotation.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 2, 0), child.Position);       // (1,0) scaled by 2, turned a quarter, moved by 10
        Assert.Equal(90, child.RotationZ, 3);
        Near(new Vector3(2, 2, 1), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        // Back through the parent: the offset (0,4) turned back a quarter is (4,0), and divided by
        // scale 2 it is (2,0).
        child.Position = new Vector3(10, 4, 0);             // a world move updates the local placement
        Near(new Vector3(2, 0, 0), child.LocalPosition);
        parent.Position = new Vector3(0, 0, 0);             // moving the parent moves the cached child
        Near(new Vector3(0, 4, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Re_parenting_keeps_world_or_local_placement(bool worldPositionStays)
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 5, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 2, 0);
        b.LocalRotationZ = 30;

        // With true the world position (1,2) stays; with false it becomes the local one, so the
        // world position is (5+1, 5+2) = (6,7).
        b.SetParent(a, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 0), b.Position);
            Assert.Equal(30, b.RotationZ, 3);
        }
        else
        {
            Near(new Vector3(1, 2, 0), b.LocalPosition);
            Near(new Vector3(6, 7, 0), b.Position);
        }
        Assert.Same(a, b.Parent);
        Assert.Same(a.GameObject!.Scene, b.GameObject!.Scene);
    }

    [Fact]
    public void Children_keep_their_order_and_a_transform_cannot_become_its_own_ancestor()
    {
        var root = new SceneObject("root").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("k" + i).Transform).ToList();
        foreach (var k in kids) k.SetParent(root);
        kids[2].SetAsFirstSibling();
        Assert.Equal(["k2", "k0", "k1"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        // Index 5 is past the end of three children and is clamped to the last place, 2.
        kids[2].SetSiblingIndex(5);
        Assert.Equal(2, kids[2].GetSiblingIndex());

        // Both a descendant and the transform itself are refused as parent, and the failed calls
        // must leave root without one.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(kids[0]));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        Assert.Null(root.Parent);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var events = new List<string>();
        var off = new SceneObject("off");
        off.SetActive(false);
        var obj = new SceneObject("obj");
        obj.AddComponent(new Recorder { Events = events });
        // Drops the events from adding the component, so that only those caused by the two moves
        // are compared.
        events.Clear();
        obj.Transform.SetParent(off.Transform);
        Assert.False(obj.ActiveInHierarchy);
        // No SetActive is called on obj itself; leaving the inactive parent is enough to bring it
        // back.
        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal(["r:OnDisable", "r:OnEnable"], events);
    }
}
