/*
 * Shows the outcome of a stage from the server's StageEnd.Ack and leads the player out of it. Init
 * hands the ack to SetData, which fills the star, gold, gauge and survivor row and starts timed
 * routines; Update moves the gauge bar while isGaugePlay is set. Ads and requests answer through
 * callbacks. The bonus and Ok buttons end in NextStage, where isNextStage lets one call through
 * per opening, while playing again goes to ReloadStage. ResultSoldierItem is a reusable survivor
 * icon that PlaceIcons starts in turn and that calls back to play the panel's "Enter" animation.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net;
using Net.Api;

/// <summary>
/// The screen after a won stage: gold earned and the ad bonus, the sub-mission star, the reward gauge and the
/// survivors; from it the player takes the bonus, plays again or goes on (or opens the gauge box when it is full).
/// </summary>
public sealed class ResultPanel : BasePanel
{
    public Label? labelStar, labelCoin;
    public Button? btnStarAd;
    public SceneObject? GainStar;
    public SceneObject? goBarPercent;
    public SceneObject? goBarPercent_2;
    public Label? labelPercent;
    public Button? btnCoinAd;
    public SceneObject? btnCoinAdMark;
    public Button? btnPlayAgain, btnOk;
    public Label? labelCoinEarned, labelCoinEarnedAd;
    public SceneObject? eff;
    public float GuageAniTime = 1f;
    public float ButtonHideTime = 5f;
    public float ShowEffectTime = 2f;
    public float ShowGoldBonusTime = 1f;
    public int addGold;
    public Template? soldierItemObject;
    public SceneObject? soldierItemParent;
    public List<ResultSoldierItem>? soldiers;
    public Action? EnterCastle;
    public List<ParticleSystem> effects = new();
    public SceneObject? g_collider;
    public SceneObject? g_boxAniOffGrp, g_boxAniGrp;
    public float aniEndTime = 1.6f;
    public bool isNextStage;
    public bool isGaugePlay;
    /// <summary>
    /// Both gaugeMax and gaugeAniValue are in gauge units, not ratios; SetBar receives their
    /// quotient from GaugeRatio. RewardGauge sets all three before StartGauge lets Update run.
    /// </summary>
    public float gaugeMax, gaugeAniValue, addGaugePerSec;

    /// <summary>
    /// Handle of the running PlaceIcons, kept so that a new result or StopAni can stop it;
    /// PlaceIcons sets it to null when it finishes.
    /// </summary>
    private Routine? _placement;
    /// <summary>
    /// Non-null only while the bonus display is waiting to call NextStage, which lets
    /// OnClickedPlayAgain cancel that step.
    /// </summary>
    private Routine? _bonusShow;

    private static IStageControl? Stage => GameParts.Current.StageControl();

    public override void InitData()
    {
        base.InitData();
        if (eff?.GetComponent<ParticleSystem>() is { } particles) effects.Add(particles);
        // The table constant replaces the 5 second initial value, so changing the field's
        // initialiser has no effect once InitData has run.
        ButtonHideTime = Util.GetConstFloat("CONST_NOTHANKS_DELAY");
    }

    public override void SetEvent()
    {
        btnCoinAd?.OnClick.AddListener(OnClickedReward);
        btnPlayAgain?.OnClick.AddListener(OnClickedPlayAgain);
        btnOk?.OnClick.AddListener(OnClickedOk);
        btnStarAd?.OnClick.AddListener(OnClickStarADBtn);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // Cleared before SetData, because a flag left over from an earlier opening would move the
        // bar at once instead of after StartGauge's delay.
        isGaugePlay = false;
        if (btnCoinAd != null) btnCoinAd.Interactable = true;
        if (data.Length > 0 && data[0] is StageEnd.Ack ack) SetData(ack);
        isNextStage = false;
        eff?.SetActive(false);
        g_collider?.SetActive(false);
        g_boxAniOffGrp?.SetActive(true);
        g_boxAniGrp?.SetActive(false);
        StartRoutine(ShowEffect());
        PlayAni("Start");
    }

    public override void RefreshAsset()
    {
        base.RefreshAsset();
        SetGoldAsset(labelCoin);
        SetStarAsset(labelStar);
    }

    private IEnumerator ShowEffect()
    {
        yield return new WaitForSeconds(ShowEffectTime);
        eff?.SetActive(true);
        foreach (var e in effects) e.Play();
    }

    // ---------------- contents ----------------

    public void SetData(StageEnd.Ack ack)
    {
        // Reset first, since addGold is later sent as the base of the ad bonus and a result
        // without a gold reward must not reuse the previous amount.
        addGold = 0;
        if (labelCoinEarned != null) labelCoinEarned.Text = "0";
        if (labelCoinEarnedAd != null) labelCoinEarnedAd.Text = "0";
        SetStarReward(ack);
        foreach (var reward in ack.Rewards ?? new RewardGains())
            if (reward.Type is (int)ASSETS.ASSET_GOLD or (int)ASSETS.ASSET_FREE_GOLD) SetGold(reward.Count);
        RewardGauge(ack);
        SetAliveFollwers();
        SetCoinADBonus();
    }

    /// <summary>
    /// Maps the sub-mission code to the star and its ad button: 0 and 1 hide both, 2 shows the
    /// star, 3 offers the ad. Any other code leaves both objects as they were.
    /// </summary>
    public void SetStarReward(StageEnd.Ack ack)
    {
        switch (ack.SubmissionClear)
        {
            case 0 or 1:
                GainStar?.SetActive(false);
                btnStarAd?.GameObject!.SetActive(false);
                break;
            case 2:
                GainStar?.SetActive(true);
                btnStarAd?.GameObject!.SetActive(false);
                break;
            case 3:
                GainStar?.SetActive(false);
                btnStarAd?.GameObject!.SetActive(true);
                break;
        }
    }

    public void SetGold(int count)
    {
        addGold = count;
        if (labelCoinEarned != null) labelCoinEarned.Text = count.ToString("n0", CultureInfo.InvariantCulture);
        // The cast to long makes the product 64-bit, so a large count does not overflow int. With
        // a multiplier of 3, a count of 1,500 is shown as "4,500".
        if (labelCoinEarnedAd != null)
            labelCoinEarnedAd.Text = ((long)Util.GetConstInt("CONST_REWARD_MULTIPLIER") * count).ToString("n0", CultureInfo.InvariantCulture);
    }

    private static Data.Account.CGauge? DocGauge => Util.Document()?.Gauge;

    /// <summary>The <c>GaugeMax</c> of the document's gauge row, or null when the row is missing.</summary>
    private static int? GaugeMaxOfRow() =>
        DocGauge is { } g && Util.Tables()?.Gauge is { } sheet && sheet.TryGetValue(g.GaugeIdx, out var row) ? row.GaugeMax : null;

    /// <summary>The filled part of the bar; a maximum of 0 or less counts as full.</summary>
    public static float GaugeRatio(float value, float max) => max <= 0 ? 1f : Math.Min(value / max, 1f);

    /// <summary>
    /// Expects a ratio, not a percentage: 0.75 gives "75%" and 1/3 gives "33.3%". The invariant
    /// culture keeps the decimal point the same on every device.
    /// </summary>
    public static string GaugePercentText(float ratio) => string.Format(CultureInfo.InvariantCulture, "{0:0.#}%", ratio * 100f);

    private void SetBar(float ratio)
    {
        if (goBarPercent != null) goBarPercent.Transform.LocalScale = new Vector3(ratio, 1, 1);
        if (labelPercent != null) labelPercent.Text = GaugePercentText(ratio);
    }

    /// <summary>
    /// Animates from the ack's previous value to the document's current one. With previous 20, now
    /// 50 and max 100, the main bar starts at 0.2, the second bar marks 0.5 at once, and the rate
    /// is 30 units per second for a GuageAniTime of 1. Without a gauge row the bars are left
    /// untouched.
    /// </summary>
    public void RewardGauge(StageEnd.Ack ack)
    {
        if (GaugeMaxOfRow() is not { } max) return;
        int now = DocGauge!.GaugeValue;
        SetBar(GaugeRatio(ack.PrevGaugeValue, max));
        if (ack.PrevGaugeValue < now)
        {
            gaugeAniValue = ack.PrevGaugeValue;
            gaugeMax = max;
            addGaugePerSec = (now - gaugeAniValue) / GuageAniTime;
            StartRoutine(StartGauge());
            if (goBarPercent_2 != null)
            {
                goBarPercent_2.SetActive(true);
                goBarPercent_2.Transform.LocalScale = new Vector3(GaugeRatio(now, max), 1, 1);
            }
        }
        else goBarPercent_2?.SetActive(false);
    }

    private IEnumerator StartGauge()
    {
        // Update returns early until the flag below is set, so the bar rests at the previous value
        // during this wait.
        yield return new WaitForSeconds(1.9f);
        isGaugePlay = true;
        global?.util?.PlayUISound(46);
    }

    protected override void Update()
    {
        if (!isGaugePlay) return;
        int target = DocGauge?.GaugeValue ?? 0;
        // The bar is drawn before the value advances. The step that reaches the target is
        // therefore drawn on the next frame, and only then does the check below end the animation.
        SetBar(GaugeRatio(gaugeAniValue, gaugeMax));
        if (gaugeAniValue >= target) isGaugePlay = false;
        gaugeAniValue = Math.Min(gaugeAniValue + addGaugePerSec * (Time.DeltaTime / GuageAniTime), target);
    }

    // ---------------- survivors ----------------

    public void SetAliveFollwers()
    {
        soldiers ??= new List<ResultSoldierItem>();
        foreach (var s in soldiers) s.OffItem();
        int index = 0;
        var heroes = Util.Tables()?.Hero;
        foreach (var hero in Stage?.GetAliveChar() ?? Array.Empty<SurvivorRecord>())
        {
            // A hero without a table row is skipped together with its followers and uses up no
            // index, so the row has no gap.
            if (heroes == null || !heroes.TryGetValue(hero.HeroId, out var row)) continue;
            Item(index++)?.Init(row.Icon ?? "", AtlasName.HeroIcon, true);
            var heroType = (HeroType)row.HeroType;
            for (int i = 0; i < hero.Soldiers; i++) Item(index++)?.Init(Util.GetSoldierIconName(heroType, (int)hero.Color), AtlasName.SoldierIcon, false);
            for (int i = 0; i < hero.GoldPorters; i++) Item(index++)?.Init("SIcon_GoldPorter", AtlasName.SoldierIcon, false);
            for (int i = 0; i < hero.GrailPorters; i++) Item(index++)?.Init("SIcon_Grail", AtlasName.SoldierIcon, false);
        }
        // Hides the filled items too; PlaceIcons shows them one by one, telling used from unused
        // items by isActive.
        foreach (var s in soldiers) s.GameObject!.SetActive(false);
        if (_placement != null) StopRoutine(_placement);
        _placement = StartRoutine(PlaceIcons());
    }

    /// <summary>
    /// Returns the item at the index, or adds one new item at the end of the list, so indexes have
    /// to be requested in rising order. Null means that the template, the parent or the item
    /// component is missing; callers then skip that icon.
    /// </summary>
    private ResultSoldierItem? Item(int index)
    {
        if (index < soldiers!.Count) return soldiers[index];
        if (soldierItemObject == null || soldierItemParent == null) return null;
        var o = soldierItemObject.Instantiate(soldierItemParent.Transform);
        var item = o.GetComponent<ResultSoldierItem>();
        if (item == null) return null;
        item.Create(EnterCastleEvent);
        soldiers.Add(item);
        return item;
    }

    private IEnumerator PlaceIcons()
    {
        // Iterates over a copy because the routine pauses between items and the list can grow in
        // the meantime. An unused item does nothing in PlayAni but still costs its 0.35 second
        // wait.
        foreach (var s in soldiers!.ToArray())
        {
            s.PlayAni();
            yield return new WaitForSeconds(0.35f);
        }
        _placement = null;
    }

    public void EnterCastleEvent() => PlayAni("Enter");

    // ---------------- bottom buttons ----------------

    public void SetCoinADBonus()
    {
        if (Util.IsSubscribeBuff())
        {
            btnCoinAdMark?.SetActive(false);
            btnOk?.GameObject!.SetActive(false);
            btnPlayAgain?.GameObject!.SetActive(true);
            return;
        }
        btnCoinAdMark?.SetActive(true);
        btnPlayAgain?.GameObject!.SetActive(false);
        btnOk?.GameObject!.SetActive(false);
        StartRoutine(ShowButtonsLater());
    }

    private IEnumerator ShowButtonsLater()
    {
        yield return new WaitForSeconds(ButtonHideTime);
        btnPlayAgain?.GameObject!.SetActive(true);
        btnOk?.GameObject!.SetActive(true);
    }

    /// <summary>The gold bonus, by ad or free for subscribers; it can be asked for once per result.</summary>
    public void OnClickedReward()
    {
        Log.Info("$################OnClickedReward");
        Util.PlayButtonSound();
        if (btnCoinAd != null)
        {
            // The disabled button doubles as the "already asked" flag; Init enables it again for
            // the next result.
            if (!btnCoinAd.Interactable) return;
            btnCoinAd.Interactable = false;
        }
        if (Util.IsSubscribeBuff())
        {
            Log.Info("Subscribe Buff");
            GetGoldAdBonus();
            return;
        }
        g_collider?.SetActive(true);
        GameParts.Current.Ads().Show("StageClear", result =>
        {
            Log.Info("AdMob.Inst.Show. Result:" + result);
            StartRoutine(AdMobAds.RunOnClosed(() =>
            {
                if (result == ScreenServices.AdOk)
                {
                    Stage?.SetRevivalPlayPoint(-2);
                    GetGoldAdBonus();
                }
                else NextStage();
            }));
        });
    }

    /// <summary>
    /// Settles the bar and icons first, then asks the server for the bonus on addGold. The popup
    /// shows the sum: 500 earned and a TotalBonusAdd of 1,000 appear as 1,500. A failed request
    /// goes straight to NextStage; success does so after ShowGoldBonusTime.
    /// </summary>
    public void GetGoldAdBonus()
    {
        StopAni();
        ScreenServices.Send(new GoldADBonus.Req { AddGoldCount = addGold }, ack =>
        {
            if (!ack.IsSuccess || ack is not GoldADBonus.Ack bonus)
            {
                NextStage();
                return;
            }
            if (btnCoinAd != null)
                global?.ui?.ShowGetAsset(btnCoinAd.Transform, ASSETS.ASSET_FREE_GOLD, UIManager.FormatCount(addGold + bonus.TotalBonusAdd));
            LogGoldBonus(bonus.TotalBonusAdd);
            _bonusShow = StartRoutine(ShowGoldAdBonus());
        });
    }

    private IEnumerator ShowGoldAdBonus()
    {
        Log.Info("ShowGoldAdBonus");
        yield return new WaitForSeconds(ShowGoldBonusTime);
        _bonusShow = null;
        g_collider?.SetActive(false);
        NextStage();
    }

    private static void LogGoldBonus(int added)
    {
        try
        {
            // The balance is read after the reply, and the earlier balance is derived from it:
            // 1,500 now with 1,000 added is logged as 500 before.
            long g = Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, true);
            GameParts.Current.Analytics().AssetVarLog(Util.CurrentStageIdx(), 2, "골드", 11, "골드보너스광고", 0, "", g - added, added, g, true);
        }
        catch (Exception e)
        {
            Log.Error("ResultPanel.LogGoldBonus. " + e);
        }
    }

    /// <summary>
    /// Ends the running animations in their final state: the bar jumps to the document's current
    /// value and the survivor icons disappear. The percent label keeps the last text it was given.
    /// </summary>
    public void StopAni()
    {
        isGaugePlay = false;
        if (GaugeMaxOfRow() is { } max && goBarPercent != null)
            goBarPercent.Transform.LocalScale = new Vector3(GaugeRatio(DocGauge!.GaugeValue, max), 1, 1);
        if (_placement != null) StopRoutine(_placement);
        _placement = null;
        foreach (var s in soldiers ?? new List<ResultSoldierItem>()) s.GameObject!.SetActive(false);
    }

    public void OnClickedOk()
    {
        Util.PlayButtonSound();
        Stage?.SetRevivalPlayPoint(1);
        NextStage();
    }

    public void OnClickedPlayAgain()
    {
        Util.PlayButtonSound();
        if (Stage is not { } stage) return;
        // Playing again during the bonus display replaces the step to the next stage that the display would take.
        if (_bonusShow != null) StopRoutine(_bonusShow);
        // A stopped routine no longer reaches its own reset, so the handle is cleared here.
        _bonusShow = null;
        stage.ResetLevel();
        StartRoutine(stage.ReloadStage(EndPanel, 0));
    }

    // ---------------- star ad ----------------

    public void OnClickStarADBtn()
    {
        Util.PlayButtonSound();
        var ui = global?.ui;
        ui?.ShowConnectingPanel(true);
        GameParts.Current.Ads().Show("MissionFail", result =>
        {
            Log.Info("AdMob.Inst.Show. Result:" + result);
            StartRoutine(AdMobAds.RunOnClosed(() =>
            {
                if (result == ScreenServices.AdOk) SendStarClear(ui);
                else ui?.ShowConnectingPanel(false);
                // Runs whatever the ad's result was, and without waiting for the reply to
                // SendStarClear.
                StopAni();
            }));
        });
    }

    /// <summary>
    /// The connecting panel opened by the click is closed here on every reply. On failure the ad
    /// button stays visible, so the player can try again; on success the star replaces it and the
    /// asset labels are told to refresh.
    /// </summary>
    private void SendStarClear(UIManager? ui)
    {
        ScreenServices.Send(new SubMissionClearAD.Req { Idx = Stage?.CurrentStageLevel ?? 0 }, ack =>
        {
            ui?.ShowConnectingPanel(false);
            if (!ack.IsSuccess) return;
            GainStar?.SetActive(true);
            btnStarAd?.GameObject!.SetActive(false);
            LogStar();
            ui?.RaiseAssetChangeEvent();
        });
    }

    private static void LogStar()
    {
        try
        {
            var asset = Util.GetAssetEnum(Util.GetConstString("CONST_SUBMISSION_REWARD"));
            // Read after the reward, so the balance before is logged as s - 1, the change being
            // one star.
            long s = Util.GetAssetValue(asset, true);
            GameParts.Current.Analytics().AssetVarLog(Util.CurrentStageIdx(), 1, "스타", 10, "서브미션 광고 보상", 0, "", s - 1, 1, s, true);
        }
        catch (Exception e)
        {
            Log.Error("ResultPanel.LogStar. " + e);
        }
    }

    // ---------------- next stage ----------------

    public void NextStage()
    {
        if (isNextStage) return;
        isNextStage = true;
        var stage = Stage;
        int value = DocGauge?.GaugeValue ?? 0;
        if (GaugeMaxOfRow() is not { } max || (max > 0 && value < max))
        {
            stage?.NextStage(EndPanel);
            return;
        }
        ScreenServices.Send(new GetGaugeRewardBase.Req(), ack =>
        {
            if (!ack.IsSuccess || ack is not GetGaugeRewardBase.Ack box)
            {
                // The fallbacks call the stage directly, because isNextStage is already set and a
                // second call of this method would return at once.
                stage?.NextStage(EndPanel);
                return;
            }
            try
            {
                Log.Info(">>>>>>>> 1. ResultPanel.NextStage(). EndPanel()");
                Log.Info(">>>>>>>> 2. ResultPanel.NextStage(). EndPanel()");
                StartRoutine(BoxOpen(box));
                Log.Info(">>>>>>>> 3. ResultPanel.NextStage(). EndPanel()");
            }
            catch (Exception e)
            {
                Log.Error(">>>>>>>>. ResultPanel.NextStage().");
                Log.Error(e.ToString());
                stage?.NextStage(EndPanel);
            }
        });
    }

    private IEnumerator BoxOpen(GetGaugeRewardBase.Ack box)
    {
        g_collider?.SetActive(true);
        g_boxAniOffGrp?.SetActive(false);
        g_boxAniGrp?.SetActive(true);
        PlayAni("BoxOpen");
        yield return new WaitForSeconds(aniEndTime);
        // The panel closes only after the box animation had aniEndTime to play, and the reply goes
        // along so that the gacha panel can show its contents.
        EndPanel();
        global?.ui?.ShowPanel(UIPanel.GachaPanel, new object?[] { GachaResultPanel.GachaType.GaugeGacha, box });
    }
}

/// <summary>One icon of the survivors row: a hero or one of its followers.</summary>
public sealed class ResultSoldierItem : Behaviour
{
    public List<TweenAnim>? tweenAnis;
    public Image? heroImage, soldierImage;
    public TweenAnim? EndAniObject;
    public Action? AniEndEvent;
    public float sendEventTime;
    public bool hero;
    /// <summary>
    /// Marks the item as used by the current result. It is separate from the object's visibility,
    /// since a used item stays hidden until its turn in PlaceIcons.
    /// </summary>
    public bool isActive;

    public void Init(string iconName, AtlasName atlasName, bool isHero)
    {
        // The child tweens are collected on the first use and kept, as the item is filled again
        // for later results.
        tweenAnis ??= Util.GetTweenAllChild(Transform);
        heroImage?.GameObject!.SetActive(isHero);
        soldierImage?.GameObject!.SetActive(!isHero);
        hero = isHero;
        Util.SetImage(isHero ? heroImage : soldierImage, atlasName, iconName);
        isActive = true;
    }

    public void OffItem()
    {
        GameObject!.SetActive(false);
        isActive = false;
    }

    public void Create(Action aniEndEvent)
    {
        AniEndEvent = aniEndEvent;
        // The event follows 0.2 seconds after the end animation's delay: a delay of 0.5 gives 0.7,
        // and without an EndAniObject it is 0.2.
        sendEventTime = (EndAniObject?.Delay ?? 0f) + 0.2f;
    }

    /// <summary>
    /// Does nothing for an item that OffItem released and Init did not fill again. Otherwise it
    /// shows the icon, restarts its "Start_S" tweens and schedules the callback.
    /// </summary>
    public void PlayAni()
    {
        if (!isActive) return;
        GameObject!.SetActive(true);
        TweenAnim.RestartById(tweenAnis ?? new List<TweenAnim>(), "Start_S");
        StartRoutine(SendEvent());
    }

    /// <summary>
    /// Runs once for each icon played, so the sound and the panel's "Enter" animation repeat for
    /// every survivor in the row.
    /// </summary>
    private IEnumerator SendEvent()
    {
        yield return new WaitForSeconds(sendEventTime);
        GlobalManager.Instance?.util?.PlayUISound(42);
        AniEndEvent?.Invoke();
    }
}
