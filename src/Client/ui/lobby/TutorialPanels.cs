/*
 * Guides a player to the hero draw in two taps, each on its own dimmed panel with a hint and an
 * animated button. TutorialTemplates registers a builder per panel, which creates the objects and
 * fills in the panel's fields. Tapping the first guide opens the menu on its hero draw tab;
 * tapping the second asks that open menu to buy. Both then lead back to TutorialGate.Check, which
 * has the tutorial manager look at the stage's tutorial again.
 */
using System.Numerics;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>The first guide: a pointer to the menu for a player who lacks the hero type the stage needs.</summary>
public sealed class TutorialMenuPanel : BasePanel
{
    public Button? menuButton;

    public override void Init(UIPanel panel, object?[] data) => base.Init(panel, data);

    public override void SetEvent()
    {
        base.SetEvent();
        menuButton?.OnClick.AddListener(OnClickMenuItem);
    }

    /// <summary>
    /// The guide closes before the menu opens, and the gate is checked last, when the menu has
    /// already been asked for.
    /// </summary>
    public void OnClickMenuItem()
    {
        Util.PlayButtonSound();
        EndPanel();
        GlobalManager.Instance?.ui?.ShowPanel(UIPanel.MenuPanel, new object?[] { MenuPanel.Tab.HERO_GACHA });
        TutorialGate.Check();
    }
}

/// <summary>The second guide: a pointer to the hero draw's buy button, showing its price.</summary>
public sealed class TutorialHeroGachaPanel : BasePanel
{
    public Button? buyButton;
    public Label? priceValue;

    /// <summary>
    /// Looked up on each use, so it follows the menu as it opens and closes; null when no MenuPanel
    /// is active.
    /// </summary>
    private static MenuPanel? Menu => GlobalManager.Instance?.ui?.GetActivePanle(UIPanel.MenuPanel) as MenuPanel;

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // The price comes from the open menu; without one the label is left blank.
        if (priceValue != null) priceValue.Text = Menu?.Tutorial_GetPriceValue() ?? "";
    }

    public override void SetEvent()
    {
        base.SetEvent();
        buyButton?.OnClick.AddListener(OnClickBuyItem);
    }

    /// <summary>
    /// The guide closes even when the menu is gone; then the error is logged and neither the
    /// purchase nor the gate check follows. Otherwise the check is handed to the menu as a
    /// callback, not run here.
    /// </summary>
    public void OnClickBuyItem()
    {
        Util.PlayButtonSound();
        EndPanel();
        var menu = Menu;
        if (menu == null)
        {
            Log.Error("TutorialHeroGachaPanel.OnClickBuyItem. the menu is not open");
            return;
        }
        menu.Tutorial_BuyHeroGacha(TutorialGate.Check);
    }
}

/// <summary>The stage's tutorial gate as the guides run it again.</summary>
public static class TutorialGate
{
    public static void Check()
    {
        // The type test also fails on null, so a missing manager ends in a warning instead of an
        // exception.
        if (GlobalManager.Instance?.tutorial is TutorialManager tutorial) tutorial.CheckTutorial_Stage();
        else Log.Warning("TutorialGate.Check. no tutorial manager");
    }
}

/// <summary>The guides' templates: a dim over the screen, a hint and a pulsing button where the player should tap.</summary>
public static class TutorialTemplates
{
    public const string MenuPath = "Tutorial/TutorialMenuPanel";
    public const string HeroGachaPath = "Tutorial/TutorialHeroGachaPanel";

    public static void Register()
    {
        LobbyLook.Register(MenuPath, BuildMenuPointer);
        LobbyLook.Register(HeroGachaPath, BuildHeroGachaPointer);
    }

    /// <summary>
    /// Returns the dimmed child, not the root: the builders put their content in it and make it the
    /// panel's mainPanel.
    /// </summary>
    private static SceneObject Cover(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var main = Stretched(root, "Main");
        AddImage(main, new Color(0, 0, 0, 0.55f));
        return main;
    }

    private static void Hint(SceneObject main, string key, Vector2 anchor, Vector2 pos)
    {
        var plate = LobbyLook.Plaque(main, "Hint", anchor, pos, new Vector2(560, 120), PanelTemplates.PanelColor, 24f);
        var text = AddLabel(Stretched(plate, "Text", 16f), LobbyLook.Text(key), 30f, PanelTemplates.TextColor);
        text.Wrap = true;
    }

    /// <summary>A button with a "▼" above it that bobs, so the eye finds the tap point.</summary>
    private static Button Pointer(SceneObject main, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string caption)
    {
        var button = LobbyLook.TextButton(main, name, anchor, pos, size, color, "", 30f);
        // Relies on TextButton giving the button a child named "Text" with a Label; without it
        // this line throws.
        button.GameObject!.Transform.Find("Text")!.GameObject!.GetComponent<Label>()!.Text = caption;
        AddTween(button.GameObject!, "Start", TweenKind.Scale, new Vector3(0.92f, 0.92f, 1f), new Vector3(1.06f, 1.06f, 1f), 0.6f,
            ease: Ease.InOutSine, loops: -1);
        var arrow = AddLabel(Box(main, "Arrow", anchor, pos + new Vector2(0, size.Y / 2f + 50f), new Vector2(80, 70)), "▼", 56f, PanelTemplates.TitleColor);
        var bob = arrow.GameObject!.AddComponent<TweenAnim>();
        bob.Id = "Start";
        bob.Kind = TweenKind.AnchoredMove;
        // Swings 10 units either side of the arrow's resting place, half the button's height plus
        // 50 above pos. For the buy button, at -120 and 110 high, that is -15, moving between -5
        // and -25. Both ends keep pos.X, so the motion is purely vertical.
        bob.From = new Vector3(pos.X, pos.Y + size.Y / 2f + 60f, 0);
        bob.To = new Vector3(pos.X, pos.Y + size.Y / 2f + 40f, 0);
        bob.Duration = 0.5f;
        bob.Ease = Ease.InOutSine;
        bob.Loops = -1;
        // Yoyo runs the move backwards on every other pass, so the arrow does not jump back to
        // From.
        bob.LoopType = LoopType.Yoyo;
        return button;
    }

    /// <summary>
    /// The button is placed by fixed offsets from the corner, not by finding the HUD's own button,
    /// so the two must be moved together.
    /// </summary>
    private static void BuildMenuPointer(SceneObject root)
    {
        var main = Cover(root);
        var p = root.AddComponent<TutorialMenuPanel>();
        p.mainPanel = main;
        Hint(main, "UI_Tutorial_Menu", Bottom, new Vector2(0, 360));
        // Over the battle HUD's menu button, in the lower right corner.
        p.menuButton = Pointer(main, "BtnMenu", new Vector2(1, 0), new Vector2(-80, 110), new Vector2(120, 120), ColorText.Hex("#8E5CF7FF"),
            LobbyLook.Text("UI_Menu_Title"));
    }

    private static void BuildHeroGachaPointer(SceneObject root)
    {
        var main = Cover(root);
        var p = root.AddComponent<TutorialHeroGachaPanel>();
        p.mainPanel = main;
        Hint(main, "UI_Tutorial_HeroGacha", Center, new Vector2(0, 160));
        p.buyButton = Pointer(main, "BtnBuy", Center, new Vector2(0, -120), new Vector2(320, 110), PanelTemplates.AcceptColor, LobbyLook.Text("UI_Tutorial_Buy"));
        // Built empty, because the price is known only from the open menu; the panel's Init fills
        // it in.
        p.priceValue = AddLabel(Box(main, "Price", Center, new Vector2(0, -210), new Vector2(320, 50)), "", 30f, PanelTemplates.TitleColor);
    }
}
