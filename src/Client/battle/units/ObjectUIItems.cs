/*
 * Implements the elements that ObjectUI creates and drives. The base class supplies guarded
 * helpers to show, hide, place and destroy an object, and StandardUIItem connects them to the
 * virtual operations. Subclasses add what sets them apart: a label with a gauge, a pair of marks,
 * or a bubble with a timer. A timed bubble's Show starts a routine that waits for a time from the
 * constants table and then calls Hide.
 */
using System.Collections;
using System.Numerics;
using GameEngine;
using GameEngine.Tweening;

/// <summary>An element of a unit's attached interface, placed in one of the screen's world-space layers.</summary>
public class ObjectUIItem : Behaviour
{
    public virtual void Show() { }
    public virtual void Hide() { }
    public virtual void UpdatePos(Vector3 pos) { }
    public virtual void DestroyGO() { }

    /// <summary>
    /// Elements live apart from their unit and may be destroyed first, so the helpers check this
    /// before touching the object.
    /// </summary>
    protected bool Exists => GameObject is { } o && EngineObject.Alive(o);

    protected void ShowObject()
    {
        if (Exists) GameObject!.SetActive(true);
    }

    protected void HideObject()
    {
        if (Exists) GameObject!.SetActive(false);
    }

    protected void PlaceAt(Vector3 pos)
    {
        if (!Exists) return;
        GameObject!.Transform.Position = pos;
        // The world rotation is reset on each placement, which keeps the element upright even
        // under a rotated parent.
        GameObject.Transform.Rotation = Quaternion.Identity;
    }

    protected void DestroyObject()
    {
        if (Exists) EngineObject.Destroy(GameObject!);
    }
}

/// <summary>An element with the four standard operations.</summary>
public class StandardUIItem : ObjectUIItem
{
    public override void Show() => ShowObject();
    public override void Hide() => HideObject();
    public override void UpdatePos(Vector3 pos) => PlaceAt(pos);
    public override void DestroyGO() => DestroyObject();
}

/// <summary>The combat-power label, with the growth gauge of structures whose power grows over time.</summary>
public sealed class CPDisplay : StandardUIItem
{
    public Color grey = new(0.612f, 0.612f, 0.612f, 1f);
    public IText? cpText;
    public SceneObject? gaugeGO;
    public IFill? gaugeFill;
    public float maxGauge;

    public void UpdateCpText(string points, bool isBelowBaseCp)
    {
        if (cpText is null) return;
        cpText.Text = points;
        cpText.Color = isBelowBaseCp ? grey : Color.White;
    }

    public void ShowIf(bool active, bool alive)
    {
        // A request to show is refused for a unit without power, so a dead unit's label goes away
        // whatever the caller asks.
        if (active && alive) Show();
        else Hide();
    }

    /// <summary>
    /// Changes the full period, not the fill: a period of 10 with 0.5 becomes 5, and the fill
    /// follows at the next UpdateGauge.
    /// </summary>
    public void ChangeSpeed(float multiplier) => maxGauge *= multiplier;

    public void SetMaxGauge(float max) => maxGauge = max;

    public void UpdateGauge(float remaining)
    {
        // A gauge without a period has nothing to show.
        if (maxGauge <= 0 || remaining >= maxGauge) return;
        // Fills as the remaining time runs down: a period of 10 with 4 left gives 0.6. At or above
        // the full period the method has already returned, leaving the last fill in place.
        SetGaugeFill((maxGauge - remaining) / maxGauge);
    }

    public void SetGaugeFill(float fill)
    {
        if (gaugeFill is not null) gaugeFill.Fill = fill;
    }

    public void ShowGauge(bool isShow)
    {
        if (gaugeGO is not null && EngineObject.Alive(gaugeGO)) gaugeGO.SetActive(isShow);
    }
}

/// <summary>The strong/weak mark against the hero being drawn.</summary>
public sealed class AbilityEffectIcon : StandardUIItem
{
    public IText? cpText;
    public SceneObject? strongIcon, weakIcon;

    public void UpdateCpText(int points)
    {
        if (cpText is not null) cpText.Text = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetIcon(bool isStrong, bool isWeak)
    {
        if (strongIcon is null || weakIcon is null) return;
        // Weak wins when both flags are set, so the two symbols never show together.
        strongIcon.SetActive(!isWeak && isStrong);
        weakIcon.SetActive(isWeak);
    }
}

/// <summary>A bubble that hides itself a while after it was last shown.</summary>
public abstract class TimedBubble : StandardUIItem
{
    public Routine? hideRoutine;

    protected abstract string WaitConst { get; }

    public override void Show()
    {
        if (!Exists) return;
        ShowObject();
        OnShown();
        // The earlier wait has to be stopped, or a bubble shown again would be hidden at the first
        // showing's time. Showing again therefore starts the full wait anew.
        StopRoutine(hideRoutine);
        hideRoutine = StartRoutine(WaitHideBubble());
    }

    protected virtual void OnShown() { }

    public IEnumerator WaitHideBubble()
    {
        yield return new WaitForSeconds(TableManager.GetConstFloat(WaitConst));
        // Cleared before Hide, since this routine is ending and a later Show must not try to stop
        // it.
        hideRoutine = null;
        Hide();
    }
}

/// <summary>A speech bubble with a text, drawn a little above the unit's label point.</summary>
public abstract class TextBubble : TimedBubble
{
    public IText? text;
    public Vector3 posOffset;

    /// <summary>
    /// A text set beforehand is kept; otherwise the first WorldText on the object or below it is
    /// used, which the plain templates place on a child.
    /// </summary>
    protected override void Awake() => text ??= GameObject!.GetComponentInChildren<WorldText>();

    public void ShowBubble(string line)
    {
        // The line is set before the bubble appears, so the previous one is not shown again.
        if (text is not null) text.Text = line;
        Show();
    }

    public void SetSpeechOffset(Vector3 offset) => posOffset = offset;

    /// <summary>
    /// The offset is added at each placement and not stored in the position, so repeated updates do
    /// not add up.
    /// </summary>
    public override void UpdatePos(Vector3 pos) => PlaceAt(pos + posOffset);
}

public sealed class SayIcon : TextBubble
{
    protected override string WaitConst => "CONST_SCRIPT_TIME";
}

public sealed class ShoutIcon : TextBubble
{
    protected override string WaitConst => "CONST_SCRIPT_TIME_SKILL";
}

/// <summary>The hero's rally bubble.</summary>
public sealed class QzIcon : TimedBubble
{
    public TweenAnim? dotBubbleAppear;
    protected override string WaitConst => "CONST_SCRIPT_TIME_TOVRINEL";
    /// <summary>
    /// Runs on every Show, so the appearing animation starts over even if the bubble is already
    /// visible.
    /// </summary>
    protected override void OnShown() => dotBubbleAppear?.Restart();
}

/// <summary>A monster's alert mark: it stays until hidden.</summary>
public sealed class ExclaimIcon : StandardUIItem
{
    public TweenAnim? dotBubbleAppear;

    public override void Show()
    {
        base.Show();
        dotBubbleAppear?.Restart();
    }
}
