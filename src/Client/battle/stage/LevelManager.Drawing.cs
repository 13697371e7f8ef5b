/*
 * Turns pointer input into hero routes. PathTryDraw starts a route on a press and extends the last
 * entry of drawnLines while the pointer moves; PathTryEnd closes it and, when it ends properly,
 * switches the stage into play. The order of drawnLines matters: its last element is the line
 * being drawn, the one undone first and the one sorted on top. Along the way CheckPathForJumpable
 * records where the route enters and leaves a jumpable structure, using jumpEntryPoints for those
 * still under the pointer.
 */
using System.Numerics;
using App.Enum;
using GameEngine;

public sealed partial class LevelManager
{
    private static bool HasTag(PointHit2D hit, GOTag tag) => hit.Collider.GameObject?.CompareTag(tag.ToString()) == true;

    /// <summary>A press or hold at <paramref name="worldPoint"/> with the colliders under it.</summary>
    public void PathTryDraw(IReadOnlyList<PointHit2D> hits, bool onClick, Vector3 worldPoint)
    {
        if (!hits.Any(h => HasTag(h, GOTag.PathCanvas))) return;
        if (onClick)
        {
            foreach (var hit in hits)
            {
                if (!HasTag(hit, GOTag.Structure)) continue;
                // TryStartPath both tests and starts, so the search stops at the first hero that
                // accepts the hit.
                var hs = heroS.FirstOrDefault(h => h.pathC.TryStartPath(hit));
                if (hs is null) continue;
                if (isStageFail)
                {
                    // This must come before ResetLevel, which clears isStageFail. With undoCount
                    // at 1, the next redraw after a loss brings it to 0 and opens the popup unless
                    // the buff applies.
                    if (undoCount >= 1) undoCount--;
                    if (undoCount <= 0 && !Services.Account.IsApplyBuff((int)BuffIndex.BuffAdFail))
                        Services.Screens.ShowPanel(UIPanel.ADPopup, [2]);
                }
                // ResetLevel takes this hero's old line out of drawnLines, so the Add below puts
                // the path in once and at the end. It also clears the play and win flags, without
                // which SetUserActive(true) would return early.
                ResetLevel(hs);
                Services.Sound.PlayMusic(2);
                drawnLines.Add(hs.pathC);
                SortLines();
                drawHero = hs;
                jumpEntryPoints.Clear();
                CheckHeroEffect(hs);
                SetUserActive(true);
            }
        }
        // A press that started no route gets here too and extends the last line, unless that line
        // is already finished.
        if (drawnLines.Count == 0 || drawnLines[^1].hasProperEnd) return;
        var onCastle = false;
        foreach (var hit in hits)
        {
            if (!HasTag(hit, GOTag.Structure)) continue;
            var castle = castleS.FirstOrDefault(c => ReferenceEquals(c.go, hit.Collider.GameObject));
            if (castle is null) continue;
            castle.ShowEffect("arrive_01");
            onCastle = true;
        }
        if (onCastle)
        {
            Services.Sound.DoVibration(6);
            Services.Sound.PlaySound(48);
        }
        else Services.Sound.DoVibration(0);
        var last = drawnLines[^1];
        if (hits.Count > 0 && last.TryAddPoint(hits[0], onCastle, worldPoint) && drawHero is not null)
            CheckPathForJumpable(hits, last);
    }

    public void PathInLosTriggerRange(IReadOnlyList<PointHit2D> hits)
    {
        var shown = new List<ObjectScript>();
        foreach (var hit in hits)
        {
            foreach (var enemy in enemyS)
            {
                if (!enemy.IsShowLosTriggered(hit.Collider)) continue;
                enemy.ShowLos(true);
                shown.Add(enemy);
            }
            foreach (var ss in structureS)
            {
                if (!ss.IsShowLosTriggered(hit.Collider)) continue;
                ss.ShowLos(true);
                shown.Add(ss);
            }
        }
        // Only what was shown last time and is no longer under the pointer is switched off; the
        // new list then replaces the old one.
        foreach (var old in losTriggered)
            if (!shown.Contains(old)) old.ShowLos(false);
        losTriggered.Clear();
        losTriggered.AddRange(shown);
    }

    /// <summary>The finger is lifted: the route being drawn ends, and play starts when it reached a castle.</summary>
    public void PathTryEnd()
    {
        // Must precede SetPlayActive(true), because SetUserActive does nothing once play is on.
        SetUserActive(false);
        TurnOffVisualLos();
        var started = false;
        foreach (var hs in heroS)
        {
            if (!hs.pathC.TryEndPath()) continue;
            started = hs.pathC.hasProperEnd;
            break;
        }
        // Finished lines of other heroes are kept when this one fails, and their heroes set off
        // only when the line just ended is proper too. Unfinished lines fade out either way.
        foreach (var hs in heroS)
        {
            if (!hs.pathC.hasProperEnd) hs.pathC.FadeOutPath();
            else if (started) hs.StartPath();
        }
        if (!started) return;
        ResetNonPlayerUnits();
        panel.SetBotteomButton(true);
        SetPlayActive(true);
        Services.Sound.PlayMusic(3);
    }

    public void UndoLastLine()
    {
        if (drawnLines.Count == 0) return;
        if (undoCount > 0) undoCount--;
        var last = drawnLines[^1];
        var owner = heroS.FirstOrDefault(h => ReferenceEquals(h.pathC, last));
        if (owner is null) return;
        // The reset removes the owner's path from drawnLines, so the next undo reaches the line
        // before it.
        ResetLevel(owner);
    }

    public void SortLines()
    {
        for (var i = 0; i < drawnLines.Count; i++) drawnLines[i].SetSortingOrder(LINE_SORTING_ORDER + i);
    }

    public void CheckPathForJumpable(IReadOnlyList<PointHit2D> hits, PathCreator currentPath)
    {
        if (drawHero is null) return;
        var left = new List<StructureScript>();
        foreach (var (pool, info) in jumpEntryPoints)
        {
            // A structure still under the pointer has not been left yet, so its entry stays open.
            if (hits.Any(h => ReferenceEquals(h.Collider.GameObject, pool.go))) continue;
            if (hits.Count == 0) continue;
            var exit = new Vector3(hits[0].Point, 0);
            // A crossing at or under the limit becomes a jump; a longer one is dropped without a
            // jump, but its entry is closed all the same.
            if (Vector3.Distance(info.entryPoint, exit) <= TableManager.GetConstFloat("CONST_HERO_SHORTPOOLJUMP_DIST"))
            {
                info.exitIndex = currentPath.GetPointsLength() - 1;
                info.exitPoint = exit;
                drawHero.jumpList.Add(info);
            }
            left.Add(pool);
        }
        // Removal waits until the loop is over so that the dictionary is not changed while it is
        // being walked.
        foreach (var pool in left) jumpEntryPoints.Remove(pool);
        foreach (var hit in hits)
        {
            if (!HasTag(hit, GOTag.Structure)) continue;
            // Structures already entered are skipped, which keeps the first entry point instead of
            // moving it with each new point.
            var ss = structureS.FirstOrDefault(s => !jumpEntryPoints.ContainsKey(s) && ReferenceEquals(s.go, hit.Collider.GameObject));
            if (ss is null || !drawHero.CheckJumpable(ss)) continue;
            jumpEntryPoints[ss] = new SkillJumpInfo
            {
                ssToJump = ss,
                entryIndex = currentPath.GetPointsLength() - 1,
                entryPoint = new Vector3(hit.Point, 0),
            };
        }
    }
}
