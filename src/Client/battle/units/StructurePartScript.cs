using App.Enum;
using GameEngine;

/// <summary>The separate part of a structure that units touch on its own (a gate's guard, a trap's edge). Its kinds
/// come from the part kind named in the structure's row; a part that loses its power runs its death action.</summary>
public class StructurePartScript : ObjectScript
{
    public SSReactType ReactType { get; private set; }
    public SSCollideType CollideType { get; private set; }
    public Action? dieAction;
    private int _startPower;

    public static (SSReactType react, SSCollideType collide) KindsOf(string? partText) =>
        EnumText.TryParse<SSPart>(partText, out var part) ? part switch
        {
            SSPart.Dmg => (SSReactType.Destructible, SSCollideType.Dmg),
            SSPart.DmgImmed => (SSReactType.Indestructible, SSCollideType.DmgImmed),
            SSPart.KO => (SSReactType.Indestructible, SSCollideType.KO),
            _ => (SSReactType.None, SSCollideType.None),
        } : (SSReactType.None, SSCollideType.None);

    public void Init(string? sSPart, int cp, SceneObject? partObject, Action? onDie)
    {
        go = partObject;
        if (go is not null) go.Tag = nameof(GOTag.StructurePart);
        (ReactType, CollideType) = KindsOf(sSPart);
        _startPower = cp;
        UpdateCp(cp);
        dieAction = onDie;
    }

    /// <summary>Back to its starting power and shown again, for a new attempt.</summary>
    public override void ResetCP()
    {
        UpdateCp(_startPower);
        if (HasObject) go!.SetActive(true);
    }

    public override void React(CharacterScript cs, int pt)
    {
        if (ReactType == SSReactType.Destructible) Battle(pt);
    }

    public override void KO()
    {
        combatPower = 0;
        Die(true);
    }

    /// <summary>A beaten part leaves the scene and runs its death action.</summary>
    public override void Die(bool isDefaultDieAnim)
    {
        if (HasObject) go!.SetActive(false);
        dieAction?.Invoke();
    }
}
