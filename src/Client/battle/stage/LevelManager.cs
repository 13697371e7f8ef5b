/*
 * Takes a stage from loading to teardown. Init starts the LoadStage routine, which sends a start
 * request if one is needed, waits for it and calls BuildStage; that fills the unit lists from the
 * tables and sets isLoaded, without which Update does nothing. SetUserActive, SetPlayActive and
 * SetLevelActive switch drawing, play and pause through flags that the other methods test.
 * ResetLevel puts the existing units back for another attempt, while Reload destroys them and
 * loads anew. Services must be set before Init is called with a HUD.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using Net.Api;
using Newtonsoft.Json;
using TBL.Sheet;

/// <summary>
/// The stage controller: builds the current stage from the tables and the document, owns the stage's units,
/// structures and effects, updates them once a frame, switches the phases (drawing, play, won, lost, paused),
/// and tears the stage down to replay it or to go on.
/// Its update runs before the per-frame registry, so route input of a frame sees the stage as this frame left it.
/// </summary>
[ExecutionOrder(-200)]
public sealed partial class LevelManager : Behaviour
{
    public const int LINE_SORTING_ORDER = -1000;
    public const int SoldierFailGroupID = 100;
    public const string LevelTemplate = "Prefabs/Level/Level";
    public const float StageObjectScale = 1.2f;

    /// <summary>The controller of the running scene (also <c>GlobalManager::lvm</c>).</summary>
    public static LevelManager? Current { get; private set; }

    /// <summary>
    /// The static reference would outlive an engine reset, so it is cleared by a callback.
    /// </summary>
    static LevelManager() => EngineHost.AddResetCallback(() => Current = null);

    public bool isLoaded;
    public GlobalManager? global;
    /// <summary>The battle HUD (the stage's HUD seam).</summary>
    public IIngamePanel panel => Services.Hud;
    public SceneObject? root;
    public SceneObject? currentStageGo;
    /// <summary>
    /// A subset of structureS: each castle is in both lists as the same object, so code that walks
    /// structureS must not handle castles a second time.
    /// </summary>
    public readonly List<StructureScript> castleS = new();
    public readonly List<HeroScript> heroS = new();
    public readonly List<FollowerScript> followerS = new();
    public readonly List<StructureScript> structureS = new();
    public readonly List<StructurePartScript> structurePartS = new();
    public readonly List<EnemyScript> enemyS = new();
    public readonly List<EffectScript> effectS = new();
    public readonly List<int> objCollected = new();
    public readonly List<int> objDestroyed = new();
    public readonly List<int> monDestroyed = new();
    public readonly Dictionary<int, List<int>> heroMonDestroyed = new();
    /// <summary>
    /// Null until a castle falls in this attempt; ResetLevel clears it again.
    /// </summary>
    public StructureScript? lastDestroyedCastle;
    public bool isStageFail;
    public bool isStageClear;
    public readonly Dictionary<string, string> failTipDict = new(StringComparer.Ordinal);
    /// <summary>
    /// The saved history of fail tips, one entry per showing, so a group number may occur several
    /// times.
    /// </summary>
    public List<int> failTipShownList = new();
    public readonly List<int> currentFailTipShownList = new();
    public int currentStageLevel;
    public StageSpeed currentStageSpeed = StageSpeed.Normal;
    /// <summary>
    /// True while a route is being drawn. SetUserActive does not change it during play or after a
    /// win.
    /// </summary>
    public bool isUserActive;
    public bool isPlayerActive;
    public bool isLevelActive = true;
    /// <summary>
    /// Counts down with each undo and each redraw after a loss; at 0 a redraw after a loss opens
    /// the ad popup.
    /// </summary>
    public int undoCount;
    public int RevivalPlayPoint;
    public bool useSpeedTutorial;
    public bool isTutorialRepeat;
    /// <summary>
    /// Kept in drawing order, which gives both the sorting order and the line an undo takes back.
    /// </summary>
    public readonly List<PathCreator> drawnLines = new();
    public HeroScript? drawHero;
    /// <summary>
    /// Structures the current route has entered and not yet left, each with its entry point.
    /// </summary>
    public readonly Dictionary<StructureScript, SkillJumpInfo> jumpEntryPoints = new();
    public readonly List<ObjectScript> losTriggered = new();
    /// <summary>
    /// The total power shown last; 0 means that none has been shown in this attempt.
    /// </summary>
    public int prevTCP;
    public int nextIdleHeroIndex, nextIdleEnemyIndex;
    public float nextHeroTime, nextEnemyTime;

    /// <summary>Set when this attempt's stage-end request has gone out; cleared by <see cref="ResetLevel"/>.</summary>
    public bool endRequested;

    private StageServices? services;

    /// <summary>The parts for the screens, the sound, the actions and the analytics; set before the stage loads.</summary>
    public StageServices Services
    {
        get => services ?? throw new InvalidOperationException("LevelManager.Services. the stage's parts are not set");
        set => services = value;
    }

    /// <summary>The player document; the session's by default.</summary>
    public Func<Data.Account?> Document { get; set; } = () => User.Inst.Doc;

    /// <summary>Real seconds the stage-start request may take before the document's stage is built without it.</summary>
    public float StartRequestTimeout { get; set; } = 30f;

    /// <summary>The stage lookups, made when the first stage loads.</summary>
    public TableManager? Tables { get; private set; }

    /// <summary>Whether the stage-start routine is waiting for its acknowledgement.</summary>
    public bool IsWaitingForStart { get; private set; }

    public SceneObject? Root => root;
    public bool IsStageClear => isStageClear;
    public int CurrentStageLevel => currentStageLevel;
    public StageSpeed CurrentStageSpeed => currentStageSpeed;
    public bool IsUserActive => isUserActive;
    public bool IsPlayerActive => isPlayerActive;
    public bool IsLevelActive => isLevelActive;
    public int UndoCount => undoCount;

    private Data.Account.CCurrentStage? CurrentStage => Document()?.CurrentStage;
    /// <summary>
    /// 0 when there is no document or no current stage, which code below and the analytics treat as
    /// no stage.
    /// </summary>
    private int DocStageIdx => CurrentStage?.Idx ?? 0;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        // Another controller may have become Current in the meantime; its reference must not be
        // wiped.
        if (ReferenceEquals(Current, this)) Current = null;
    }

    // ---------------- loading ----------------

    /// <summary>Opens the HUD through the screens and loads the document's current stage (stage 1 for a new account).</summary>
    public void Init()
    {
        global ??= GlobalManager.Instance;
        var shown = global?.ui?.ShowPanel(UIPanel.IngamePanel, []);
        Init(shown?.GetComponent<BasePanel>() as IIngamePanel);
    }

    /// <summary>Loads the document's current stage with <paramref name="hud"/> as the battle HUD; without one the
    /// error is logged and the HUD seam the stage was given stays.</summary>
    public void Init(IIngamePanel? hud)
    {
        global ??= GlobalManager.Instance;
        if (global is not null) global.lvm = this;
        if (hud is null) Log.Error("MainPanel not found!!!!!!!");
        else Services = Services with { Hud = hud };
        RevivalPlayPoint = 0;
        // A start after a won stage opens the next one: only a replay the player chooses takes a clear back.
        StartRoutine(LoadStage(StageEntry.Opening(CurrentStage, StageEntry.LastStage(Sheet.TBL)), () =>
        {
            // Runs at the end of BuildStage, when the stage's units already exist.
            if (global is not null) global.buff = GameParts.Current.BuffManager();
            LoadPPref();
            (global?.tutorial as TutorialManager)?.CheckTutorial_Stage();
        }));
        if (GameParts.Current.HasNoticeData()) Services.Screens.ShowNotice();
    }

    /// <summary>Builds stage <paramref name="loadLevel"/> (never above the last), first sending the request it needs:
    /// <c>StageStart</c> for another stage than the current one, <c>StageReStart</c> when <paramref name="replay"/> plays
    /// the cleared current stage again (taking its last clear back), none otherwise.</summary>
    public IEnumerator LoadStage(int loadLevel, Action? endAction, bool replay = false)
    {
        var largest = StageEntry.LastStage(Sheet.TBL);
        // Asking for the stage after the last one therefore gives the last one again.
        if (loadLevel > largest) loadLevel = largest;
        // Set before the request is handed over, so that an answer arriving within the call is not
        // overwritten and then waited for.
        IsWaitingForStart = true;
        var stage = CurrentStage;
        switch (StageEntry.For(loadLevel, stage, replay))
        {
            case StageEntry.Request.Start:
                Services.Actions.Parse(new StageStart.Req { Idx = loadLevel }, ack =>
                {
                    Log.Info("StageStart Ack: " + JsonConvert.SerializeObject(ack));
                    Services.Screens.RaiseCollectionChange();
                    IsWaitingForStart = false;
                });
                break;
            case StageEntry.Request.ReStart:
                // ReStart is chosen for a current stage that was cleared, hence the non-null
                // stage. A missing gold reward is sent as type 0 and count 0.
                var gold = stage!.GoldReward;
                var req = new StageReStart.Req { Idx = loadLevel, Reward = new RewardGain { Type = gold?.Type ?? 0, Count = gold?.Count ?? 0 } };
                Services.Actions.Parse(req, ack =>
                {
                    Log.Info(JsonConvert.SerializeObject(ack));
                    Services.Screens.RaiseCollectionChange();
                    IsWaitingForStart = false;
                });
                break;
            default:
                IsWaitingForStart = false;
                break;
        }

        // The wait is bounded: without an answer the document's stage is built all the same.
        var waitStart = Time.UnscaledTime;
        while (IsWaitingForStart)
        {
            // Unscaled time keeps the limit in real seconds at any game speed. An answer that
            // comes later still runs its callback, but finds the flag already false and does not
            // build again.
            if (Time.UnscaledTime - waitStart >= StartRequestTimeout)
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"LevelManager.LoadStage. no answer to the stage request after {StartRequestTimeout} s, stage:{loadLevel}"));
                IsWaitingForStart = false;
                break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        BuildStage(endAction);
    }

    private void BuildStage(Action? endAction)
    {
        Services.Screens.RaiseAssetChange();
        // The lists must be emptied before LoadFromGenData, which only adds to them; DestroyLevel
        // leaves the old entries in place.
        ClearObjList();
        SetUndoCount(true);
        Services.Sound.PlayMusic(1);
        // The stage comes from the document, not from the number requested, so an unanswered start
        // request builds the stage the document still names.
        currentStageLevel = DocStageIdx;
        Tables ??= new TableManager();
        BattleArt.EnsureRegistered();
        StageTemplates.EnsureRegistered();
        // The root is created once and reused; only the stage object under it is replaced with
        // each load.
        root ??= new SceneObject("Root");
        currentStageGo = ResourceManager.CreateResource(LevelTemplate);
        currentStageGo.Transform.SetParent(root.Transform, worldPositionStays: false);
        currentStageGo.Transform.LocalScale = new Vector3(StageObjectScale, StageObjectScale, StageObjectScale);
        if (currentStageGo.GetComponentInChildren<Collider2D>() is { } boundary)
        {
            // As a trigger the boundary reports what leaves it without blocking movement. The
            // bridge passes these exits on to this controller.
            boundary.IsTrigger = true;
            boundary.GameObject!.AddComponent(new ColliderBridge { listener = this });
        }
        LoadFromGenData();
        AttachUnitInterfaces();
        // Buffs return to a restarted stage's heroes whether or not a screen announces the start.
        (global?.buff as BuffManager)?.ResetBuff();
        panel.UpdateStage(currentStageLevel);
        ResetUI();
        if (currentStageLevel == 1) LoadTutorial();
        // From here on Update drives the stage, so this comes after the units, their interfaces
        // and the HUD are ready.
        isLoaded = true;
        isLevelActive = true;
        useSpeedTutorial = false;
        endAction?.Invoke();
        SetAutoSpeed();
    }

    /// <summary>The <c>Level</c> row of a stage number, or of the nearest existing one (with an error) when it has none.</summary>
    public static CLevel? FindLevelRow(int stage)
    {
        if (Sheet.TBL?.Level is not { } levels || levels.Count == 0) return null;
        if (levels.TryGetValue(stage, out var row)) return row;
        var keys = levels.Keys.ToList();
        // Prefers the highest row at or below the stage and otherwise takes the lowest one. With
        // rows 1, 2 and 5, stage 4 loads 2 and stage 0 loads 1. int.MinValue marks that nothing
        // lies below.
        var below = keys.Where(k => k <= stage).DefaultIfEmpty(int.MinValue).Max();
        var chosen = below != int.MinValue ? below : keys.Min();
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"LevelManager.LoadFromGenData. no Level row {stage}, loading {chosen}"));
        return levels[chosen];
    }

    /// <summary>
    /// Creates the stage's units from the object rows in table order. That order has meaning: hero
    /// colours are handed out by it, and a Path row belongs to the enemy row before it. Needs
    /// Tables and currentStageGo, which BuildStage sets first.
    /// </summary>
    public void LoadFromGenData()
    {
        if (FindLevelRow(currentStageLevel) is not { } level || currentStageGo is null) return;
        var stageScale = level.Scale;
        var tbl = Sheet.TBL!;
        var colorCount = tbl.Color?.Count ?? 0;
        var colorKey = 1;
        foreach (var row in Tables!.ObjectSet.GetList(level.Value))
        {
            var kind = EnumText.TryParse<ObjType>(row.Type, out var parsed) ? parsed : ObjType.Start;
            switch (kind)
            {
                case ObjType.Start:
                {
                    var color = tbl.Color is { } colors && colors.TryGetValue(colorKey, out var c) ? c : default;
                    var hero = new HeroScript { global = global };
                    hero.Init(row, currentStageGo, stageScale, color, GetSelectedHeroId(row.TypeID));
                    heroS.Add(hero);
                    // With 3 colour rows the heroes get 1, 2, 3, 1 and so on.
                    colorKey = NextColorKey(colorKey, colorCount);
                    break;
                }
                case ObjType.Peasant:
                {
                    var peasant = new SoldierScript { global = global };
                    peasant.Init(row, currentStageGo, stageScale);
                    followerS.Add(peasant);
                    break;
                }
                case ObjType.Enemy:
                {
                    var enemy = new EnemyScript { global = global };
                    // An enemy whose Init fails is left out of the list, so a Path row after it
                    // would go to the enemy before.
                    if (enemy.Init(row, currentStageGo, stageScale)) enemyS.Add(enemy);
                    break;
                }
                case ObjType.Path:
                    // A path without an enemy before it has no owner and is skipped.
                    if (enemyS.Count == 0) break;
                    var name = CreatePath(row, currentStageGo);
                    if (name.Length > 0) enemyS[^1].SetPath(name);
                    break;
                case ObjType.Structure:
                {
                    var ss = new StructureScript();
                    if (!ss.Init(row, currentStageGo, stageScale, 0)) break;
                    structureS.Add(ss);
                    // The castle also stays in structureS, where the per-frame update and the
                    // resets reach it.
                    if (ss.IsCastle) castleS.Add(ss);
                    break;
                }
            }
        }
    }

    /// <summary>The colour row after <paramref name="key"/>: back to 1 after the last of <paramref name="count"/> rows.</summary>
    public static int NextColorKey(int key, int count) => key >= count ? 1 : key + 1;

    /// <summary>
    /// Builds a waypoint path from the object's path rows and returns its registered name, or an
    /// empty string when there are no points; the caller then sets no path.
    /// </summary>
    public string CreatePath(CObject row, SceneObject parent)
    {
        var tbl = Sheet.TBL!;
        var origin = tbl.Spawn!.TryGetValue(row.SpawnID, out var spawn) ? new Vector3(spawn.PosX, spawn.PosY, spawn.PosZ) : Vector3.Zero;
        var index = row.Index.ToString(CultureInfo.InvariantCulture);
        if (!Tables!.PathSet.TryGetValue(row.Index, out var rows))
        {
            Log.Warning("Path not found. Object index: " + index);
            return "";
        }
        var pausePoints = new Dictionary<int, float>();
        var points = new List<Vector3>();
        foreach (var p in rows)
        {
            // The count before the Add is the index of the point about to be added. If only the
            // third row has a pause, it is stored under key 2.
            if (p.PauseDuration > 0) pausePoints[points.Count] = p.PauseDuration;
            points.Add(origin + new Vector3(p.PosX, p.PosY, p.PosZ));
        }
        if (points.Count == 0)
        {
            Log.Warning("Path too short. Object index: " + index);
            return "";
        }
        var pathObject = new SceneObject("Path" + index);
        var manager = pathObject.AddComponent<PathManager>();
        var waypoints = new Transform[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var wp = new SceneObject("Waypoint " + i.ToString(CultureInfo.InvariantCulture));
            wp.Transform.LocalPosition = points[i];
            waypoints[i] = wp.Transform;
        }
        manager.Create(waypoints, pausePoints, true);
        // Without keeping the world position, the local values stay as they are and the path takes
        // on the stage's position and scale.
        pathObject.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return manager.RegisteredName;
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (!isLoaded || !isLevelActive) return;
        var now = Time.GameTime;
        // Index loops re-read the count, so a unit added or removed by one of these calls does not
        // break the walk as it would with foreach.
        for (var i = 0; i < heroS.Count; i++)
        {
            var hero = heroS[i];
            hero.UpdateAmSfx(now);
            if (!hero.HasObject) continue;
            // A hero that has not set off yet stays where it was placed.
            if (hero.uState == UnitState.Start) continue;
            hero.UpdateSortingOrder();
            hero.UpdatePos();
        }
        // Only hides the hint. The repeat flag stays set, so the routine can show it again when
        // the player is idle.
        if (isTutorialRepeat && (isPlayerActive || isUserActive)) HideTutorial();
        for (var i = 0; i < followerS.Count; i++)
        {
            if (!followerS[i].HasObject) continue;
            followerS[i].UpdateSortingOrder();
            followerS[i].UpdatePos();
        }
        for (var i = 0; i < enemyS.Count; i++)
        {
            if (!enemyS[i].HasObject) continue;
            enemyS[i].UpdateSortingOrder();
            enemyS[i].UpdatePos();
        }
        for (var i = 0; i < structureS.Count; i++)
        {
            var ss = structureS[i];
            ss.UpdatePos();
            ss.UpdateJiggle();
            if (!isPlayerActive) continue;
            ss.UpdateAttack(now);
            // Tested a second time in case UpdateAttack ended the play phase; a castle must not
            // gain power after that.
            if (isPlayerActive) ss.UpdateCpIncrease(now);
        }
        for (var i = 0; i < effectS.Count; i++) effectS[i].Update(Time.DeltaTime);
        TryIdleDialogue(now);
    }

    public void TryIdleDialogue(float now)
    {
        if (isPlayerActive || isStageFail || isStageClear) return;
        if (now >= nextHeroTime)
        {
            // One hero speaks at a time, in turn: with 3 heroes the index goes 0, 1, 2, 0. The
            // test covers an empty list, for which the index simply returns to 0.
            if (nextIdleHeroIndex < heroS.Count) heroS[nextIdleHeroIndex].ShowIdleDiag();
            nextIdleHeroIndex++;
            if (nextIdleHeroIndex >= heroS.Count) nextIdleHeroIndex = 0;
            // Starts the next wait from now, so the lines stay a full interval apart.
            ResetHeroIdleTime();
        }
        if (now >= nextEnemyTime)
        {
            if (nextIdleEnemyIndex < enemyS.Count) enemyS[nextIdleEnemyIndex].ShowIdleDiag();
            nextIdleEnemyIndex++;
            if (nextIdleEnemyIndex >= enemyS.Count) nextIdleEnemyIndex = 0;
            ResetEnemyIdleTime();
        }
    }

    public void ResetHeroIdleTime() => nextHeroTime = Time.GameTime + TableManager.GetConstFloat("CONST_HERO_SCRIPT_TIME");

    public void ResetEnemyIdleTime() => nextEnemyTime = Time.GameTime + TableManager.GetConstFloat("CONST_MONSTER_SCRIPT_TIME");

    // ---------------- phases ----------------

    public void SetUserActive(bool isActive)
    {
        // During play or after a win the drawing state is frozen. Callers that begin drawing must
        // reset the level first, and PathTryEnd ends drawing before it starts play.
        if (isPlayerActive || isStageClear) return;
        isUserActive = isActive;
        foreach (var enemy in enemyS)
        {
            enemy.SetShowLosActive(isActive);
            if (!isActive) enemy.HideSkillEffect();
        }
        foreach (var ss in structureS)
        {
            ss.SetShowLosActive(isActive);
            // Power labels of structures are hidden while a route is being drawn and come back
            // afterwards.
            ss.ToggleCpActive(!isActive);
            if (!isActive) ss.HideSkillEffect();
        }
    }

    public void SetPlayActive(bool isActive)
    {
        // Set first because SetAutoSpeed below is refused double speed while this flag is false.
        isPlayerActive = isActive;
        if (!isActive)
        {
            // Leaving play drops double, half or free speed, so an end sequence that wants slow
            // motion must ask for it after this call.
            ChangeCurrentStageSpeed(StageSpeed.Normal);
            // Idle lines wait a full interval after play instead of firing at once on an old time.
            ResetHeroIdleTime();
            ResetEnemyIdleTime();
            return;
        }
        SetAutoSpeed();
        foreach (var hero in heroS) hero.HideIdleDiag();
        foreach (var enemy in enemyS) enemy.HideIdleDiag();
        foreach (var castle in castleS) castle.SetNextCpIncreaseTime(false, StageSpeed.Normal);
    }

    public void SetLevelActive(bool isActive)
    {
        // Stops Update as well as the units, since Update returns early while this is false.
        isLevelActive = isActive;
        foreach (var c in heroS) Toggle(c, isActive);
        foreach (var c in followerS) Toggle(c, isActive);
        foreach (var c in enemyS) Toggle(c, isActive);
        foreach (var ss in structureS) ss.SetPaused(!isActive);

        static void Toggle(CharacterScript c, bool active)
        {
            if (active) c.SetResumed();
            else c.SetPaused();
        }
    }

    /// <summary>
    /// Prepares the stage already loaded for another attempt. With a hero given, only that hero's
    /// route is discarded and the others keep theirs; with null, all heroes start over. Followers,
    /// enemies and structures are reset in both cases.
    /// </summary>
    public void ResetLevel(HeroScript? onlyResetThis)
    {
        Services.Screens.CameraZoom(false, Vector3.Zero);
        isStageFail = isStageClear = false;
        // Allows the new attempt to send its own stage-end request.
        endRequested = false;
        SetPlayActive(false);
        SetLevelActive(true);
        lastDestroyedCastle = null;
        objCollected.Clear();
        objDestroyed.Clear();
        monDestroyed.Clear();
        heroMonDestroyed.Clear();
        losTriggered.Clear();
        ResetUnits(onlyResetThis);
        ResetUI();
    }

    public void ResetUnits(HeroScript? onlyResetThis)
    {
        foreach (var hero in heroS)
        {
            if (onlyResetThis is not null && !ReferenceEquals(hero, onlyResetThis))
            {
                // The other heroes are reset with false and their lines stay in drawnLines, so
                // finished routes survive a redraw of one hero.
                hero.ResetLevel(false);
                continue;
            }
            drawnLines.Remove(hero.pathC);
            hero.ResetLevel(true);
        }
        // Soldiers made during play are gone with their heroes' reset; the stage's peasants come back.
        followerS.RemoveAll(f => f.type != CharacterType.Peasant && !f.HasObject);
        // A follower's reset may take it off the list (a porter or soldier leaves the stage), so walk a copy.
        foreach (var follower in followerS.ToList())
        {
            // An earlier reset in this loop may have removed the object of a later follower, and
            // the copied list would still hold it.
            if (!follower.HasObject) continue;
            follower.go!.SetActive(true);
            follower.ResetLevel();
        }
        ResetNonPlayerUnits();
    }

    /// <summary>
    /// Also called when play starts, so that enemies and structures begin from their initial state
    /// after the drawing phase.
    /// </summary>
    public void ResetNonPlayerUnits()
    {
        foreach (var ss in structureS) ss.ResetLevel();
        foreach (var enemy in enemyS) enemy.ResetLevel();
        // Walks a copy because effects are removed from effectS inside the loop.
        foreach (var effect in effectS.ToList())
        {
            if (!effect.isDeleteOnReset) continue;
            effect.Destroy();
            effectS.Remove(effect);
        }
    }

    public void ResetUI()
    {
        var assets = Document()?.Assets;
        long gold = 0;
        if (assets is not null)
        {
            // Gold is the sum of two asset entries, each counting as 0 when missing. The invariant
            // format shows 12345 as 12,345.
            if (assets.TryGetValue(1, out var a1)) gold += a1.Value;
            if (assets.TryGetValue(2, out var a2)) gold += a2.Value;
        }
        panel.SetGoldAsset(gold.ToString("n0", CultureInfo.InvariantCulture));
        panel.ResetStage();
        // Zero makes the call below show the total plainly; otherwise the reset would appear as a
        // rise or fall against the last attempt.
        prevTCP = 0;
        UpdateCombatPoints();
    }

    /// <summary>Shows the living heroes' total power on the HUD: plainly for the first total of an attempt or an
    /// unchanged one, rising or falling against the total shown last.</summary>
    public void UpdateCombatPoints()
    {
        var total = heroS.Sum(h => h.totalCombatPower);
        if (prevTCP == 0 || total == prevTCP) panel.UpdateCombatPoints(total);
        else if (total > prevTCP) panel.IncreaseCombatPoints(total);
        else panel.DecreaseCombatPoints(total);
        // Remembered for the next call: after 500, a total of 650 is shown as rising and 400 as
        // falling.
        prevTCP = total;
    }

    /// <summary>
    /// Forgets the units without destroying them; DestroyLevel must have done that for a stage
    /// loaded earlier.
    /// </summary>
    public void ClearObjList()
    {
        heroS.Clear();
        structureS.Clear();
        castleS.Clear();
        followerS.Clear();
        enemyS.Clear();
        effectS.Clear();
        structurePartS.Clear();
        failTipDict.Clear();
        drawnLines.Clear();
        drawHero = null;
    }

    public void DestroyLevel()
    {
        // Ends the hint routine, which would otherwise wake up after its objects are gone.
        isTutorialRepeat = false;
        DestroyTutorial();
        // The lists keep their entries until the next load; nothing may act on them meanwhile.
        isLoaded = false;
        foreach (var h in heroS)
        {
            h.pathC.ClearPaths();
            // The start structure belongs to its hero and is not added to structureS by the
            // loader, so it is destroyed here.
            h.startStructure?.Destroy();
            h.Destroy();
        }
        foreach (var f in followerS) f.Destroy();
        foreach (var e in enemyS) e.Destroy();
        foreach (var s in structureS) s.Destroy();
        foreach (var e in effectS) e.Destroy();
        if (currentStageGo is not null && EngineObject.Alive(currentStageGo)) EngineObject.Destroy(currentStageGo);
        currentStageGo = null;
    }

    /// <summary>Rebuilds the current stage (<paramref name="addStage"/> 0: the player's replay, which takes a clear back)
    /// or the next one (1; at the last stage that stage again, keeping its clear).</summary>
    public IEnumerator ReloadStage(Action onDone, int addStage) => Reload(onDone, () => DocStageIdx + addStage, replay: addStage == 0);

    /// <summary>
    /// Plays any stage number as a replay; LoadStage still limits it to the last stage.
    /// </summary>
    public IEnumerator ReloadStage_Cheat(Action onDone, int idx) => Reload(onDone, () => idx, replay: true);

    /// <summary>
    /// The stage number comes as a function because it is read only after the teardown and the
    /// one-frame wait, from the document as it is then. As this is an iterator, a null onDone
    /// throws when the routine first runs, not at the call.
    /// </summary>
    private IEnumerator Reload(Action onDone, Func<int> stage, bool replay)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        DestroyLevel();
        yield return null;
        StartRoutine(LoadStage(stage(), () =>
        {
            onDone();
            (global?.tutorial as TutorialManager)?.CheckTutorial_Stage();
        }, replay));
    }

    public void NextStage(Action? onDone)
    {
        CheckRevivalPlayAD(() =>
        {
            // Clears the win and loss flags, the stage-end guard and the lists of collected and
            // destroyed objects, none of which the teardown and the build reset themselves.
            ResetLevel(null);
            StartRoutine(ReloadStage(() =>
            {
                onDone?.Invoke();
                Services.Screens.RaiseNextStage();
            }, 1));
        });
    }

    public List<HeroScript> GetAliveChar() => heroS.Where(h => h.IsAlive()).ToList();

    public int GetSelectedHeroId(int heroType)
    {
        var deck = Document()?.HeroDeck;
        // A hero type without an entry in the deck uses the type number itself as the hero id.
        return deck is not null && deck.TryGetValue(heroType, out var item) ? item.HeroIdx : heroType;
    }

    /// <summary>
    /// The order a further line would get: with 2 lines drawn at -1000 and -999, this gives -998,
    /// in step with SortLines.
    /// </summary>
    public int GetNextSortingOrder() => LINE_SORTING_ORDER + drawnLines.Count;

    public void MarkSpeedTutorialUsed() => useSpeedTutorial = true;

    // ---------------- effects ----------------

    public void AddEffect(string name, CEffect row, Vector3 pos, float scaleX, CharacterScript? effectTarget)
    {
        CProjectile pjt = default;
        // When the index is not positive the lookup is skipped and pjt stays default, which is why
        // it is read only if isProjectile is true.
        var isProjectile = row.ProjectileIndex > 0 && Sheet.TBL?.Projectile?.TryGetValue(row.ProjectileIndex, out pjt) == true;
        // An ordinary effect is not added while a live one has this name within its object name.
        // Projectiles are exempt, since several may fly at once.
        if (!isProjectile && effectS.Any(e => e.HasObject && e.go!.Name.Contains(name, StringComparison.Ordinal))) return;
        var effect = new EffectScript();
        effect.Init(name, row.Effect ?? "", pos, scaleX, currentStageGo ?? root!, row.DeleteOnReset == 1, effectTarget);
        if (isProjectile) effect.InitProjectile(pjt, effectTarget);
        effectS.Add(effect);
    }

    public void RemoveEffect(EffectScript es)
    {
        // Removal from the list comes first and decides: an effect already removed is not
        // destroyed a second time.
        if (!effectS.Remove(es)) return;
        es.Destroy();
    }

    public void RemoveEffect(string name)
    {
        // Takes the first live effect whose object name contains the given text; others that match
        // stay.
        var found = effectS.FirstOrDefault(e => e.HasObject && e.go!.Name.Contains(name, StringComparison.Ordinal));
        if (found is not null) RemoveEffect(found);
    }

    public void AddStructurePart(StructurePartScript sps) => structurePartS.Add(sps);

    /// <summary>
    /// Marks what the hero being drawn has a skill effect on. SetUserActive(false) hides these
    /// marks again when drawing ends.
    /// </summary>
    public void CheckHeroEffect(HeroScript hs)
    {
        foreach (var ss in structureS) ss.ShowSkillEffect(hs.CheckSkillEffect(ss), false);
        foreach (var enemy in enemyS)
        {
            // A melee hero facing a flying monster gets the other mark, whatever CheckSkillEffect
            // would say.
            if (hs.GetAtkType() == (int)AtkType.Melee && enemy.info.AbilityID.Contains((int)MonAbility.Flying))
                enemy.ShowSkillEffect(false, true);
            else enemy.ShowSkillEffect(hs.CheckSkillEffect(enemy), false);
        }
    }

    public void TurnOffVisualLos()
    {
        // Relies on losTriggered holding exactly what PathInLosTriggerRange showed last.
        foreach (var o in losTriggered) o.ShowLos(false);
        losTriggered.Clear();
    }

    public void ReloadHeroSkin()
    {
        // Takes the hero from the deck as it is now, so a changed choice shows without reloading
        // the stage.
        foreach (var hs in heroS) hs.InitSkin(GetSelectedHeroId(hs.heroType));
    }

    public void ReloadHeroSkill()
    {
        foreach (var hs in heroS) hs.InitSkill(hs.heroType);
    }

    public void RefreshStartFlag()
    {
        foreach (var hero in heroS) hero.startStructure?.RefreshFlag();
    }

    /// <summary>Reports objects that leave the stage's boundary area.</summary>
    public sealed class ColliderBridge : Behaviour, ITriggerContactHandler2D
    {
        public LevelManager? listener;

        public void OnTriggerEntered(Collider2D own, Collider2D other) { }

        /// <summary>
        /// Without a listener the exit is ignored.
        /// </summary>
        public void OnTriggerExited(Collider2D own, Collider2D other) => listener?.ProjectileTriggerExit2D(other);
    }
}
