using App.Enum;

// What the stage buffs and the animation events reach on the stage controller, and the interface the stage's
// heroes, monsters and structures carry.
public sealed partial class LevelManager : IBuffTarget, IStageEffects
{
    public const float UnitInterfaceScale = 1f;

    IReadOnlyList<object> IBuffTarget.Heroes => heroS;

    /// <summary>Gives every hero, monster and beatable structure of the stage its label, marks and bubbles.</summary>
    public void AttachUnitInterfaces()
    {
        foreach (var hero in heroS)
        {
            if (hero.objUi is not null || !hero.HasObject) continue;
            var ui = new ObjectUI();
            ui.InitCPDisplay(hero.index, UnitInterfaceScale, true);
            ui.InitQzIcon(hero.index, UnitInterfaceScale);
            ui.InitSayIcon(hero.index, UnitInterfaceScale);
            ui.InitShoutIcon(hero.index, UnitInterfaceScale);
            Attach(hero, ui, hero.GetCpPos());
        }
        AttachFlags();
        foreach (var enemy in enemyS)
        {
            if (enemy.objUi is not null || !enemy.HasObject) continue;
            var ui = new ObjectUI();
            ui.InitCPDisplay(enemy.index, UnitInterfaceScale, false);
            ui.InitAbilEffIcon(enemy.index, UnitInterfaceScale);
            ui.InitExcIcon(enemy.index, UnitInterfaceScale);
            ui.InitSayIcon(enemy.index, UnitInterfaceScale);
            ui.InitShoutIcon(enemy.index, UnitInterfaceScale);
            Attach(enemy, ui, enemy.GetCpPos());
        }
        foreach (var ss in structureS)
        {
            // Only what a hero can beat carries an interface, and only a castle shows its power on a label.
            if (ss.objUi is not null || ss.go is null || !ss.IsDestructible()) continue;
            var ui = new ObjectUI();
            if (ss.IsCastle) ui.InitCPDisplay(ss.index, UnitInterfaceScale, false);
            ui.InitAbilEffIcon(ss.index, UnitInterfaceScale);
            Attach(ss, ui, ss.go.Transform.LocalPosition);
        }
    }

    /// <summary>Each hero carries the player's chosen flag (the first of the sheet when none is chosen) in its own colour.</summary>
    private void AttachFlags()
    {
        if (Sheet.TBL?.Flag is not { } flags) return;
        var chosen = Document()?.Flag ?? 0;
        TBL.Sheet.CFlag? row = flags.TryGetValue(chosen, out var r) ? r : flags.Values.Cast<TBL.Sheet.CFlag?>().FirstOrDefault();
        if (row is not { } flag || string.IsNullOrEmpty(flag.Shape)) return;
        foreach (var hero in heroS) hero.InitFlag(flag.Shape, hero.uColor, flag.Symbol ?? "");
    }

    /// <summary>Puts a character's label just above its drawn model, as monsters place theirs.</summary>
    private void AnchorAboveModel(CharacterScript unit)
    {
        if (unit.go?.GetComponent<GameEngine.SkeletonAnimation>() is not { IsValid: true } skeleton) return;
        var stageScale = currentStageGo is { } stage ? MathF.Abs(stage.Transform.LossyScale.Y) : 1f;
        var height = skeleton.BoundsHeight / (stageScale > 0 ? stageScale : 1f);
        unit.cpPosOffset = new System.Numerics.Vector3(0, height + CharacterScript.objUiYMargin * MathF.Abs(unit.go.Transform.LocalScale.Y), 0);
    }

    private void Attach(ObjectScript unit, ObjectUI ui, System.Numerics.Vector3 at)
    {
        if (unit is CharacterScript character)
        {
            AnchorAboveModel(character);
            at = character.GetCpPos();
        }
        ui.PointSpace = currentStageGo?.Transform;
        unit.objUi = ui;
        ui.UpdateCpText(unit.GetCP(), 0, false);
        ui.UpdatePos(at);
    }
}
