// What the stage buffs and the animation events reach on the stage controller.
public sealed partial class LevelManager : IBuffTarget, IStageEffects
{
    IReadOnlyList<object> IBuffTarget.Heroes => heroS;
}
