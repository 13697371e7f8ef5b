/*
 * Holds the state and default behaviour that stage objects share, with virtual methods for
 * subclasses to replace. A hit runs from React through Battle to IncrementCp, which limits the
 * loss and hands the new power to UpdateCp; Battle then calls Die if nothing is left. UpdateCp
 * also refreshes the attached interface, so power and label change together. Die is empty here, so
 * what death looks like is up to the subclass.
 */
using System.Numerics;
using App.Enum;
using GameEngine;

/// <summary>The base of every stage object: its scene object, its combat power (0 dead, −1 alive without power)
/// and its attached interface.</summary>
public class ObjectScript
{
    public static readonly Vector3 JIGGLE_VEC = new(0, 0, 0.001f);

    public int index;
    public int combatPower;
    public IObjectUI? objUi;
    public SceneObject? go;
    public Renderer? renderer;
    public Vector3 spawnPos;
    public JiggleState jiggleState = JiggleState.NoMove;

    /// <summary>Whether the scene object exists (not destroyed or waiting to be).</summary>
    public bool HasObject => go is not null && EngineObject.Alive(go);

    public virtual void React(CharacterScript cs, int pt) => Battle(pt);

    public virtual void Battle(int pt)
    {
        // Zero or negative damage is ignored, so it can neither heal nor trigger Die.
        if (pt <= 0) return;
        IncrementCp(-pt);
        if (!IsAlive()) Die(true);
    }

    public virtual void KO()
    {
        // Written directly, without UpdateCp, so the label keeps its text and visibility until
        // something else changes them.
        combatPower = 0;
        Die(true);
    }

    public virtual int GetCP() => Math.Max(combatPower, 0);

    public virtual bool IsAlive() => combatPower != 0;

    public virtual int IncrementCp(int pt)
    {
        // The loss stops at the power left: 30 with −50 applies −30 and leaves 0. A unit at −1
        // counts as 0 here, so a call without gain leaves it at 0, which IsAlive reads as dead.
        var applied = Math.Max(-GetCP(), pt);
        UpdateCp(GetCP() + applied);
        return applied;
    }

    public virtual void ResetCP() { }

    public virtual void Die(bool isDefaultDieAnim) { }

    public virtual void UpdateSortingOrder()
    {
        if (!HasObject || !go!.ActiveInHierarchy || renderer is null) return;
        // A local height of −1.25 gives 1125 and one of 2 gives 800, so the lower object draws in
        // front.
        renderer.SortingOrder = SortingOrderAt(go.Transform.LocalPosition.Y);
    }

    /// <summary>Lower on the screen draws in front: round-half-even(−100·y) + 1000.</summary>
    public static int SortingOrderAt(float localY) => (int)MathF.Round(-100f * localY, MidpointRounding.ToEven) + 1000;

    public virtual void UpdatePos()
    {
        // The point passed on is local to the parent; ObjectUI converts it through its PointSpace.
        if (HasObject && objUi is not null) objUi.UpdatePos(go!.Transform.LocalPosition);
    }

    public virtual void Destroy()
    {
        if (HasObject) EngineObject.Destroy(go);
        objUi?.Destroy();
    }

    public virtual void OnCircleTriggerEnter2D(Collider2D other) { }

    public virtual void OnCircleTriggerExit2D(Collider2D other) { }

    public virtual void ShowLos(bool isActive) { }

    public void UpdateCp(int pt)
    {
        combatPower = pt;
        objUi?.UpdateCpText(pt, 0, false);
        ToggleCpActive(combatPower > 0);
    }

    public void ToggleCpActive(bool active) => objUi?.ShowCP(active, GetCP() > 0);

    public void ShowSkillEffect(bool isStrong, bool isWeak) => objUi?.ShowAbilEffect(isStrong, isWeak);

    public void HideSkillEffect() => objUi?.HideAbilEffect();

    public void StartJiggle() => jiggleState = JiggleState.MoveOut;

    /// <summary>
    /// Needs two calls after StartJiggle: the first moves the object by JIGGLE_VEC, the second
    /// moves it back, and later calls do nothing.
    /// </summary>
    public void UpdateJiggle()
    {
        if (!HasObject) return;
        switch (jiggleState)
        {
            case JiggleState.MoveOut:
                go!.Transform.Position += JIGGLE_VEC;
                jiggleState = JiggleState.MoveIn;
                break;
            case JiggleState.MoveIn:
                go!.Transform.Position -= JIGGLE_VEC;
                jiggleState = JiggleState.NoMove;
                break;
        }
    }
}
