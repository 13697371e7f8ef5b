using System.Numerics;
using GameEngine;

/// <summary>Reads the pointer for route drawing: a press or hold probes the colliders under it, a release ends the route.
/// A press or hold over an interface element draws nothing, for the mouse as for touch.</summary>
public sealed class InputManager : UpdateableComponent
{
    public GlobalManager? global;
    public bool isInputActive = true;

    /// <summary>Whether the pointer is over an interface element; the UI layer answers by default.</summary>
    public static Func<Vector2, bool> IsPointerOverUi { get; set; } = p => GameEngine.UI.EventSystem.IsOverUi(p);

    public bool IsInputActive => isInputActive;

    private LevelManager? Lvm => global?.lvm as LevelManager ?? LevelManager.Current;

    public override void Initialize() => global ??= GlobalManager.Instance;

    public override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        InputModule();
    }

    public void SetInputActive(bool isActive) => isInputActive = isActive;

    public void InputModule()
    {
        if (Lvm is not { isLoaded: true } || !isInputActive) return;
        var held = Input.GetPointer();
        var released = Input.GetPointerUp();
        if (!held && !released) return;
        // A release ends the route wherever it happens, so a finger lifted over the HUD does not leave it drawing.
        if (!held)
        {
            MouseClickUp();
            return;
        }
        if (IsPointerOverUi(Input.PointerPosition)) return;
        MouseDown(Input.GetPointerDown());
    }

    public void MouseDown(bool isClicked)
    {
        var camera = Camera.Main;
        var world = camera is null ? new Vector3(Input.PointerPosition, 0) : camera.ScreenToWorld(Input.PointerPosition);
        MouseDownAt(world, isClicked);
    }

    /// <summary>A press (<paramref name="isClicked"/>) or hold at a world point.</summary>
    public void MouseDownAt(Vector3 world, bool isClicked)
    {
        if (Lvm is not { } lvm) return;
        var hits = Physics2D.OverlapPointAll(new Vector2(world.X, world.Y));
        lvm.PathTryDraw(hits, isClicked, world);
        if (lvm.isUserActive) lvm.PathInLosTriggerRange(hits);
    }

    public void MouseClickUp() => Lvm?.PathTryEnd();

    public void Toggle2xSpeed()
    {
        var util = global?.util;
        util?.SetAutoSpeed(!util.GetAutoSpeed());
        Lvm?.SetAutoSpeed();
    }
}
