using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net;

/// <summary>
/// A tab group of the lobby menu. The menu sets <see cref="menuPanel"/> when it creates the group, so the group can
/// ask it to refresh the totals and the flag after a draw.
/// </summary>
public class MenuGrp : BaseGrp
{
    public MenuPanel? menuPanel;
}

/// <summary>What the menu tutorial needs of the hero draw tab.</summary>
public interface IHeroGachaTutorial
{
    /// <summary>Draws a hero of the group shown; <paramref name="endAction"/> runs at the end of the result screen of a draw that succeeded.</summary>
    void Tutorial_BuyHeroGacha(Action endAction);

    /// <summary>The text of the hero draw's price label.</summary>
    string GetCurrentPriceValue();
}

/// <summary>
/// The lobby screen over the stage view: four tab groups (flag draw, hero draw, hero deck, collection book) that slide
/// sideways as the tab changes, a fifth tab that opens the options, the star and gold totals, the current flag and the
/// red dots of the draw and book tabs.
/// </summary>
public sealed class MenuPanel : BasePanel
{
    public enum Tab { FLAG_GACHA = 0, HERO_GACHA = 1, HERO_EQUIP = 2, COLLECTION = 3, OPTION = 4 }

    public const string LeftToCenter = "LeftToCenter";
    public const string CenterToLeft = "CenterToLeft";

    public Button? closeButton;
    public Label? assetStarText, assetGoldText;
    public FlagItem? leftFlag, rightFlag;
    public SceneObject? left, center, right;
    public SceneObject? center_noTween;
    public Template? heroGachaObject, heroEquipObject, flagGachaObject, collectionObject;
    public UITabItem? flagGachaButton, heroGachaButton, heroEquipButton, collectionButton, optionButton;
    public BaseGrp? flagGachaGrp, heroGachaGrp, heroEquipGrp, collectionGrp;
    public Tab currentTab, prevTab;
    public SceneObject? centerObjet;

    private UIManager? _events;

    public BaseGrp? GetCollectionGrp() => collectionGrp;

    public override void InitData()
    {
        base.InitData();
        heroGachaGrp = CreateGroup(heroGachaObject, "HeroGachaGrp");
        heroEquipGrp = CreateGroup(heroEquipObject, "HeroEquipGrp");
        flagGachaGrp = CreateGroup(flagGachaObject, "FlagGachaGrp");
        collectionGrp = CreateGroup(collectionObject, "CollectionGrp");
        if (center != null)
            foreach (var tween in center.GetComponents<TweenAnim>()) tween.Completed += OnCompleteCenterTabAni;
        _events = GlobalManager.Instance?.ui;
        if (_events == null) return;
        _events.AssetChangeEvent += HeroGachaNotice;
        _events.AssetChangeEvent += FlagGachaNotice;
        _events.CollectionChangeEvent += CollectionNotice;
    }

    protected override void OnDestroy()
    {
        if (_events == null) return;
        _events.AssetChangeEvent -= HeroGachaNotice;
        _events.AssetChangeEvent -= FlagGachaNotice;
        _events.CollectionChangeEvent -= CollectionNotice;
        _events = null;
    }

    /// <summary>
    /// One group from its template, resting under <see cref="center_noTween"/>. A tab whose screen is not installed
    /// gets an empty stand-in group, so the menu and its other tabs keep working.
    /// </summary>
    private BaseGrp CreateGroup(Template? template, string name)
    {
        SceneObject instance;
        if (template == null)
        {
            Log.Error($"MenuPanel.InitData. no template for {name}; the tab shows an empty page");
            instance = MenuTemplates.BuildPlaceholderGroup(name);
        }
        else instance = template.Instantiate();
        instance.Transform.SetParent(center_noTween?.Transform, false);
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var group = instance.GetComponent<BaseGrp>();
        if (group == null)
        {
            Log.Error($"MenuPanel.InitData. {name} template holds no tab group; the tab shows an empty page");
            group = instance.AddComponent<MenuGrp>();
        }
        if (group is MenuGrp menuGroup) menuGroup.menuPanel = this;
        return group;
    }

    public override void SetEvent()
    {
        base.SetEvent();
        closeButton?.OnClick.AddListener(onClickedClose);
        Bind(flagGachaButton, Tab.FLAG_GACHA);
        Bind(heroGachaButton, Tab.HERO_GACHA);
        Bind(heroEquipButton, Tab.HERO_EQUIP);
        Bind(collectionButton, Tab.COLLECTION);
        Bind(optionButton, Tab.OPTION);
    }

    private void Bind(UITabItem? item, Tab tab) => item?.button?.OnClick.AddListener(() => OnClickTab(tab));

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        var tab = data.Length > 0 && data[0] is Tab chosen ? chosen : Tab.HERO_EQUIP;
        currentTab = tab;
        SetTab(tab);
        RefreshAsset();
        SetFlag();
        HeroGachaNotice();
        FlagGachaNotice();
        CollectionNotice();
        GlobalManager.Instance?.ui?.RaiseNextStageEvent();
        // A slide cut short by closing the menu leaves its groups under a moving container.
        foreach (var group in Groups()) Rest(group.GameObject);
    }

    public override void RefreshAsset()
    {
        SetStarAsset(assetStarText);
        SetGoldAsset(assetGoldText);
    }

    public void RefreshPanel()
    {
        RefreshAsset();
        SetFlag();
    }

    public void SetFlag()
    {
        int flag = Util.Document()?.Flag ?? 0;
        leftFlag?.SetItem(flag);
        rightFlag?.SetItem(flag);
    }

    public void Tutorial_BuyHeroGacha(Action endAction)
    {
        if (heroGachaGrp is IHeroGachaTutorial draw) draw.Tutorial_BuyHeroGacha(endAction);
        else Log.Error("MenuPanel.Tutorial_BuyHeroGacha. the hero draw tab is not installed");
    }

    public string Tutorial_GetPriceValue() => (heroGachaGrp as IHeroGachaTutorial)?.GetCurrentPriceValue() ?? "";

    public void HeroGachaNotice() => heroGachaButton?.notice?.SetActive(Util.CheckHeroGachaAlarm());
    public void FlagGachaNotice() => flagGachaButton?.notice?.SetActive(Util.CheckFlagGachaAlarm());
    public void CollectionNotice() => collectionButton?.notice?.SetActive(Util.CheckCollectionRewardAlram());

    public void SetTab(Tab tab)
    {
        if (tab == Tab.OPTION)
        {
            GlobalManager.Instance?.ui?.ShowPanel(UIPanel.OptionPopup, Array.Empty<object?>());
            return;
        }
        currentTab = tab;
        foreach (var group in Groups()) group.GameObject?.SetActive(false);
        foreach (var button in Buttons()) button?.SetTab(false);
        ButtonOf(tab)?.SetTab(true);
        var selected = GroupOf(tab);
        if (selected == null) return;
        selected.GameObject?.SetActive(true);
        selected.Init();
    }

    public void OnClickTab(Tab tab)
    {
        if (tab == currentTab) return;
        Util.PlayButtonSound();
        prevTab = currentTab;
        SetTab(tab);
        var outgoing = GroupOf(prevTab)?.GameObject;
        var incoming = GroupOf(currentTab)?.GameObject;
        outgoing?.SetActive(true);
        incoming?.SetActive(true);
        if (outgoing == null || incoming == null) return;
        ChangeTabAni(prevTab >= currentTab, outgoing, incoming);
    }

    public void ChangeTabAni(bool isRight, SceneObject moveObject, SceneObject showObject)
    {
        centerObjet = showObject;
        Util.SetParent(center, moveObject, -1);
        Util.SetParent(isRight ? left : right, showObject, -1);
        PlayAni(isRight ? LeftToCenter : CenterToLeft);
    }

    public void OnCompleteCenterTabAni()
    {
        if (centerObjet != null) Rest(centerObjet);
        var selected = GroupOf(currentTab);
        foreach (var group in Groups()) group.GameObject?.SetActive(ReferenceEquals(group, selected));
    }

    private void Rest(SceneObject? group)
    {
        if (group == null || center_noTween == null) return;
        group.Transform.SetParent(center_noTween.Transform, false);
        group.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        RectBox.Of(group).AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    private IEnumerable<BaseGrp> Groups()
    {
        foreach (var group in new[] { flagGachaGrp, heroGachaGrp, heroEquipGrp, collectionGrp })
            if (group != null) yield return group;
    }

    private IEnumerable<UITabItem?> Buttons() => new[] { flagGachaButton, heroGachaButton, heroEquipButton, collectionButton, optionButton };

    public BaseGrp? GroupOf(Tab tab) => tab switch
    {
        Tab.FLAG_GACHA => flagGachaGrp,
        Tab.HERO_GACHA => heroGachaGrp,
        Tab.HERO_EQUIP => heroEquipGrp,
        Tab.COLLECTION => collectionGrp,
        _ => null,
    };

    private UITabItem? ButtonOf(Tab tab) => tab switch
    {
        Tab.FLAG_GACHA => flagGachaButton,
        Tab.HERO_GACHA => heroGachaButton,
        Tab.HERO_EQUIP => heroEquipButton,
        Tab.COLLECTION => collectionButton,
        _ => optionButton,
    };
}
