/*
 * Assembles the object tree that carries the interface managers and returns its GlobalManager.
 * Build puts the managers on one root object and stores them in GlobalManager's fields, then gives
 * UIManager its database, canvases and world layers. Nothing is started here: GlobalManager.Init
 * later initialises these managers, and GlobalManager.Load creates the table, user and buff
 * managers.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;

/// <summary>
/// Builds the interface part of the scene "Main": the object holding <see cref="GlobalManager"/> with the panel,
/// sound, vibration and utility managers, the three layer canvases and the world-layer parents.
/// </summary>
public static class MainUiBuilder
{
    public static GlobalManager Build(UIDatabase? database = null)
    {
        var root = new SceneObject("GlobalManager");
        var global = root.AddComponent<GlobalManager>();
        var ui = root.AddComponent<UIManager>();
        global.ui = ui;
        global.sound = root.AddComponent<SoundManager>();
        global.vib = root.AddComponent<VibrationManager>();
        global.util = root.AddComponent<UtilManager>();
        ui.uidatabase = database;
        // All three canvases add the same 10 to their PanelRoot value, so their order relative to
        // each other is that of the enum values.
        ui.uiBottomCanvas = MakeCanvas("UIBottomCanvas", (int)PanelRoot.Bottom + 10);
        ui.uiMibbleCanvas = MakeCanvas("UIMibbleCanvas", (int)PanelRoot.Mibble + 10);
        ui.uiTopCanvas = MakeCanvas("UITopCanvas", (int)PanelRoot.Top + 10);
        var world = new SceneObject("WorldUI");
        ui.playerLayerUI = Layer(world, "PlayerLayer");
        ui.enemyLayerUI = Layer(world, "EnemyLayer");
        ui.speechLayerUI = Layer(world, "SpeechLayer");
        // Looked up by path at build time, so PanelTemplates.RegisterAll has to run before Build.
        ui.getAssetObject = Resources.Load<Template>(PanelTemplates.GetAssetPath);
        DebugServices.PlaceReporter(ui);
        return global;
    }

    private static Canvas MakeCanvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        o.AddComponent<CanvasScaler>();
        o.AddComponent<CanvasHelper>();
        return canvas;
    }

    private static SceneObject Layer(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
