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
    void ShowQz();
    void ShowExc(bool isShow);
    void ShowIdleDiag(string text);
    void ShowAbilityDiag(string text);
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
    void AttackAnim();
    void JoinAnim();
    void GetAnim();
    void MakeAndCallEffectEvent(string eventName);
    void UpdateTimeScale();
    void SetPaused(bool paused);
    void SetSkin(string skin, UnitColor color);
    void CheckChangeDir(UnitDir dir, bool isSmallDiffX, bool isSmallDiffY, bool isMustChange);
    void StopAnim();
}
