using System.Numerics;
using GameEngine;
using TBL.Sheet;

/// <summary>Where animation events put and take away the stage's effects (the stage controller).</summary>
public interface IStageEffects
{
    void AddEffect(string name, CEffect row, Vector3 pos, float scaleX, CharacterScript? effectTarget);
    void RemoveEffect(string name);
}

/// <summary>
/// Binds a unit's skeletal-animation component and turns the animations' timed events into stage effects,
/// by the unit template's <c>Effect</c> rows: rows with Action 1 add an effect at a bone, the others remove one.
/// </summary>
public class ObjectAnim
{
    public const int AddAction = 1;

    public SceneObject? go;
    public SkeletonAnimation? skeAni;
    public readonly Dictionary<string, List<CEffect>> addEffectDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<CEffect>> removeEffectDict = new(StringComparer.Ordinal);
    public CharacterScript? effectTarget;

    /// <summary>Receives the effects; the running stage controller unless set.</summary>
    public IStageEffects? Effects { get; set; }

    /// <summary>Whether the event notice of the component is listened to (only with at least one add row).</summary>
    public bool IsSubscribed { get; private set; }

    protected IStageEffects? EffectSink => Effects ?? LevelManager.Current;

    protected Skeleton? Skeleton => skeAni?.Skeleton;
    protected GameEngine.AnimationState? State => skeAni?.AnimationState;

    protected void Bind(SceneObject? target)
    {
        go = target;
        skeAni = target is not null && EngineObject.Alive(target) ? target.GetComponent<SkeletonAnimation>() : null;
        if (skeAni is { IsValid: false }) skeAni = null;
    }

    public void SetEffectTarget(CharacterScript cs) => effectTarget = cs;

    public void InitEffect(IReadOnlyList<CEffect>? effectData)
    {
        if (effectData is null || effectData.Count == 0) return;
        foreach (var row in effectData)
        {
            var dict = row.Action == AddAction ? addEffectDict : removeEffectDict;
            var key = row.Event ?? "";
            if (!dict.TryGetValue(key, out var list)) dict[key] = list = new List<CEffect>();
            list.Add(row);
        }
        if (addEffectDict.Count > 0 && skeAni is not null && !IsSubscribed)
        {
            skeAni.Event += HandleEvent;
            IsSubscribed = true;
        }
    }

    public string GetEffectName(CEffect row) => (go?.Name ?? "") + "_" + row.Effect;

    public virtual void HandleEvent(TrackEntry? entry, AnimationEventKey e)
    {
        var sink = EffectSink;
        if (addEffectDict.TryGetValue(e.Name, out var adds))
        {
            foreach (var row in adds)
            {
                var bone = Skeleton?.FindBone(row.Bone ?? "");
                if (bone is null) return;
                sink?.AddEffect(GetEffectName(row), row, bone.WorldPosition, go!.Transform.LocalScale.X, row.HasTarget == 1 ? effectTarget : null);
            }
        }
        if (removeEffectDict.TryGetValue(e.Name, out var removes))
            foreach (var row in removes) sink?.RemoveEffect(GetEffectName(row));
    }

    /// <summary>Starts an effect by event name from code, whether or not the event notice is listened to.</summary>
    public void MakeAndCallEffectEvent(string eventName) => HandleEvent(null, new AnimationEventKey(eventName, 0));

    /// <summary>The component's time scale: 0 when paused, else the stage's speed multiplier.</summary>
    protected void ApplyPause(bool isPause, float multiplier)
    {
        if (skeAni is null) return;
        skeAni.TimeScale = isPause ? 0f : MathF.Max(0f, multiplier);
    }
}
