using System.Numerics;
using App.Enum;

/// <summary>What a unit asks of its attached interface (combat-power label, marks, bubbles).</summary>
public interface IObjectUI
{
    void UpdatePos(Vector3 localPos);
    void UpdateCpText(int cp, int add, bool animate);
    void ShowCP(bool active, bool alive);
    void ShowAbilEffect(bool isStrong, bool isWeak);
    void HideAbilEffect();
    void HideUI();
    void ResetUI(Vector3 cpPos);
    void Destroy();
}

/// <summary>What a character asks of its animation: the plays the stage and the movement rules start, the facing
/// and pause notices of the mover, and the time scale that follows the play speed.</summary>
public interface ICharAnim
{
    string CurrentAnimation { get; }
    void IdleAnim(bool front);
    void RunAnim(bool queued);
    void VictoryAnim();
    void DieAnim(bool isDefault);
    void JumpAnim();
    void UpdateTimeScale();
    void SetPaused(bool paused);
    void SetSkin(string skin, UnitColor color);
    void CheckChangeDir(UnitDir dir, bool isSmallDiffX, bool isSmallDiffY, bool isMustChange);
    void StopAnim();
}

/// <summary>The plain animation state used until the skeletal animation drives a unit: it remembers the play
/// and the facing, which the stage's drawing shows as a label.</summary>
public sealed class CharAnim : ICharAnim
{
    private readonly Func<float> _speed;

    public CharAnim(Func<float> speed) => _speed = speed;

    public string CurrentAnimation { get; private set; } = "idle";
    public UnitDir Facing { get; private set; } = UnitDir.SW;
    public float TimeScale { get; private set; } = 1f;
    public string Skin { get; private set; } = "";

    public void IdleAnim(bool front) => CurrentAnimation = "idle";
    public void RunAnim(bool queued) => CurrentAnimation = "run";
    public void VictoryAnim() => CurrentAnimation = "victory";
    public void DieAnim(bool isDefault) => CurrentAnimation = isDefault ? "die" : "die_water";
    public void JumpAnim() => CurrentAnimation = "jump";
    public void UpdateTimeScale() => TimeScale = _speed();
    public void SetPaused(bool paused) => TimeScale = paused ? 0 : _speed();
    public void SetSkin(string skin, UnitColor color) => Skin = color == UnitColor.None ? skin : skin + "_" + color;

    public void CheckChangeDir(UnitDir dir, bool isSmallDiffX, bool isSmallDiffY, bool isMustChange)
    {
        Facing = dir;
        if (CurrentAnimation is not ("die" or "die_water")) CurrentAnimation = "run";
    }

    public void StopAnim() => CurrentAnimation = "idle";
}
