/*
 * Checks how StageCreator turns stage layouts into the Object, Spawn and Path rows. Layouts are
 * built in memory as scene trees with Child, exported into a temporary folder and compared as
 * whole file text, so column order, number format and line ends all count. Other tests cover
 * layouts that must be refused before anything is written, and the helpers for structure rows and
 * lists.
 */
using System.Numerics;
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleLook;

public sealed class StageExportTests : BattleTest
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the folder is unique to it. It is only named
    /// here, not created, which lets the refusal test assert that the export left no folder behind.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "stage-export-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // A refused export leaves no folder, so its existence is checked before deleting.
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
        base.Dispose();
    }

    /// <summary>
    /// The position is relative to the parent, since the parent is set first. Without a type id the
    /// object gets no ObjInfo, and its exported type is 0.
    /// </summary>
    private static SceneObject Child(SceneObject root, string name, string tag, Vector3 pos, int? typeId = null, float scale = 1)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        if (typeId is { } id) o.AddComponent<ObjInfo>().TypeId = id;
        return o;
    }

    /// <summary>
    /// Mixes objects that must be exported with two that must not: the untagged note and the
    /// inactive enemy. The castle's spawn parent lies at a height of 0.5, which must turn up in its
    /// spawn row.
    /// </summary>
    private static SceneObject Layout()
    {
        var root = new SceneObject("12");
        Child(root, "hero", "Start", new Vector3(-1.5f, 2, 0), 1);
        Child(root, "note", "Untagged", Vector3.Zero);
        Child(root, "sleeping", "Enemy", Vector3.Zero, 502).SetActive(false);
        Child(root, "goblin", "Enemy", new Vector3(0.25f, -3, 0), 501);
        var path = Child(root, "patrol", "Path", new Vector3(1, 1, 0));
        Child(path, "w1", "Untagged", Vector3.Zero);
        Child(path, "w2", "Untagged", new Vector3(2, -1, 0));
        var castle = Child(root, "castle", "Castle", new Vector3(0, 4, 2), 2001, 1.5f);
        var ground = Child(root, "ground", "Untagged", new Vector3(0, 0.5f, 0));
        castle.GetComponent<ObjInfo>()!.spawnParent = ground.Transform;
        return root;
    }

    [Fact]
    public void A_layout_exports_its_exact_object_spawn_and_path_rows()
    {
        var creator = new StageCreator { homeDir = _out };
        creator.WriteObject([("12", Layout())]);
        // An object's key is the layout number times 100 plus its place among the exported
        // objects, from 1201 to 1204; skipped objects use up no number. The Castle tag is written
        // as Structure, and the seventh column is 1 for the enemy alone.
        Assert.Equal(
            "1201,12,1,Start,1,1201,0,1,1\r\n1202,12,1,Enemy,501,1202,1,1,1\r\n1203,12,1,Path,0,1203,0,1,1\r\n1204,12,1,Structure,2001,1204,0,1.5,1.5\r\n",
            File.ReadAllText(Path.Combine(_out, "Object.csv")));
        // The last column is the height of the spawn parent: 0.5 for the castle, 0 for objects
        // without one.
        Assert.Equal("1201,-1.5,2,0,0\r\n1202,0.25,-3,0,0\r\n1203,1,1,0,0\r\n1204,0,4,2,0.5\r\n", File.ReadAllText(Path.Combine(_out, "Spawn.csv")));
        // Waypoint keys are the path's key times 1000 plus a counter. Their positions stay
        // relative to the path, so w2 is (2,-1) and not (3,0).
        Assert.Equal("1203001,1203,0,0,0\r\n1203002,1203,2,-1,0\r\n", File.ReadAllText(Path.Combine(_out, "Path.csv")));
    }

    [Fact]
    public void Layouts_are_written_in_name_order()
    {
        var one = new SceneObject("3");
        Child(one, "a", "Start", Vector3.Zero);
        var two = new SceneObject("2");
        Child(two, "b", "Peasant", Vector3.Zero);
        // Passed in as 3 then 2, yet the rows of layout 2 must come first in the file.
        new StageCreator { homeDir = _out }.WriteObject([("3", one), ("2", two)]);
        Assert.Equal("201,2,1,Peasant,0,201,0,1,1\r\n301,3,1,Start,0,301,0,1,1\r\n", File.ReadAllText(Path.Combine(_out, "Object.csv")));
    }

    /// <summary>
    /// The limits follow from the keys: two digits are left for objects and three for waypoints, so
    /// 100 and 1000 are the first counts that no longer fit. Layout 30000 gives object key 3000001,
    /// whose waypoint keys would start at 3000001001, beyond the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string> Refusals => new()
    {
        { "12", root => Child(root, "a,b", "Start", Vector3.Zero), "comma or a line break" },
        { "12", root => Child(root, "a", "Sta\nrt", Vector3.Zero), "comma or a line break" },
        { "12", root => { for (var i = 0; i < 100; i++) Child(root, "p" + i, "Peasant", Vector3.Zero); }, "at most 99" },
        { "12", root => { var p = Child(root, "p", "Path", Vector3.Zero); for (var i = 0; i < 1000; i++) Child(p, "w", "Untagged", Vector3.Zero); }, "at most 999" },
        { "abc", root => Child(root, "a", "Start", Vector3.Zero), "not a positive layout number" },
        { "30000", root => Child(root, "a", "Start", Vector3.Zero), "would overflow" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_layout_that_does_not_fit_the_rows_is_refused_and_nothing_is_written(string id, Action<SceneObject> build, string message)
    {
        var root = new SceneObject(id);
        build(root);
        var ex = Assert.Throws<StageExportException>(() => new StageCreator { homeDir = _out }.WriteObject([(id, root)]));
        Assert.Contains(message, ex.Message);
        // Even the folder must be missing, so the checks have to finish before the first write and
        // no partial export can remain.
        Assert.False(Directory.Exists(_out));
    }

    [Fact]
    public void Structure_rows_and_a_repeated_key_in_a_structure_list()
    {
        var template = new SceneObject("Castle_01") { Tag = "Castle" };
        template.AddComponent<ObjInfo>().TypeId = 2001;
        template.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
        // The template path is put together from the tag and the name, and the scale is written
        // once for both axes.
        Assert.Equal("2001,Castle,Castle_01,,,1.25,,Prefabs/OBJ/Castle/Castle_01,0\r\n",
            new StageCreator().ReadObj("Castle", "Castle_01", template));

        Directory.CreateDirectory(_out);
        var list = Path.Combine(_out, "list.csv");
        File.WriteAllText(list, "1,a\n2,b\nlonely\n1,c\n");
        Assert.Throws<StageExportException>(() => StageCreator.ReadStructure(list));
        // The same text without the repeated key is accepted, so the repeat caused the refusal;
        // the line without a comma is skipped.
        File.WriteAllText(list, "1,a\n2,b\nlonely\n");
        Assert.Equal(["1", "2"], StageCreator.ReadStructure(list).Keys.Order());
    }
}
