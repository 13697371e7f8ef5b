/*
 * Runs the result screen of a draw as a small state machine held in aniState: 1 appearing, 2
 * waiting for a tap, 3 opening, 4 open, 5 card shown. Init reads the answer into gainReward,
 * builds the reward object and starts the box; the box's Complete event drives NextAni, while its
 * mid-clip event makes the reward visible. ShowGachaRewardInfo then swaps the box for the card
 * through SetData. Flag and hero draws are closed by a confirm button, whereas a gauge draw ends
 * through SendGaugeChoice, which sends the choice once and moves on to the next stage. EndPanel
 * destroys a hero model, restarts the music and calls the caller's end action.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net;
using Net.Api;

/// <summary>
/// What a draw gave: the box comes into view, waits for a tap, opens, releases the reward and shows its card.
/// For the full gauge's box the card also decides how the reward is taken, and the game then goes on.
/// </summary>
public sealed class GachaResultPanel : BasePanel, IEscapeKeyHandler
{
    public enum GachaType { GaugeGacha = 0, FalgGacha = 1, HeroGacha = 2 }

    /// <summary>The widgets of one card layout.</summary>
    public sealed class RewardItem
    {
        public SceneObject? ItemParent;
        public Image? rewardIconImage;
        public Label? rewardNameText, rewardDescText;
        public SceneObject? heroPosition;
        public Image? flagBgIcon, flagSymbolIcon;
        public Label? assetCountText;
    }

    private const int RewardHero = (int)REWARD_TYPE.REWARD_HERO;
    private const int RewardFlag = (int)REWARD_TYPE.REWARD_FLAG;

    public SceneObject? go2;
    public Image? BaseRewardIcon;
    public Label? BaseRewardText;
    public RewardItem starReward = new(), goldReward = new(), heroReward = new(), flagReward = new();
    public Button? AdButton, FixedButton, ConfirmButton, subscrideButton, CommonConfirmButton;
    /// <summary>
    /// Seconds the confirm button stays hidden on a gauge card that offers the ad.
    /// </summary>
    public float ButtonHideTime = 5f;
    public SceneObject? gacha;
    public SceneObject? gacha_SetPoint, gacha_SetPoint_flag;
    public GachaFlag? flagObjet;
    public GachaObject? assetObjet;
    public float waitInfoTime = 1f;
    public GachaBox? gachaSA;
    public GetGaugeRewardBase.Ack? gaugeAck;
    public FlagGacha.Ack? flagAck;
    public HeroGacha.Ack? heroAck;
    /// <summary>
    /// The one reward being presented, taken from whichever answer Init received; null when there
    /// is none, and the card then opens without reward details.
    /// </summary>
    public RewardGain? gainReward;
    /// <summary>
    /// The object that comes out of the box. A hero model is created for each draw and destroyed in
    /// EndPanel; the flag and asset objects belong to the panel and are only shown and hidden.
    /// </summary>
    public SceneObject? gachaObject;
    public Action? endAction;
    public GachaType currentGachaType;
    /// <summary>
    /// The current step, 1 to 5. Taps, clip completions and the back key all check it before
    /// acting, so it must change together with the clip being played.
    /// </summary>
    public int aniState = 1;

    /// <summary>Builds the stand-in hero model of a hero reward (an icon of the hero at model size).</summary>
    public Func<TBL.Sheet.CHero, SceneObject?> HeroModelMaker { get; set; } = HeroModel;

    private Routine? _confirmDelay;
    /// <summary>
    /// Set when a gauge choice is sent and cleared only by Init, so a draw sends at most one choice
    /// whichever buttons are pressed.
    /// </summary>
    private bool _choiceMade;

    /// <summary>
    /// Must run once per panel, since the handlers are added and not removed here. With NextAni
    /// subscribed twice, the end of the opening clip would step from 3 to 4 and then straight on to
    /// the card.
    /// </summary>
    public override void SetEvent()
    {
        AdButton?.OnClick.AddListener(OnClickAdButton);
        ConfirmButton?.OnClick.AddListener(OnClickConfirmButton);
        FixedButton?.OnClick.AddListener(OnClickFixedRewardButton);
        CommonConfirmButton?.OnClick.AddListener(OnClickGachaConfirmButton);
        subscrideButton?.OnClick.AddListener(OnClickSubscribeButton);
        gachaSA ??= gacha?.GetComponent<GachaBox>();
        if (gachaSA != null)
        {
            gachaSA.Complete += _ => NextAni();
            gachaSA.AnimationEvent += SetAniEvent;
        }
    }

    /// <summary>
    /// Expects data as the GachaType, then the server's answer, then an optional Action to run on
    /// closing. The first must be a boxed GachaType; a plain int does not match and closes the
    /// panel.
    /// </summary>
    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        if (data.Length == 0 || data[0] is not GachaType type)
        {
            EndPanel();
            return;
        }
        currentGachaType = type;
        gaugeAck = null;
        flagAck = null;
        heroAck = null;
        _choiceMade = false;
        var ack = data.Length > 1 ? data[1] : null;
        switch (ack)
        {
            // A gauge answer carries a list, of which only the first entry is presented; a null or
            // empty list gives no reward.
            case GetGaugeRewardBase.Ack g: gaugeAck = g; gainReward = g.RandomRewards?.FirstOrDefault(); break;
            case FlagGacha.Ack f: flagAck = f; gainReward = f.Reward; break;
            case HeroGacha.Ack h: heroAck = h; gainReward = h.Reward; break;
            default: gainReward = null; break;
        }
        endAction = data.Length > 2 ? data[2] as Action : null;
        global?.util?.StopMusic();
        AppearAni();
    }

    // ---------------- presentation ----------------

    private void AppearAni()
    {
        gachaSA?.SetSkin(currentGachaType switch
        {
            GachaType.GaugeGacha => "gacha_gauge",
            GachaType.HeroGacha => "gacha_hero",
            _ => "gacha_flag",
        });
        // Building may switch the flag or asset object on, so hiding has to come after it. The
        // reward then stays out of sight until the box raises "sat_point".
        gachaObject = BuildRewardObject();
        gachaObject?.SetActive(false);
        flagObjet?.GameObject!.SetActive(false);
        go2?.SetActive(false);
        gacha?.SetActive(true);
        gachaSA?.SetAnimation("appear_01", false);
        global?.util?.PlayUISound(43);
        aniState = 1;
    }

    /// <summary>
    /// Returns the object to release from the box, or null when there is no reward, its table row
    /// is missing or the widget is not set. Hero and flag objects are placed on their set point
    /// here; an asset object is moved there only by SetAniEvent.
    /// </summary>
    private SceneObject? BuildRewardObject()
    {
        if (gainReward == null) return null;
        var tables = Util.Tables();
        switch (gainReward.Type)
        {
            case RewardFlag:
                if (flagObjet == null || tables?.Flag is not { } flags || !flags.TryGetValue(gainReward.Value, out var flag)) return null;
                flagObjet.GameObject!.SetActive(true);
                flagObjet.SetFlag(flag.Shape, flag.Symbol);
                Attach(flagObjet.GameObject!, gacha_SetPoint_flag, 3.5f);
                return flagObjet.GameObject;
            case RewardHero:
                if (tables?.Hero is not { } heroes || !heroes.TryGetValue(gainReward.Value, out var hero)) return null;
                var model = HeroModelMaker(hero);
                if (model != null && heroReward.heroPosition != null) Attach(model, gacha_SetPoint, 3.5f);
                return model;
            default:
                if (assetObjet == null) return null;
                assetObjet.GameObject!.SetActive(true);
                assetObjet.SetImage(AssetSpriteName(gainReward.Type), ResourceManager.shopAtlas);
                return assetObjet.GameObject;
        }
    }

    /// <summary>
    /// Both kinds of gold share one fixed sprite. Other types are looked up in the asset table
    /// first and the reward type table second; an empty result makes GachaObject.SetImage keep its
    /// present icon.
    /// </summary>
    public static string AssetSpriteName(int type)
    {
        if (type is (int)ASSETS.ASSET_GOLD or (int)ASSETS.ASSET_FREE_GOLD) return "ShopIcon_Gold00";
        var tables = Util.Tables();
        if (tables?.Assets is { } assets && assets.TryGetValue(type, out var a)) return a.RewardIcon ?? "";
        if (tables?.RewardType is { } kinds && kinds.TryGetValue(type, out var k)) return k.Icon ?? "";
        return "";
    }

    /// <summary>
    /// Centres the object on the point and replaces its scale instead of multiplying it. A hero
    /// model can thus go from 3.5 on the box to 1 on the card without the first scale lingering.
    /// Without a point the object stays as it is.
    /// </summary>
    private static void Attach(SceneObject o, SceneObject? point, float scale)
    {
        if (point == null) return;
        o.Transform.SetParent(point.Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>The height of the hero model in layout units before the screen's own scales (3.5 on the box, 1 on the card).</summary>
    public const float HeroModelHeight = 180f;

    /// <summary>The hero's character model: the template of its type wearing the row's skin, unpaused in the front
    /// idle, drawn in the interface instead of the world.</summary>
    public static SceneObject? HeroModel(TBL.Sheet.CHero hero)
    {
        // Comes before the template is created below, which is looked up by the hero's type.
        BattleArt.EnsureHeroModels();
        SceneObject model;
        try
        {
            model = ResourceManager.CreateResource(Const.File.GetHeroTemplateFile(hero.HeroType));
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("GachaResultPanel.HeroModel. " + e.Message);
            return null;
        }
        // The model stands in a screen: nothing of it takes part in the world's drawing or contacts.
        foreach (var r in model.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (r is not SkeletonAnimation) r.Enabled = false;
        foreach (var c in model.GetComponentsInChildren<Collider2D>(includeInactive: true)) c.Enabled = false;
        var anim = new CharAnim(model, null, () => 1f);
        anim.SetSkin(hero.Prefab ?? "");
        anim.SetPaused(false);
        anim.IdleAnim(true);
        // Only a model with a skeleton gets a size and an interface view; the view ignores
        // raycasts so it does not catch taps meant for the panel.
        if (model.GetComponent<SkeletonAnimation>() is { } skeleton)
        {
            RectBox.Of(model).SizeDelta = new Vector2(HeroModelHeight, HeroModelHeight);
            var view = model.AddComponent<SkeletonGraphic>();
            view.RaycastTarget = false;
            view.Skeleton = skeleton;
        }
        return model;
    }

    private void AppearIdleAni()
    {
        aniState = 2;
        gachaSA?.SetAnimation("idle_ready_01", true);
    }

    private void OpenAni()
    {
        aniState = 3;
        gachaSA?.SetAnimation("open_01", false);
        global?.util?.PlayUISound(44);
    }

    private void OpenIdleAni()
    {
        aniState = 4;
        gachaSA?.SetAnimation("idle_open_01", false);
        global?.util?.PlayUISound(45);
        Log.Info("idle_open_01");
        StartRoutine(ShowInfoLater());
    }

    private IEnumerator ShowInfoLater()
    {
        yield return new WaitForSeconds(waitInfoTime);
        ShowGachaRewardInfo();
    }

    /// <summary>
    /// Called at the end of each clip pass. State 2 has no case on purpose of the flow: the ready
    /// clip loops and completes every 0.8 s, and only a tap may leave it. State 5 is ignored as
    /// well, so a late completion does not reopen the card.
    /// </summary>
    public void NextAni()
    {
        switch (aniState)
        {
            case 1: AppearIdleAni(); break;
            case 3: OpenIdleAni(); break;
            case 4: ShowGachaRewardInfo(); break;
        }
        Log.Info("nextAni : " + aniState.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reached 0.35 s into the opening clip, when the lid has risen about 93 of its 160 units.
    /// Flags have a set point of their own, and the parent is set before the object becomes
    /// visible.
    /// </summary>
    public void SetAniEvent(string name)
    {
        Log.Info("SetAniEvent : " + name);
        if (name != "sat_point" || gachaObject == null) return;
        var point = gainReward?.Type == RewardFlag ? gacha_SetPoint_flag : gacha_SetPoint;
        if (point != null) gachaObject.Transform.SetParent(point.Transform, true);
        gachaObject.SetActive(true);
    }

    protected override void Update()
    {
        // A tap while the box is still appearing is not kept.
        if (aniState == 2 && Input.GetMouseButtonUp(0)) OpenAni();
    }

    /// <summary>
    /// Shares the state check with Update. If one tap reaches both, the first call moves to state 3
    /// and the second does nothing, so the opening starts and sounds once.
    /// </summary>
    public void OnClickTouchArea()
    {
        if (aniState == 2) OpenAni();
    }

    /// <summary>
    /// Ends the box part from any earlier state: the clip's completion, the timed wait and the back
    /// key all come through here. State 5 shuts out further taps and clip steps.
    /// </summary>
    public void ShowGachaRewardInfo()
    {
        go2?.SetActive(true);
        PlayAni("GachaOpen");
        gacha?.SetActive(false);
        aniState = 5;
        SetData();
    }

    // ---------------- cards ----------------

    public override void SetData()
    {
        switch (currentGachaType)
        {
            case GachaType.GaugeGacha: SetGaugeGachaResult(); break;
            case GachaType.FalgGacha: SetFlagGachaResult(); break;
            default: SetHeroGachaResult(); break;
        }
    }

    private void HideChoiceButtons()
    {
        foreach (var b in new[] { AdButton, FixedButton, ConfirmButton, subscrideButton }) b?.GameObject!.SetActive(false);
    }

    /// <summary>
    /// Compares by reference, so an item that is not one of the four hides them all.
    /// </summary>
    private void ShowOnly(RewardItem item)
    {
        foreach (var r in new[] { starReward, goldReward, heroReward, flagReward }) r.ItemParent?.SetActive(ReferenceEquals(r, item));
    }

    public void SetHeroGachaResult()
    {
        HideChoiceButtons();
        CommonConfirmButton?.GameObject!.SetActive(true);
        ShowOnly(heroReward);
        if (gainReward != null) SetHero(gainReward);
    }

    public void SetFlagGachaResult()
    {
        HideChoiceButtons();
        CommonConfirmButton?.GameObject!.SetActive(true);
        ShowOnly(flagReward);
        if (gainReward != null) SetFlag(gainReward);
    }

    private void SetHero(RewardGain reward)
    {
        if (Util.Langs()?.Hero is { } names && names.TryGetValue(reward.Value, out var name))
        {
            if (heroReward.rewardNameText != null) heroReward.rewardNameText.Text = name.Name ?? "";
            if (heroReward.rewardDescText != null) heroReward.rewardDescText.Text = (name.AbilityName ?? "") + "\n" + (name.Desc ?? "");
        }
        // Moves the same model from the box to the card instead of building a second one. It is
        // switched on here too, since the card can be reached before the box has released it.
        if (gachaObject != null && heroReward.heroPosition != null)
        {
            Attach(gachaObject, heroReward.heroPosition, 1f);
            gachaObject.SetActive(true);
        }
    }

    private void SetFlag(RewardGain reward)
    {
        if (flagReward.rewardNameText != null) flagReward.rewardNameText.Text = "";
        if (Util.Tables()?.Flag is { } flags && flags.TryGetValue(reward.Value, out var row))
        {
            Util.SetImage(flagReward.flagBgIcon, AtlasName.flag, row.Shape);
            Util.SetImage(flagReward.flagSymbolIcon, AtlasName.simbol, row.Symbol);
        }
        // The card draws the flag with its own two images, so the object from the box is hidden to
        // avoid showing it twice.
        flagObjet?.GameObject!.SetActive(false);
    }

    public void SetGaugeGachaResult()
    {
        // A fresh item matches no layout, so every card starts hidden and stays so when there is
        // no reward.
        ShowOnly(new RewardItem());
        var reward = gainReward;
        if (reward != null)
        {
            switch (reward.Type)
            {
                case RewardHero:
                    ShowOnly(heroReward);
                    SetHero(reward);
                    break;
                case RewardFlag:
                    ShowOnly(flagReward);
                    SetFlag(reward);
                    break;
                case (int)ASSETS.ASSET_GOLD or (int)ASSETS.ASSET_FREE_GOLD:
                    AssetCard(goldReward, reward, setIcon: false);
                    break;
                case (int)ASSETS.ASSET_STAR or (int)ASSETS.ASSET_FREE_STAR:
                    AssetCard(starReward, reward, setIcon: false);
                    break;
                default:
                    // Types without a layout of their own borrow the star card, which is why the
                    // icon has to be set here and not for gold or stars.
                    AssetCard(starReward, reward, setIcon: true);
                    break;
            }
        }
        GaugeButtons();
    }

    private void AssetCard(RewardItem item, RewardGain reward, bool setIcon)
    {
        ShowOnly(item);
        if (item.rewardNameText != null) item.rewardNameText.Text = Util.GetRewardName(reward.Type);
        if (setIcon) Util.SetImage(item.rewardIconImage, AtlasName.ShopIcon, Util.SetRewardIconName(reward.Type));
        // A count of 50 reads "x50", with the same digits in every locale.
        if (item.assetCountText != null) item.assetCountText.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", reward.Count);
        assetObjet?.GameObject!.SetActive(false);
    }

    /// <summary>
    /// Picks one of three button sets: a subscriber gets only the subscribe button, a gauge row
    /// with a FixedCharacter of 1 or more gets only the fixed button, and otherwise the ad button
    /// shows at once with the confirm button following after ButtonHideTime. A missing document or
    /// row counts as not fixed.
    /// </summary>
    private void GaugeButtons()
    {
        if (Util.IsSubscribeBuff())
        {
            subscrideButton?.GameObject!.SetActive(true);
            foreach (var b in new[] { CommonConfirmButton, ConfirmButton, AdButton, FixedButton }) b?.GameObject!.SetActive(false);
            return;
        }
        foreach (var b in new[] { subscrideButton, CommonConfirmButton, ConfirmButton }) b?.GameObject!.SetActive(false);
        var doc = Util.Document()?.Gauge;
        bool fixedHero = doc != null && Util.Tables()?.Gauge is { } sheet && sheet.TryGetValue(doc.GaugeIdx, out var row) && row.FixedCharacter >= 1;
        if (fixedHero)
        {
            FixedButton?.GameObject!.SetActive(true);
            AdButton?.GameObject!.SetActive(false);
            return;
        }
        AdButton?.GameObject!.SetActive(true);
        FixedButton?.GameObject!.SetActive(false);
        // SetData can run again for the same card; a wait left over from the earlier run would
        // bring the confirm button back too soon.
        if (_confirmDelay != null) StopRoutine(_confirmDelay);
        _confirmDelay = StartRoutine(ShowConfirmLater());
    }

    private IEnumerator ShowConfirmLater()
    {
        ConfirmButton?.GameObject!.SetActive(false);
        yield return new WaitForSeconds(ButtonHideTime);
        ConfirmButton?.GameObject!.SetActive(true);
        _confirmDelay = null;
    }

    // ---------------- gauge choices ----------------

    public void OnClickConfirmButton()
    {
        Util.PlayButtonSound();
        SendGaugeChoice(false, closeCover: false);
    }

    public void OnClickSubscribeButton()
    {
        Util.PlayButtonSound();
        Log.Info("OnClickSubscribeButton");
        SendGaugeChoice(true, closeCover: false);
    }

    public void OnClickFixedRewardButton()
    {
        // With a Tutorial value up to 5 the reward is taken without an ad; 6 and above go through
        // the ad. A missing document counts as 0 and so skips the ad.
        if ((Util.Document()?.Tutorial ?? 0) <= 5)
        {
            Util.PlayButtonSound();
            SendGaugeChoice(true, closeCover: false);
        }
        else OnClickAdButton();
    }

    public void OnClickAdButton()
    {
        Util.PlayButtonSound();
        // Checked before the ad as well as in SendGaugeChoice, so no ad is shown once the choice
        // has been sent.
        if (_choiceMade) return;
        var ui = global?.ui;
        ui?.ShowConnectingPanel(true);
        GameParts.Current.Ads().Show("GuageReward", result =>
        {
            Log.Info("AdMob.Inst.Show. Result:" + result);
            // Only an AdOk result claims the reward; any other result sends a refusal, and the
            // stage goes on either way. The cover raised above is taken down in the answer's
            // callback through closeCover.
            StartRoutine(AdMobAds.RunOnClosed(() => SendGaugeChoice(result == ScreenServices.AdOk, closeCover: true), frames: 6));
        });
    }

    /// <summary>Sends the choice once; whatever the answer, the game goes on to the next stage.</summary>
    private void SendGaugeChoice(bool getReward, bool closeCover)
    {
        if (_choiceMade) return;
        _choiceMade = true;
        var ui = global?.ui;
        ScreenServices.Send(new GetGaugeRandomReward.Req { GetReward = getReward }, ack =>
        {
            // Logging and the asset refresh need a real answer of this type; the steps after this
            // block run on failure too, so the player is not held on the card.
            if (ack.IsSuccess && ack is GetGaugeRandomReward.Ack taken)
            {
                QuorLog_GaugeRandomReward(taken);
                SendSingualr_HeroEarn(taken);
                ui?.RefreshAfterAssetChange();
            }
            var stage = GameParts.Current.StageControl();
            // With a stage control present, closing is handed over as NextStage's callback;
            // without one the panel closes directly.
            if (stage != null) stage.NextStage(EndPanel);
            else EndPanel();
            if (closeCover) ui?.ShowConnectingPanel(false);
        });
    }

    public static void SendSingualr_HeroEarn(GetGaugeRandomReward.Ack ack) =>
        HeroRows.SendHeroEarn(ack.Reward, "GachaResultPanel.SendSingualr_HeroEarn");

    /// <summary>
    /// Logs only free gold and free stars; other types map to id 0 and are skipped. The balance
    /// before is worked out backwards, so the reward must already be in the asset value: 150 now
    /// with a count of 50 is logged as 100 before. Exceptions are caught because this runs ahead of
    /// NextStage in the answer's callback.
    /// </summary>
    public static void QuorLog_GaugeRandomReward(GetGaugeRandomReward.Ack ack)
    {
        try
        {
            if (ack.Reward is not { } r) return;
            (int id, string name, ASSETS asset) = r.Type switch
            {
                (int)ASSETS.ASSET_FREE_GOLD => (2, "골드", ASSETS.ASSET_FREE_GOLD),
                (int)ASSETS.ASSET_FREE_STAR => (1, "스타", ASSETS.ASSET_FREE_STAR),
                _ => (0, "", default(ASSETS)),
            };
            if (id == 0) return;
            long now = Util.GetAssetValue(asset, true);
            GameParts.Current.Analytics().AssetVarLog(Util.CurrentStageIdx(), id, name, 12, "게이지 랜덤 보상", 0, "", now - r.Count, r.Count, now, true);
        }
        catch (Exception e)
        {
            Log.Error("GachaResultPanel.QuorLog_GaugeRandomReward. " + e);
        }
    }

    // ---------------- closing ----------------

    public void OnClickGachaConfirmButton()
    {
        Util.PlayButtonSound();
        EndPanel();
    }

    public void SetEscapeKey()
    {
        // Before the card, the back key only jumps to it; on the card it closes a draw or offers to quit.
        if (aniState <= 4)
        {
            // The jump may come before "sat_point", when the reward is still hidden. The card's
            // own setup then hides the flag or asset object again where it uses its images
            // instead.
            gachaObject?.SetActive(true);
            ShowGachaRewardInfo();
            return;
        }
        // A gauge card is not closed by the key, as that would skip SendGaugeChoice and the step
        // to the next stage.
        if (currentGachaType == GachaType.GaugeGacha) global?.ui?.ShowGameQuitPopup();
        else EndPanel();
    }

    public override void EndPanel()
    {
        base.EndPanel();
        // Only hero models are created per draw; destroying the flag or asset object would leave
        // the panel without it for the next draw.
        if (gainReward?.Type == RewardHero && gachaObject != null)
        {
            Destroy(gachaObject);
            gachaObject = null;
        }
        global?.util?.PlayMusic(1);
        global?.ui?.RaiseAssetChangeEvent();
        var end = endAction;
        // Cleared before the call, so a second EndPanel does not run the action again, and an
        // action that reopens this panel keeps the new one it passes in.
        endAction = null;
        end?.Invoke();
    }
}
