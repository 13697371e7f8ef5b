/*
 * Runs the battle HUD and the rows of its fail tip list. InitData and SetEvent attach the
 * handlers, Init resets the view, starts the subscription watch and asks for the mailbox count,
 * and OnDestroy detaches what outlives the panel. The stage drives the display through
 * UpdateStage, ResetStage and the gold and combat point calls, while presses go back to the stage,
 * the buff state or the server. Button looks are recomputed from that shared state, so they must
 * be refreshed after a buff, subscription or speed setting changes. The sub-mission popup is
 * closed by a countdown in Update.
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
/// The battle HUD: stage, combat points and gold; undo, hints, the sub-mission popup, the two buff buttons, the
/// speed button and the buttons to the menu, the shop and the mailbox. It stays open under every other screen.
/// </summary>
public sealed class IngamePanel : BasePanel, IIngamePanel, ICameraZoomUI, IBackKeyOverlay
{
    public static readonly Color PriceAffordable = new(1f, 1f, 0.49803922f);
    public static readonly Color PriceTooHigh = new(1f, 0.10980392f, 0.10980392f);

    public Button? btnStage;
    public Label? labelStage;
    public SceneObject? goCPoint;
    public Label? labelCPoint;
    public SceneObject? goCoin;
    public Label? labelCoin;
    public Button? submissiionButton;
    public SceneObject? subMissionPopup;
    public Label? subMissionDesc;
    /// <summary>
    /// Copied into subMissionShowTime at each opening, so a change takes effect the next time the
    /// popup opens.
    /// </summary>
    public float subMissionShowSec = 7f;
    public Button? btnReset;
    public TweenAnim? dotReset;
    public Button? btnHint;
    public TweenAnim? dotHintPopup;
    public SceneObject? goHintItemParent;
    public Button? btnHintClose;
    public Template? hintItemObjet;
    public int hintCount;
    public Button? mailButton;
    public SceneObject? mailNotice;
    public Button? btnAdBuff;
    public SceneObject? btnAdBuffADMark;
    public Button? btnGoldBuff;
    public Label? goldBuffPriceText;
    public SceneObject? funcGrpAni;
    public UIEventButton? speedButton;
    public SceneObject? speedOffGrp, speedOnGrp, speed1xGrp, speedTutoGrp;
    public Button? MenuButton, ShopButton;
    public SceneObject? menuNotice;
    public Template? purificationPopupObject;
    public SceneObject? purificationPopup;
    public List<TweenAnim>? purificationAnis;
    public string hintItemPfb = "";
    /// <summary>
    /// A pool: rows with groupID -1 are free and are refilled by AddFailTip before a new one is
    /// created.
    /// </summary>
    public List<IngameHintItem>? hintItems;
    /// <summary>
    /// True while the popup's countdown runs. It also blocks a second opening, so it must be
    /// cleared before a new stage's mission can be shown.
    /// </summary>
    public bool isSubMissionActive;
    public float subMissionShowTime;

    /// <summary>
    /// Remembers that InitData subscribed, so OnDestroy removes the inbox handler just when there
    /// is one to remove.
    /// </summary>
    private bool _inboxSubscribed;
    private List<TweenAnim>? _funcGrpTweens;

    /// <summary>
    /// Looked up at each use instead of being stored, so the panel doesn't hold on to a stage that
    /// has been replaced. May be null.
    /// </summary>
    private static IStageControl? Stage => GameParts.Current.StageControl();
    private static IBuffState Buffs => GameParts.Current.Buffs();
    private static Data.Account? Doc => Util.Document();

    // ---------------- opening ----------------

    public override void InitData()
    {
        base.InitData();
        GameParts.Current.InboxSubscription(InBoxNotice, true);
        _inboxSubscribed = true;
    }

    public override void SetEvent()
    {
        btnStage?.OnClick.AddListener(OnClickedStageSelect);
        btnReset?.OnClick.AddListener(OnClickedUndo);
        btnHint?.OnClick.AddListener(OnClickedHint);
        btnHintClose?.OnClick.AddListener(OnClickedHintClose);
        btnAdBuff?.OnClick.AddListener(OnClickedAdBuff);
        btnGoldBuff?.OnClick.AddListener(OnClickedGoldBuff);
        submissiionButton?.OnClick.AddListener(OnClickSubMissionButton);
        MenuButton?.OnClick.AddListener(OnClickMenuButton);
        ShopButton?.OnClick.AddListener(OnClickShopButton);
        if (speedButton != null)
        {
            // Down and up carry the hold-to-change-speed behaviour, and the click carries the
            // trial mark or the offer. One tap can therefore reach both SpeedButtonEvent and
            // OnClickSpeedButton.
            speedButton.AddClickDownEvnet(() => SpeedButtonEvent(true));
            speedButton.AddClickUpEvnet(() => SpeedButtonEvent(false));
            speedButton.AddClickEvnet(OnClickSpeedButton);
        }
        mailButton?.OnClick.AddListener(OnClickMailButton);
        if (global?.ui is { } ui)
        {
            // Attached as a named method, not a lambda, because OnDestroy must be able to remove
            // the same handler.
            ui.AssetChangeEvent += MenuNotice;
            ui.CollectionChangeEvent += MenuNotice;
        }
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        SetData();
        // The watch is needed just while a subscription runs; RefreshGameSpeed starts it for one
        // that begins later.
        if (Util.IsSubscribeBuff()) StartRoutine(updateGameSpeed());
        // Fetches the starting count; later changes arrive through the inbox subscription made in
        // InitData.
        RequestInbox();
    }

    public override void SetData() => ResetStage();

    /// <summary>The handlers go with the panel: the server client and the panel manager outlive a reload of "Main".</summary>
    protected override void OnDestroy()
    {
        if (_inboxSubscribed) GameParts.Current.InboxSubscription(InBoxNotice, false);
        _inboxSubscribed = false;
        if (global?.ui is { } ui)
        {
            ui.AssetChangeEvent -= MenuNotice;
            ui.CollectionChangeEvent -= MenuNotice;
        }
    }

    private void RequestInbox()
    {
        ScreenServices.Send(new InboxGet.Req(), ack =>
        {
            // A failed request hides the dot, so a notice that can't be confirmed isn't left on.
            if (!ack.IsSuccess || ack is not InboxGet.Ack list)
            {
                mailNotice?.SetActive(false);
                return;
            }
            // Counts mails still in the WAIT state; an answer without a list counts as 0 and turns
            // the dot off.
            InBoxNotice(list.List?.Count(m => m.State == INBOX_STATE.WAIT) ?? 0);
        });
    }

    public void InBoxNotice(int count)
    {
        Log.Info("InBoxNotice Count : " + count.ToString(CultureInfo.InvariantCulture));
        // The dot goes out too once the mailbox has nothing left to claim.
        mailNotice?.SetActive(count > 0);
    }

    /// <summary>
    /// One dot stands for three alarms: collection rewards, the flag draw and the hero draw. It
    /// goes out when none of them is raised.
    /// </summary>
    public void MenuNotice() =>
        menuNotice?.SetActive(Util.CheckCollectionRewardAlram() || Util.CheckFlagGachaAlarm() || Util.CheckHeroGachaAlarm());

    // ---------------- stage start and reset ----------------

    public void UpdateStage(int stage)
    {
        // The hint button survives a stage change as long as at least one tip row is still
        // visible; without a row list it is hidden.
        btnHint?.GameObject!.SetActive(hintItems?.Any(h => h.GameObject!.ActiveSelf) == true);
        if (labelStage != null) labelStage.Text = string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_Stage"), stage);
        // Comes before SetBotteomButton, which asks the buff state which buff buttons to offer;
        // the other way round, buffs of the last stage would still hide them.
        Buffs.ResetBuff();
        SetBotteomButton(false);
        // OpenSubMissionPopup returns at once while this is true, so clearing it lets the new
        // stage's mission replace a popup that is still open.
        isSubMissionActive = false;
        OpenSubMissionPopup();
    }

    public void ResetStage()
    {
        // Hides the undo highlight that ShowStageFail turns on.
        dotReset?.TargetObject.SetActive(false);
        dotHintPopup?.TargetObject.SetActive(false);
        SetGoldBuffBtnActive();
        SetAdBuffBtnActive();
        SetBotteomButton(false);
        SetSpeedButton();
        SetGoldBuffPrice();
    }

    /// <summary>
    /// True clears the buff, menu and shop buttons away for the fight and brings in the speed
    /// button; false does the reverse, with each buff button returning just if its buff can still
    /// be had.
    /// </summary>
    public void SetBotteomButton(bool isGamePlay)
    {
        if (isGamePlay)
        {
            btnAdBuff?.GameObject!.SetActive(false);
            btnGoldBuff?.GameObject!.SetActive(false);
            MenuButton?.GameObject!.SetActive(false);
            ShopButton?.GameObject!.SetActive(false);
            if (funcGrpAni != null)
            {
                // Gathered on the first fight and reused, which saves a search through the
                // children at every start.
                _funcGrpTweens ??= Util.GetTweenAllChild(funcGrpAni.Transform);
                TweenAnim.RestartById(_funcGrpTweens, "Play");
            }
            speedButton?.GameObject!.SetActive(true);
            return;
        }
        SetAdBuffBtnActive();
        SetGoldBuffBtnActive();
        MenuButton?.GameObject!.SetActive(true);
        // The unlock component decides whether the shop is visible. A button without that
        // component is left in its present state.
        if (ShopButton?.GetComponent<CompUIContentUnlock>() is { } unlock) ShopButton.GameObject!.SetActive(!unlock.IsLock());
        speedButton?.GameObject!.SetActive(false);
    }

    /// <summary>The stage writes the gold total here after every reset.</summary>
    public void SetGoldAsset(string text)
    {
        if (labelCoin != null) labelCoin.Text = text;
    }

    /// <summary>
    /// Passes the label itself, not a text, so this call goes to a different overload from the one
    /// above.
    /// </summary>
    public void UpdateGold() => SetGoldAsset(labelCoin);

    /// <summary>After rewards and purchases the HUD's gold shows the document's total again.</summary>
    public override void RefreshAsset()
    {
        base.RefreshAsset();
        UpdateGold();
    }

    public void IncreaseGold(int amount)
    {
        // The gain takes the place of the total, for example a "+" followed by the formatted 50,
        // until SetGoldAsset or UpdateGold writes the total again.
        if (labelCoin != null) labelCoin.Text = "+" + UIManager.FormatCount(amount);
        Punch(goCoin);
    }

    // ---------------- combat points ----------------

    public void UpdateCombatPoints(int cp)
    {
        if (labelCPoint != null) labelCPoint.Text = cp.ToString(CultureInfo.InvariantCulture);
    }

    public void IncreaseCombatPoints(int cp)
    {
        UpdateCombatPoints(cp);
        Punch(goCPoint);
    }

    public void DecreaseCombatPoints(int cp)
    {
        UpdateCombatPoints(cp);
        if (goCPoint == null) return;
        var t = goCPoint.Transform;
        // Completing the running tween first puts the scale back to rest. A shake started in the
        // middle of another would take the distorted scale as its base and leave the label at the
        // wrong size.
        Tweens.Kill(t, complete: true);
        Tweens.Shake(t, () => t.LocalScale, v => t.LocalScale = v, 0.4f, strength: 1f, vibrato: 10, randomness: 90f, fadeOut: true);
    }

    private static void Punch(SceneObject? target)
    {
        if (target == null) return;
        var t = target.Transform;
        // As with the shake, quick repeated gains must each start from the resting scale, or the
        // size would creep.
        Tweens.Kill(t, complete: true);
        Tweens.Punch(t, () => t.LocalScale, v => t.LocalScale = v, new Vector3(0.3f, 0.3f, 0.3f), 0.3f, vibrato: 3, elasticity: 0.1f);
    }

    // ---------------- speed ----------------

    private static bool IsFreeSpeedUp()
    {
        var tutorial = Doc?.SpeedTutorial;
        // No tutorial record means nothing used yet, so the trial is on offer as long as the
        // configured count is above 0.
        int count = tutorial?.TutorialCount ?? 0;
        int stage = tutorial?.TutorialStage ?? 0;
        // A trial that has reached its limit still holds for the stage it was recorded on. With a
        // limit of 3, a count of 3 and recorded stage 12, the button stays free on stage 12 and is
        // locked on 13.
        return count < Util.GetConstInt("CONST_FREE_SPEEDUP_COUNT") || (Stage is { } s && stage == s.CurrentStageLevel);
    }

    private static bool CheatSpeed => Doc?.Cheat?.Speed == true;

    /// <summary>
    /// The order of the tests is a priority: cheat, free trial, subscription, then locked. Each
    /// branch settles all four groups, directly or through SetAutoSpeedLook, so no earlier look
    /// stays on.
    /// </summary>
    public void SetSpeedButton()
    {
        if (CheatSpeed)
        {
            speedOffGrp?.SetActive(false);
            speedTutoGrp?.SetActive(false);
            SetAutoSpeedLook();
        }
        else if (IsFreeSpeedUp())
        {
            speedOffGrp?.SetActive(false);
            speedOnGrp?.SetActive(false);
            speed1xGrp?.SetActive(false);
            speedTutoGrp?.SetActive(true);
        }
        else if (Util.IsSubscribeBuff())
        {
            speedTutoGrp?.SetActive(false);
            speedOffGrp?.SetActive(false);
            SetAutoSpeedLook();
        }
        else
        {
            speedTutoGrp?.SetActive(false);
            speedOffGrp?.SetActive(true);
            speedOnGrp?.SetActive(false);
            speed1xGrp?.SetActive(false);
        }
    }

    private static bool AutoSpeed => GlobalManager.Instance?.util?.GetAutoSpeed() == true;

    private void SetAutoSpeedLook()
    {
        // Exactly one of the two is shown: the 1x look while auto speed is on, the other while it
        // is off.
        speedOnGrp?.SetActive(!AutoSpeed);
        speed1xGrp?.SetActive(AutoSpeed);
    }

    public void SpeedButtonEvent(bool isDown)
    {
        // During a camera zoom, or without a stage, neither press nor release changes the speed.
        if (global?.ui?.zoomStart == true || Stage is not { } stage) return;
        if (Util.IsSubscribeBuff())
        {
            // For a subscriber, holding gives the opposite of the resting speed. With auto speed
            // on, pressing slows to normal and releasing returns to double; with it off, pressing
            // doubles and releasing returns to normal.
            bool fast = AutoSpeed ? !isDown : isDown;
            stage.ChangeCurrentStageSpeed(fast ? StageSpeed.TwoTimes : StageSpeed.Normal);
            return;
        }
        // Players with neither subscription nor trial get nothing from holding; their click opens
        // the offer in OnClickSpeedButton.
        if (!IsFreeSpeedUp()) return;
        if (isDown)
        {
            stage.MarkSpeedTutorialUsed();
            stage.ChangeCurrentStageSpeed(StageSpeed.TwoTimes);
            // While held the free trial shows the double-speed look, so the player sees what the finger does.
            speedTutoGrp?.SetActive(false);
            speedOnGrp?.SetActive(true);
        }
        else
        {
            stage.ChangeCurrentStageSpeed(StageSpeed.Normal);
            // Works out the look again instead of just restoring the trial look, because the trial
            // may have been used up by this press.
            SetSpeedButton();
        }
    }

    public void OnClickSpeedButton()
    {
        if (global?.ui?.zoomStart == true) return;
        Log.Info("ClickSpeedButton");
        Punch(speedButton?.GameObject);
        // During the trial a click counts as use and ends here, so the offer doesn't appear.
        if (IsFreeSpeedUp())
        {
            Stage?.MarkSpeedTutorialUsed();
            return;
        }
        // Subscribers change speed by holding the button, so the click has nothing left to do.
        if (Util.IsSubscribeBuff()) return;
        global?.ui?.ShowPanel(UIPanel.PackagePopup, Array.Empty<object?>());
    }

    /// <summary>
    /// Brings speed, speed button and shield button in line with the current cheat and subscription
    /// state. The cheat comes first and needs no watch, since it doesn't expire with the
    /// subscription.
    /// </summary>
    public void RefreshGameSpeed()
    {
        SetSpeedButton();
        SetAdBuffBtnActive();
        var stage = Stage;
        if (CheatSpeed) stage?.ChangeCurrentStageSpeed(StageSpeed.TwoTimes);
        else if (!Util.IsSubscribeBuff()) stage?.ChangeCurrentStageSpeed(StageSpeed.Normal);
        else
        {
            stage?.ChangeCurrentStageSpeed(StageSpeed.TwoTimes);
            StartRoutine(updateGameSpeed());
        }
    }

    /// <summary>Watches the subscription once a second; when it ends the stage slows down and the locked look returns.</summary>
    private IEnumerator updateGameSpeed()
    {
        while (Util.IsSubscribeBuff()) yield return new WaitForSeconds(1f);
        // Reached when the check fails, up to about a second after the subscription ended because
        // of the wait between checks.
        Stage?.ChangeCurrentStageSpeed(StageSpeed.Normal);
        SetSpeedButton();
        // The shield button needs its ad mark back, since the buff is no longer free of an ad.
        SetAdBuffBtnActive();
    }

    // ---------------- shield buff ----------------

    public void SetAdBuffBtnActive()
    {
        // An applied shield hides the button. Otherwise the ad mark tells the two ways apart:
        // subscribers get the buff at once, others after an ad.
        bool show = !Buffs.IsApplyBuff((int)BuffIndex.BuffAd);
        btnAdBuff?.GameObject!.SetActive(show);
        if (show) btnAdBuffADMark?.SetActive(!Util.IsSubscribeBuff());
    }

    public void OnClickedAdBuff()
    {
        Util.PlayButtonSound();
        if (Buffs.IsApplyBuff((int)BuffIndex.BuffAd)) return;
        // A subscriber's shield is applied directly, with neither an ad nor a server request.
        if (Util.IsSubscribeBuff())
        {
            Log.Info("subscribeBuff : adBuff");
            Buffs.UseAdBuff();
            SetAdBuffBtnActive();
            return;
        }
        var ui = global?.ui;
        // Covers the screen from the press until the ad fails or the server answers, so the button
        // can't be pressed again meanwhile.
        ui?.ShowConnectingPanel(true);
        GameParts.Current.Ads().Show("ShieldBuff", result =>
        {
            if (result != ScreenServices.AdOk)
            {
                ui?.ShowConnectingPanel(false);
                return;
            }
            // The request waits for the ad's closing; the connecting panel stays up and is taken
            // down in ApplyShieldBuff.
            StartRoutine(AdMobAds.RunOnClosed(() => ApplyShieldBuff(ui)));
        });
    }

    private void ApplyShieldBuff(UIManager? ui)
    {
        ScreenServices.Send(new ApplyBuff.Req { buffIdx = (int)BuffIndex.BuffAd }, ack =>
        {
            // Taken down before the success check, so a refused request doesn't leave the screen
            // covered.
            ui?.ShowConnectingPanel(false);
            if (!ack.IsSuccess) return;
            Buffs.UseAdBuff();
            SetAdBuffBtnActive();
        });
    }

    // ---------------- gold buff ----------------

    /// <summary>The first gold buff (group 3, by order) not yet applied this stage.</summary>
    public TBL.Sheet.CBuff? OfferedGoldBuff()
    {
        var group = Util.Tables()?.Gens.Buff;
        if (group == null || !group.TryGetValue((int)BuffIndex.BuffGold, out var rows)) return null;
        // Buffs are bought in row order: with the first of three applied, the second is offered,
        // and after the third the result is null and the button disappears.
        foreach (var row in rows)
            if (!Buffs.IsApplyBuff(row.Index)) return row;
        return null;
    }

    public void SetGoldBuffBtnActive() => btnGoldBuff?.GameObject!.SetActive(OfferedGoldBuff() != null);

    public void SetGoldBuffPrice()
    {
        // With no offer or a price of 0 the old text is left in place.
        if (OfferedGoldBuff() is not { } row || row.PriceValue == 0 || goldBuffPriceText == null) return;
        // Grouped the same way in any system language: 12500 becomes "12,500".
        goldBuffPriceText.Text = row.PriceValue.ToString("n0", CultureInfo.InvariantCulture);
        goldBuffPriceText.Color = Util.CheckPrice(ASSETS.ASSET_FREE_GOLD, row.PriceValue) ? PriceAffordable : PriceTooHigh;
    }

    public void OnClickedGoldBuff()
    {
        Util.PlayButtonSound();
        if (OfferedGoldBuff() is not { } row) return;
        // Kept from before the request, because once the buff is applied OfferedGoldBuff returns
        // the next row, with another index and price.
        int index = row.Index, price = row.PriceValue;
        ScreenServices.Send(new ApplyBuff.Req { buffIdx = index }, ack =>
        {
            if (!ack.IsSuccess) return;
            // Must precede the two refreshes below, which look for the first buff not yet applied.
            Buffs.ApplyBuff(index);
            SetGoldBuffBtnActive();
            SetGoldBuffPrice();
            LogGoldBuff(price);
            global?.ui?.RefreshAfterAssetChange();
        });
    }

    /// <summary>The purchase record names the price of the row that was bought.</summary>
    private static void LogGoldBuff(int price)
    {
        try
        {
            // The sum of both gold assets as it stands after the purchase; the balance before it
            // is rebuilt by adding the price. With 700 left after paying 300, the record holds
            // 1000, -300 and 700.
            long total = Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, false) + Util.GetAssetValue(ASSETS.ASSET_GOLD, false);
            GameParts.Current.Analytics().AssetVarLog(Util.CurrentStageIdx(), 2, "골드", 9, "병사 구매", 0, "",
                total + price, -price, total, true);
        }
        catch (Exception e)
        {
            Log.Error("IngamePanel.LogGoldBuff. " + e);
        }
    }

    // ---------------- undo ----------------

    public void OnClickedUndo()
    {
        // A cleared stage can't be taken back, so the press is ignored without even a sound.
        if (Stage is not { } stage || stage.IsStageClear) return;
        Util.PlayButtonSound();
        // The zoom is ended first, so the undone line is seen in the normal view.
        if (global?.ui is { zoomStart: true } ui) ui.CameraZoom(false, Vector3.Zero);
        stage.UndoLastLine();
        // Checked after the undo, so the ad offer appears together with the use of the last one,
        // and not if that buff is already applied.
        if (stage.UndoCount <= 0 && !Buffs.IsApplyBuff((int)BuffIndex.BuffAdFail))
            global?.ui?.ShowPanel(UIPanel.ADPopup, new object?[] { (int)BuffIndex.BuffAdFail });
    }

    /// <summary>
    /// Undo is hidden while zoomed in and comes back with the normal view.
    /// </summary>
    public void SetCameraZoomUI(bool isZoom) => btnReset?.GameObject!.SetActive(!isZoom);

    // ---------------- sub-mission ----------------

    public void OpenSubMissionPopup()
    {
        if (isSubMissionActive) return;
        // Both are hidden before the mission is looked up, so a stage with no mission, or one
        // already cleared, shows neither popup nor button.
        subMissionPopup?.SetActive(false);
        submissiionButton?.GameObject!.SetActive(false);
        var doc = Doc?.CurrentStage;
        int idx = doc?.Idx ?? 0;
        if (Util.Tables()?.Level is not { } levels || !levels.TryGetValue(idx, out var row)) return;
        if (row.SubmissionType == "NONE" || doc?.SubMissionClear == true) return;
        subMissionPopup?.SetActive(true);
        // Tips and mission are not shown together: opening one closes the other, and OnClickedHint
        // does the same in reverse.
        dotHintPopup?.TargetObject.SetActive(false);
        submissiionButton?.GameObject!.SetActive(true);
        PlayAni("StarMissionSelect");
        if (subMissionDesc != null) subMissionDesc.Text = SubMissionText.Describe(idx, row);
        isSubMissionActive = true;
        subMissionShowTime = subMissionShowSec;
    }

    protected override void Update()
    {
        if (!isSubMissionActive) return;
        subMissionShowTime -= Time.DeltaTime;
        if (subMissionShowTime > 0) return;
        isSubMissionActive = false;
        // Only the popup goes when the time is up; the mission button stays, so the player can
        // open it again for another full period.
        if (subMissionPopup?.ActiveSelf == true) subMissionPopup.SetActive(false);
    }

    public void OnClickSubMissionButton()
    {
        Util.PlayButtonSound();
        // The button toggles: it opens the popup with a fresh countdown, or closes it before the
        // time is up.
        if (!isSubMissionActive) OpenSubMissionPopup();
        else OnClickSubmissionCloseButton();
    }

    public void OnClickSubmissionCloseButton()
    {
        isSubMissionActive = false;
        subMissionPopup?.SetActive(false);
    }

    // ---------------- fail tips ----------------

    public void AddFailTip(string title, string hint, int groupID)
    {
        // A tip without text would be an empty row, so it is dropped and the hint button isn't
        // raised for it.
        if (string.IsNullOrEmpty(hint)) return;
        hintItems ??= new List<IngameHintItem>();
        // Rows freed by closing the tips are refilled first; instantiating happens when none is
        // free.
        var row = hintItems.FirstOrDefault(h => h.groupID == -1);
        if (row == null)
        {
            if (hintItemObjet == null || goHintItemParent == null) return;
            var o = hintItemObjet.Instantiate(goHintItemParent.Transform);
            Util.SetParent(goHintItemParent, o, -1);
            row = o.GetComponent<IngameHintItem>();
            if (row == null) return;
            hintItems.Add(row);
        }
        row.SetText(title, hint, groupID);
        // Raised here so that the player can open the list; closing the tips hides it again.
        btnHint?.GameObject!.SetActive(true);
    }

    public void OnClickedHint()
    {
        Util.PlayButtonSound();
        if (dotHintPopup != null)
        {
            // The popup is activated before its animation restarts, so the animation plays on a
            // visible object.
            dotHintPopup.TargetObject.SetActive(true);
            dotHintPopup.Restart();
        }
        subMissionPopup?.SetActive(false);
    }

    public void OnClickedHintClose()
    {
        Util.PlayButtonSound();
        dotHintPopup?.TargetObject.SetActive(false);
        btnHint?.GameObject!.SetActive(false);
        // Told to the stage before the rows are freed below, while they still carry their group
        // ids.
        Stage?.AddCurrentVisibleFailTipList();
        // Frees the rows for reuse instead of destroying them; the next AddFailTip finds them by
        // their groupID of -1.
        foreach (var h in hintItems ?? new List<IngameHintItem>()) h.InitItem();
    }

    /// <summary>The back key closes the fail tips when they are open, as their close button does.</summary>
    public bool CloseOverlay()
    {
        // False tells the caller that nothing was open here and nothing was closed.
        if (dotHintPopup?.TargetObject is not { ActiveSelf: true }) return false;
        OnClickedHintClose();
        return true;
    }

    // ---------------- stage lost, navigation ----------------

    public void ShowStageFail()
    {
        // The zoom may have hidden the undo button, and after a loss the player needs it, so it is
        // shown again with its highlight.
        btnReset?.GameObject!.SetActive(true);
        dotReset?.TargetObject.SetActive(true);
        PlayAni("BigStart");
        speedButton?.GameObject!.SetActive(false);
        global?.ui?.ShowPanel(UIPanel.FailPopup, Array.Empty<object?>());
    }

    public void GameCompleteDirection()
    {
        // The popup is created at the first completed stage and kept with its animations; later
        // completions just replay them.
        if (purificationPopup == null && purificationPopupObject != null)
        {
            purificationPopup = purificationPopupObject.Instantiate(Transform);
            purificationAnis = Util.GetTweenAllChild(purificationPopup.Transform);
        }
        if (purificationAnis != null) TweenAnim.RestartById(purificationAnis, "Start");
    }

    public void OnClickedStageSelect() { }

    public void OnClickMenuButton() => Open(UIPanel.MenuPanel);
    public void OnClickShopButton() => Open(UIPanel.ShopPanel);
    public void OnClickMailButton() => Open(UIPanel.MailPopup);

    private void Open(UIPanel id)
    {
        Util.PlayButtonSound();
        global?.ui?.ShowPanel(id, Array.Empty<object?>());
    }
}

/// <summary>One row of the hint list: a fail tip's title and text, and the tip group it shows (−1 when free).</summary>
public sealed class IngameHintItem : Behaviour
{
    public Label? labelTitleStage;
    public Label? labelStage;
    public int groupID = -1;

    public void SetText(string title, string text, int groupId)
    {
        if (labelTitleStage != null) labelTitleStage.Text = title;
        if (labelStage != null) labelStage.Text = text;
        // Marks the row as taken, so AddFailTip doesn't hand it to the next tip.
        groupID = groupId;
        GameObject!.SetActive(true);
    }

    public void InitItem()
    {
        // -1 is the mark AddFailTip searches for, so the row must be hidden together with setting
        // it.
        groupID = -1;
        GameObject!.SetActive(false);
    }

    public bool CheckGroupId(int groupId) => groupID == groupId;
}
