using System.Collections;
using App.Enum;
using GameEngine;

/// <summary>A monster's sight and chase: a unit entering its sight area while play runs is chased until one of
/// them falls or the monster is stopped.</summary>
public partial class EnemyScript
{
    public CharacterScript? chaseTarget;
    public LOSTrigger? losT;
    private Routine? _chaseRoutine;

    /// <summary>Gives the monster its sight area when its row has a sight.</summary>
    public void ReadSkill()
    {
        if (info.Sight <= 0 || !HasObject) return;
        LOSTrigger.EnsureTemplate();
        var sight = ResourceManager.CreateResource(LOSTrigger.TemplatePath);
        sight.Transform.SetParent(go!.Transform, worldPositionStays: false);
        losT = sight.GetComponent<LOSTrigger>();
        losT?.Initialize(OnCircleTriggerEnter2D, OnCircleTriggerExit2D, info.Sight);
    }

    public bool IsChasing() => chaseTarget is not null && chaseTarget.IsAlive();

    public override void OnCircleTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject?.Tag is nameof(GOTag.Player) or nameof(GOTag.Follower)) Lvm?.PlayerDetected(Chase, other);
    }

    /// <summary>Runs after <paramref name="cs"/> until one of them falls or the monster is stopped. A monster chases
    /// only the living: a fallen soldier lying in its sight does not stop its patrol.</summary>
    public void Chase(CharacterScript cs)
    {
        if (IsChasing() || !IsAlive() || !cs.IsAlive()) return;
        chaseTarget = cs;
        SetOffTrack(true);
        charMove?.Stop();
        ChangeCharSpeed(StageSpeedMultiplier);
        if (UnitRoutines is { } host)
        {
            if (_chaseRoutine is not null) host.StopRoutine(_chaseRoutine);
            _chaseRoutine = host.StartRoutine(ChaseRoutine(cs));
        }
        objUi?.ShowExc(true);
    }

    private IEnumerator ChaseRoutine(CharacterScript target)
    {
        while (IsAlive() && target.IsAlive() && ReferenceEquals(chaseTarget, target))
        {
            if (target.HasObject) charMove?.Chase(target.go!.Transform.Position, Time.DeltaTime);
            yield return null;
        }
        _chaseRoutine = null;
        if (ReferenceEquals(chaseTarget, target)) SetStopped(false);
    }

    public void ForceExitChase()
    {
        chaseTarget = null;
        objUi?.ShowExc(false);
        if (_chaseRoutine is not null) UnitRoutines?.StopRoutine(_chaseRoutine);
        _chaseRoutine = null;
    }

    public override void SetStopped(bool isEnd)
    {
        base.SetStopped(isEnd);
        ForceExitChase();
    }

    public override void ChangeCharSpeed(float multiplier)
    {
        if (charMove is not null) charMove.ChangeSpeed((IsChasing() ? info.ChaseMoveSpeed : info.MoveSpeed) * multiplier);
        charAnim?.UpdateTimeScale();
    }

    public void SetLosTActive(bool isActive) => losT?.SetColliderActive(isActive);

    public void SetShowLosActive(bool isActive) => losT?.SetShowLosColliderActive(isActive);

    public bool IsShowLosTriggered(Collider2D collider) => IsAlive() && losT is not null && losT.IsShowLosTriggered(collider);

    public override void ShowLos(bool isActive)
    {
        if ((!isActive || IsAlive()) && losT is not null) losT.SetVisualActive(isActive);
    }
}
