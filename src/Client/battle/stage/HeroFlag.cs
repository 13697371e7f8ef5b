using System.Numerics;
using GameEngine;

/// <summary>The flag-and-symbol sprite pair shown above a hero and on its start structure.</summary>
public sealed class HeroFlag : Behaviour
{
    public SpriteRenderer? flagSR;
    public SpriteRenderer? symbolSR;

    public void SetFlag(string flag, string symbol)
    {
        if (flagSR is not null && ResourceManager.GetSpriteFromAtlas(ResourceManager.flagAtlas, flag) is { } f) flagSR.Sprite = f;
        if (symbolSR is not null && ResourceManager.GetSpriteFromAtlas(ResourceManager.symbolAtlas, symbol) is { } s) symbolSR.Sprite = s;
    }

    public void UpdateSortingOrder(int sorOr)
    {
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
