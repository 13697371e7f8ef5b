/*
 * Supplies small models, effect rows and a recording sink, so animation tests can run without the
 * shipped data. Skinned turns one of the JSON models into a scene object with a skeleton, and
 * Effects builds rows to go with it. RecordingEffects takes the place of the stage and turns each
 * call into a line of text that a test can compare.
 */
using System.Numerics;
using Google.FlatBuffers;
using GameEngine;
using TBL.Sheet;

namespace Vordex.Client.Tests.BattleLook;

/// <summary>Small models and rows for the animation and interface tests.</summary>
public static class LookFixtures
{
    /// <summary>
    /// Only run_F and attack_F carry events, and die_water exists only as a B clip, so a test that
    /// waits for a step or a hit has to play the F clip.
    /// </summary>
    public const string CharacterModel = """
        { "height": 1.0,
          "bones": { "root": { "x": 0, "y": 0 }, "hand": { "x": 0.3, "y": 0.5 }, "info": { "x": 0, "y": 1.2 } },
          "skins": [ "Soldier_B", "Soldier_R", "Lancer_01" ],
          "animations": {
            "idle_F": { "duration": 1.0 }, "idle_B": { "duration": 1.0 },
            "run_F": { "duration": 0.6, "events": [ { "t": 0.3, "name": "step" } ] }, "run_B": { "duration": 0.6 },
            "attack_F": { "duration": 0.5, "events": [ { "t": 0.2, "name": "hit" } ] }, "attack_B": { "duration": 0.5 },
            "die_F": { "duration": 0.8 }, "die_B": { "duration": 0.8 }, "die_water_B": { "duration": 0.8 },
            "victory": { "duration": 1.0 },
            "join_F": { "duration": 0.3 }, "join_B": { "duration": 0.3 },
            "get_F": { "duration": 0.3 }, "get_B": { "duration": 0.3 },
            "jump_F": { "duration": 0.4 }, "jump_B": { "duration": 0.4 } } }
        """;

    /// <summary>
    /// Break raises shake_cam halfway, at 0.25 of its 0.5 seconds. The only bone is info, so rows
    /// for this model cannot use hand or root.
    /// </summary>
    public const string StructureModel = """
        { "height": 1.0, "bones": { "info": { "x": 0, "y": 1.5 } },
          "animations": { "Idle": { "duration": 1 }, "On": { "duration": 0.5 }, "Off": { "duration": 0.5 },
            "IdleAlt": { "duration": 1 }, "Break": { "duration": 0.5, "events": [ { "t": 0.25, "name": "shake_cam" } ] },
            "clear_01": { "duration": 1 } } }
        """;

    /// <summary>
    /// The name serves twice: as the object's name and, with .json added, as the source name given
    /// to the parser.
    /// </summary>
    public static SceneObject Skinned(string json, string name = "Unit")
    {
        var o = new SceneObject(name);
        var skeleton = o.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(SkeletonModel.Parse(json, name + ".json"));
        return o;
    }

    /// <summary>Effect rows: (action, event, bone, effect, hasTarget).</summary>
    public static List<CEffect> Effects(params (int action, string evt, string bone, string effect, int hasTarget)[] rows)
    {
        // The row type is a view over a FlatBuffer, so rows are made by writing a sheet and
        // reading it back. The strings are created as arguments, before the row's own table is
        // begun, because FlatBuffers does not allow nesting them.
        var b = new FlatBufferBuilder(256);
        // Rows are numbered from 1 and carry "Unit", which is also the default object name of
        // Skinned.
        var offsets = rows.Select((r, i) => CEffect.CreateCEffect(b, i + 1, b.CreateString("Unit"), r.action, b.CreateString(r.evt),
            b.CreateString(r.bone), b.CreateString(r.effect), 0, 0, r.hasTarget)).ToArray();
        b.Finish(Effect.CreateEffect(b, Effect.CreateRowsVector(b, offsets)).Value);
        var sheet = Effect.GetRootAsEffect(b.DataBuffer);
        return Enumerable.Range(0, sheet.RowsLength).Select(j => sheet.Rows(j)!.Value).ToList();
    }
}

/// <summary>Records the effects animation events make and take away.</summary>
public sealed class RecordingEffects : IStageEffects
{
    /// <summary>
    /// Lines stay in call order, and tests clear the list between phases to look at one phase
    /// alone.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Invariant format with at most two decimals keeps the text equal on every machine, for
    /// example "add Unit_hit at (1.5,2) x1 target:False". The target is recorded only as present or
    /// absent.
    /// </summary>
    public void AddEffect(string name, CEffect row, Vector3 pos, float scaleX, CharacterScript? effectTarget) =>
        Calls.Add(FormattableString.Invariant($"add {name} at ({pos.X:0.##},{pos.Y:0.##}) x{scaleX} target:{effectTarget is not null}"));

    public void RemoveEffect(string name) => Calls.Add("remove " + name);
}
