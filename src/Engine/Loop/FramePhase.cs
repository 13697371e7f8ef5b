namespace GameEngine;

/// <summary>The fixed steps of one frame, in the order they run. Add-on layers plug into them with
/// <see cref="EngineLoop.AddPhaseHook"/>; hooks of a step run after the engine's own work for that step.</summary>
public enum FramePhase
{
    /// <summary>Clocks and <see cref="Time"/> were advanced.</summary>
    Time,
    /// <summary>Focus changes and the window's close request were delivered.</summary>
    Focus,
    /// <summary>Pointer and keys were sampled; the UI event system runs here.</summary>
    Input,
    /// <summary>Start ran for the behaviours that were enabled since the last frame.</summary>
    Start,
    /// <summary>Trigger contacts: exits, then enters (before Update).</summary>
    TriggerContacts,
    /// <summary>Update ran on every running behaviour.</summary>
    Update,
    /// <summary>Routines waiting on frames, time, conditions or tasks resumed.</summary>
    Routines,
    /// <summary>Work posted to the main thread ran (await continuations, web request completions).</summary>
    Dispatcher,
    /// <summary>Tweens, skeletal animation and their events.</summary>
    Animation,
    /// <summary>LateUpdate ran on every running behaviour.</summary>
    LateUpdate,
    /// <summary>Destroy requests were carried out.</summary>
    Destroy,
    /// <summary>Audio streams are fed.</summary>
    Audio,
    /// <summary>World renderers were drawn (sprites, shapes, lines, particles). Only when a screen is drawn.</summary>
    RenderWorld,
    /// <summary>UI canvases are drawn over the world. Only when a screen is drawn.</summary>
    RenderUi,
    /// <summary>Routines waiting for the end of the frame resumed, then destroy requests made since ran.</summary>
    EndOfFrame,
    /// <summary>A requested scene load was carried out.</summary>
    SceneLoad,
}
