/*
 * Creates a unit's on-screen elements from templates and passes the unit's calls on to them. Each
 * Init method goes through Create, which puts the new element in a screen layer and in uiList;
 * placing, hiding and destroying then work on that list. The typed fields serve the calls meant
 * for one element, and stay null until their Init method has run, which turns those calls into
 * no-ops. Positions arrive as stage points and are carried over to the interface camera before the
 * elements get them.
 */
using System.Globalization;
using System.Numerics;
using GameEngine;

/// <summary>
/// The interface elements that follow one unit on screen: its combat-power label (with a growth gauge), the
/// strong/weak mark, and the speech bubbles. The elements live in the screen's layers, not under the unit,
/// so the unit destroys them through <see cref="Destroy"/>.
/// </summary>
public sealed class ObjectUI : IObjectUI
{
    public const string cpDisplaySFileStr = "UI/Prefab/Ingame/ATKCountEnemy";
    public const string cpDisplayFileStr = "UI/Prefab/Ingame/ATKCount";
    public const string abilEffFileStr = "UI/Prefab/Ingame/ATKAlam";
    public const string qzIconFileStr = "UI/Prefab/Ingame/TovrinelBubble";
    public const string exclaimFileStr = "UI/Prefab/Ingame/AttentionBubble";
    public const string shoutFileStr = "UI/Prefab/Ingame/SpeachShoutBubble";
    public const string sayFileStr = "UI/Prefab/Ingame/SpeachNormalBubble";

    private enum Layer { Player, Enemy, Speech }

    public CPDisplay? cpDisplay;
    public AbilityEffectIcon? abilEffIcon;
    public QzIcon? qzIcon;
    public ExclaimIcon? excIcon;
    public SayIcon? sayIcon;
    public ShoutIcon? shoutIcon;
    /// <summary>
    /// Holds the elements made by Create; one missing from here would not follow the unit or be
    /// destroyed with it.
    /// </summary>
    public readonly List<ObjectUIItem> uiList = new();
    public Vector3 speechBubbleOffset = new(0, 0.15f, 0);

    /// <summary>The space the units' points are given in (the stage object); world space when not set.</summary>
    public GameEngine.Transform? PointSpace { get; set; }

    private static UIManager? Ui => GlobalManager.Instance?.ui;

    /// <summary>
    /// Templates must be registered before any Init method loads one; later instances find them
    /// present and change nothing.
    /// </summary>
    public ObjectUI() => ObjectUITemplates.EnsureRegistered();

    /// <summary>
    /// The component callback either finds the item the template carries or adds one. It runs
    /// before Hide because hiding goes through the item. Without a UI manager the object is still
    /// made and listed, just not put in a layer.
    /// </summary>
    private T Create<T>(string path, int index, float scale, Layer layer, bool hide, Func<SceneObject, T> component) where T : ObjectUIItem
    {
        var o = ResourceManager.CreateResource(path);
        o.Name = o.Name + "-" + index.ToString(CultureInfo.InvariantCulture);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        var item = component(o);
        if (hide) item.Hide();
        if (Ui is { } ui)
        {
            _ = layer switch
            {
                Layer.Player => ui.SetPlayerLayer(o),
                Layer.Enemy => ui.SetEnemyLayer(o),
                _ => ui.SetSpeechLayer(o),
            };
        }
        uiList.Add(item);
        return item;
    }

    /// <summary>
    /// Throws when a template, for instance an authored one, lacks the expected component, so the
    /// mismatch shows at creation and not as a null field later.
    /// </summary>
    private static T Existing<T>(SceneObject o) where T : ObjectUIItem =>
        o.GetComponent<T>() ?? throw new InvalidOperationException($"interface template {o.Name} has no {typeof(T).Name}");

    public void InitCPDisplay(int index, float scale, bool isPlayer) =>
        cpDisplay = Create(isPlayer ? cpDisplayFileStr : cpDisplaySFileStr, index, scale, isPlayer ? Layer.Player : Layer.Enemy, false, Existing<CPDisplay>);

    public void InitAbilEffIcon(int index, float scale) =>
        abilEffIcon = Create(abilEffFileStr, index, scale, Layer.Enemy, true, Existing<AbilityEffectIcon>);

    public void InitQzIcon(int index, float scale) =>
        qzIcon = Create(qzIconFileStr, index, scale, Layer.Speech, true, Existing<QzIcon>);

    public void InitExcIcon(int index, float scale) =>
        excIcon = Create(exclaimFileStr, index, scale, Layer.Enemy, true, Existing<ExclaimIcon>);

    /// <summary>
    /// The two speech templates carry no item component, so it is added here and given its offset.
    /// </summary>
    public void InitSayIcon(int index, float scale) =>
        sayIcon = Create(sayFileStr, index, scale, Layer.Speech, true, o => Bubble(o.AddComponent<SayIcon>()));

    public void InitShoutIcon(int index, float scale) =>
        shoutIcon = Create(shoutFileStr, index, scale, Layer.Speech, true, o => Bubble(o.AddComponent<ShoutIcon>()));

    private T Bubble<T>(T bubble) where T : TextBubble
    {
        // The offset is copied at creation; changing speechBubbleOffset afterwards affects only
        // bubbles made later.
        bubble.SetSpeechOffset(speechBubbleOffset);
        return bubble;
    }

    /// <summary>Carries a stage point into the interface's space: stage camera to screen, screen to interface camera.</summary>
    public static Vector3 ToInterfacePoint(Vector3 goPos, Camera? stageCamera, Camera? uiCamera)
    {
        // With a camera missing, or one camera doing both jobs, the point is already usable and
        // returned as it is. Otherwise x and y come from the conversion and the depth stays that
        // of the stage point.
        if (stageCamera is null || uiCamera is null || ReferenceEquals(stageCamera, uiCamera)) return goPos;
        var world = uiCamera.ScreenToWorld(stageCamera.WorldToScreen(goPos));
        return new Vector3(world.X, world.Y, goPos.Z);
    }

    public void UpdatePos(Vector3 goPos)
    {
        // The stage object may be gone before the unit's interface is; the point is then used
        // unconverted.
        if (PointSpace is { } space && EngineObject.Alive(space.GameObject!)) goPos = space.TransformPoint(goPos);
        var point = ToInterfacePoint(goPos, Camera.Main, Ui?.uiCamera);
        foreach (var item in uiList) item.UpdatePos(point);
    }

    public void UpdateCpText(int points, int shield, bool isBelowBaseCp)
    {
        // The ability mark gets the bare points, while the label adds a positive shield: 120
        // points and a shield of 30 read "120+30".
        abilEffIcon?.UpdateCpText(points);
        if (cpDisplay is null) return;
        var text = points.ToString(CultureInfo.InvariantCulture);
        if (shield > 0) text += "+" + shield.ToString(CultureInfo.InvariantCulture);
        cpDisplay.UpdateCpText(text, isBelowBaseCp);
    }

    public void ShowCP(bool isShow, bool isAlive) => cpDisplay?.ShowIf(isShow, isAlive);

    public void ShowAbilEffect(bool isStrong, bool isWeak)
    {
        if (abilEffIcon is null) return;
        abilEffIcon.Show();
        // With both flags false the mark's object is active but neither symbol shows.
        abilEffIcon.SetIcon(isStrong, isWeak);
    }

    public void HideAbilEffect() => abilEffIcon?.Hide();

    /// <summary>
    /// Scales the period set by SetCpGauge, so it must come after that call, which overwrites the
    /// period.
    /// </summary>
    public void ChangeCpGaugeSpeed(float multiplier) => cpDisplay?.ChangeSpeed(multiplier);
    public void SetCpGauge(float max) => cpDisplay?.SetMaxGauge(max);
    public void UpdateCpGauge(float remainingTime) => cpDisplay?.UpdateGauge(remainingTime);
    public void ShowCpGauge(bool isShow) => cpDisplay?.ShowGauge(isShow);
    public void SetGaugeFill(float fill) => cpDisplay?.SetGaugeFill(fill);

    public void ShowQz() => qzIcon?.Show();

    public void ShowExc(bool isShow)
    {
        if (isShow) excIcon?.Show();
        else excIcon?.Hide();
    }

    public void ShowIdleDiag(string text) => sayIcon?.ShowBubble(text);
    public void HideIdleDiag() => sayIcon?.Hide();
    public void ShowAbilityDiag(string text) => shoutIcon?.ShowBubble(text);
    public void HideAbilityDiag() => shoutIcon?.Hide();

    /// <summary>
    /// Leaves all elements hidden, the power label included; each needs its own show call
    /// afterwards.
    /// </summary>
    public void ResetUI(Vector3 goPos)
    {
        HideUI();
        UpdatePos(goPos);
    }

    public void HideUI()
    {
        foreach (var item in uiList) item.Hide();
    }

    public void Destroy()
    {
        // The elements are not children of the unit, so destroying the unit's object would leave
        // them on screen. The typed fields keep their references, but ShowObject, HideObject and
        // PlaceAt pass over destroyed objects.
        foreach (var item in uiList) item.DestroyGO();
        uiList.Clear();
    }
}
