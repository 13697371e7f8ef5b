/*
 * Builds and runs the drag hint. LoadTutorial works out both ends in interface space, creates the
 * arrow, hand and panel hidden, and starts ShowTutorialRoutine, which reveals them and sends the
 * hand along the route after each wait. Setting isTutorialRepeat to false ends the routine;
 * HideTutorial only hides the objects, and DestroyTutorial removes them.
 */
using System.Collections;
using System.Numerics;
using GameEngine;
using GameEngine.Tweening;

// The first stage's hint: an arrow from the first hero to the first castle and a hand tracing the drag,
// shown every few seconds while the player is idle.
public sealed partial class LevelManager
{
    public SceneObject? arrowGo;
    public object? arrowImg;
    public SceneObject? handGo;
    public SceneObject? tipGo;
    public object? tipText;
    public Vector3 dragStart;
    public Vector3 dragEnd;

    public void LoadTutorial()
    {
        dragStart = heroS.Count > 0 && heroS[0].HasObject ? heroS[0].go!.Transform.Position : Vector3.Zero;
        dragEnd = castleS.Count > 0 && castleS[0].go is { } castle && EngineObject.Alive(castle) ? castle.Transform.Position : Vector3.Zero;
        // A zero vector stands for a missing hero or castle, so this test has to run before the
        // points are converted.
        if (dragStart == Vector3.Zero || dragEnd == Vector3.Zero) return;

        var ui = global?.ui ?? GlobalManager.Instance?.ui;
        var uiCamera = ui?.uiCamera;
        dragStart = ObjectUI.ToInterfacePoint(dragStart, Camera.Main, uiCamera);
        dragEnd = ObjectUI.ToInterfacePoint(dragEnd, Camera.Main, uiCamera);

        ObjectUITemplates.EnsureRegistered();
        var arrow = ResourceManager.CreateResource(StageHint.ArrowTemplate);
        ui?.SetPlayerLayer(arrow);
        // The arrow is placed at both ends in turn to read each as a local position, which gives
        // ArrowPose its numbers in the arrow's parent space. It is left at the castle end.
        arrow.Transform.Position = dragStart;
        arrow.Transform.Rotation = Quaternion.Identity;
        var p0 = arrow.Transform.LocalPosition;
        arrow.Transform.Position = dragEnd;
        var p1 = arrow.Transform.LocalPosition;
        var body = arrow.Transform.ChildCount > 0 ? arrow.Transform.GetChild(0) : null;
        var bodyHeight = body?.GameObject!.GetComponent<ShapeRenderer>()?.Size.Y ?? StageHint.ArrowBodyHeight;
        // A hero standing on its castle gives no direction: the hint would be drawn from undefined numbers.
        if (StageHint.ArrowPose(p0, p1, bodyHeight) is not { } pose)
        {
            EngineObject.Destroy(arrow);
            return;
        }
        arrowGo = arrow;
        arrow.Transform.LocalRotationZ = pose.rotation;
        if (body is not null)
        {
            // Only the length is stretched. With a body height of 100 and a scaleY of 3, the body
            // is 300 long and is moved by -150, half its length.
            body.LocalScale = new Vector3(1, pose.scaleY, 0);
            // The head sits at the castle; the body reaches back to the hero.
            body.LocalPosition = new Vector3(0, -bodyHeight * pose.scaleY / 2, 0);
        }

        handGo = ResourceManager.CreateResource(StageHint.HandTemplate);
        ui?.SetPlayerLayer(handGo);
        tipGo = ResourceManager.CreateResource(StageHint.PanelTemplate);
        ui?.SetPlayerLayer(tipGo);
        tipGo.Transform.Position = (dragStart + dragEnd) / 2 + new Vector3(0, -0.8f, 0);

        // Set before the routine starts, since its loop would otherwise end at once. The objects
        // stay hidden until the first wait is over.
        isTutorialRepeat = true;
        HideTutorial();
        StartRoutine(ShowTutorialRoutine());
    }

    public IEnumerator ShowTutorialRoutine()
    {
        while (isTutorialRepeat)
        {
            yield return new WaitForSeconds(StageHint.RepeatSeconds);
            // The flag may have been cleared during the wait, by a win, a loss or the stage's
            // teardown.
            if (!isTutorialRepeat) yield break;
            // Skips this round while the player draws or the heroes move, but keeps the routine
            // alive for later rounds.
            if (isPlayerActive || isUserActive) continue;
            ShowTutorial();
            MoveHand();
        }
    }

    public void ShowTutorial()
    {
        SetHintActive(arrowGo, true);
        SetHintActive(handGo, true);
        SetHintActive(tipGo, true);
    }

    public void HideTutorial()
    {
        SetHintActive(arrowGo, false);
        SetHintActive(handGo, false);
        SetHintActive(tipGo, false);
    }

    public void MoveHand()
    {
        if (handGo is not { } hand || !EngineObject.Alive(hand)) return;
        hand.SetActive(true);
        hand.Transform.Position = dragStart;
        hand.Transform.Rotation = Quaternion.Identity;
        // Ends a movement still running from the round before; two tweens would pull the hand to
        // different places.
        Tweens.Kill(hand);
        Tweens.Vector3(hand, () => hand.Transform.Position, p => hand.Transform.Position = p, dragEnd, StageHint.HandMoveSeconds);
    }

    public void DestroyTutorial()
    {
        // The objects may be missing if LoadTutorial stopped early, or already destroyed. Clearing
        // the fields makes a second call harmless.
        foreach (var o in new[] { arrowGo, handGo, tipGo })
            if (o is not null && EngineObject.Alive(o)) EngineObject.Destroy(o);
        arrowGo = handGo = tipGo = null;
    }

    private static void SetHintActive(SceneObject? o, bool active)
    {
        if (o is not null && EngineObject.Alive(o)) o.SetActive(active);
    }
}
