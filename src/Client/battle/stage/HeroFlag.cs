using System.Numerics;
using GameEngine;

/// <summary>The flag-and-symbol sprite pair shown above a hero and on its start structure.</summary>
public sealed class HeroFlag : Behaviour
{
    public SpriteRenderer? flagSR;
    public SpriteRenderer? symbolSR;

    /// <summary>The pole the flag hangs from; it takes the flag's drawing order.</summary>
    public Renderer? poleRenderer;

    /// <summary>A flag from "Prefabs/Flag/Flag" under <paramref name="parent"/> at <paramref name="localPos"/>, showing
    /// the banner <paramref name="flag"/> and the emblem <paramref name="symbol"/>.</summary>
    public static HeroFlag? Create(SceneObject parent, string flag, string symbol, Vector3 localPos)
    {
        FlagArt.EnsureRegistered();
        var go = ResourceManager.CreateResource(FlagArt.Template);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = localPos;
        var heroFlag = go.GetComponent<HeroFlag>();
        heroFlag?.SetFlag(flag, symbol);
        return heroFlag;
    }

    public void SetFlag(string flag, string symbol)
    {
        if (flagSR is not null && ResourceManager.GetSpriteFromAtlas(ResourceManager.flagAtlas, flag) is { } f) flagSR.Sprite = f;
        if (symbolSR is not null && ResourceManager.GetSpriteFromAtlas(ResourceManager.symbolAtlas, symbol) is { } s) symbolSR.Sprite = s;
    }

    public void UpdateSortingOrder(int sorOr)
    {
        if (poleRenderer is not null) poleRenderer.SortingOrder = sorOr;
        if (flagSR is not null) flagSR.SortingOrder = sorOr;
        if (symbolSR is not null) symbolSR.SortingOrder = sorOr;
    }

    public void SetActive(bool active)
    {
        if (GameObject is { } o && EngineObject.Alive(o)) o.SetActive(active);
    }

    public void UpdatePos(Vector3 pos)
    {
        if (GameObject is { } o && EngineObject.Alive(o)) o.Transform.LocalPosition = pos;
    }

    public void DestroyGO()
    {
        if (GameObject is { } o && EngineObject.Alive(o)) EngineObject.Destroy(o);
    }
}

/// <summary>Keeps a hero's flag with the hero: carried on its back, drawn in its order, gone while it lies dead.</summary>
public sealed class HeroFlagKeeper : Behaviour
{
    public static readonly Vector3 BackOffset = new(0.15f, 0.6f, 0);

    public required HeroScript Hero;
    public required HeroFlag Flag;

    protected override void LateUpdate()
    {
        bool alive = Hero.IsAlive();
        Flag.SetActive(alive);
        if (!alive) return;
        // On the hero's back: to the right while it faces left, to the left while it faces right.
        bool facesRight = Hero.charAnim is CharAnim anim && anim.ScaleX < 0;
        Flag.UpdatePos(BackOffset with { X = facesRight ? -BackOffset.X : BackOffset.X });
        if (Hero.renderer is { } body) Flag.UpdateSortingOrder(body.SortingOrder);
    }
}
