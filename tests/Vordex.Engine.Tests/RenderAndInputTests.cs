/*
 * Checks the order and geometry of drawn commands, the camera mapping in both directions and
 * per-frame input states. Rendering tests restart the host with a recording context, run one frame
 * and inspect its text commands. The input test restarts it with a scripted source, whose changes
 * are picked up when the next frame runs. The scene needs a camera before anything in the world
 * pass can be checked.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests;

public sealed class RenderAndInputTests : EngineTestBase
{
    [Fact]
    public void World_pass_sorts_by_layer_order_and_depth_and_skips_inactive_renderers()
    {
        var screen = new RecordingDrawContext();
        StartHost(screen: screen);
        new SceneObject("cam").AddComponent(new Camera());
        // Gives each shape its own x, so the x in a draw command tells which shape it was.
        ShapeRenderer Shape(string name, int layer, int order, float z, float x)
        {
            var go = new SceneObject(name);
            go.Transform.Position = new Vector3(x, 0, z);
            return go.AddComponent(new ShapeRenderer { SortingLayer = layer, SortingOrder = order, Size = new Vector2(1, 1) });
        }
        // Shapes are created out of draw order. Layer decides first, so order -5 on layer 1 still
        // draws last; then order; then depth, where z 5 is drawn before z -1.
        Shape("top-layer", 1, -5, 0, 1);
        Shape("front", 0, 3, -1, 2);
        Shape("back", 0, 3, 5, 3);
        Shape("first", 0, 0, 0, 4);
        Shape("hidden", 0, 0, 0, 5).GameObject!.SetActive(false);
        Host.Frame();

        // x positions 1..4 map to screen x 460, 560, 660, 760 at 100 pixels per unit.
        var rects = screen.Commands.Where(c => c.StartsWith("rect", StringComparison.Ordinal)).Select(c => c.Split(' ')[1].Split(',')[0]).ToList();
        Assert.Equal(["760", "660", "560", "460"], rects); // first, back, front, top-layer (rotation centres)
    }

    [Fact]
    public void A_negative_x_scale_mirrors_the_sprite_and_scales_its_size()
    {
        var screen = new RecordingDrawContext();
        StartHost(screen: screen);
        new SceneObject("cam").AddComponent(new Camera());
        var go = new SceneObject("hero");
        go.AddComponent(new SpriteRenderer { Sprite = Sprite.FromTexture(Texture2D.Solid("hero", 50, 100, Color.White)) });
        go.Transform.LocalScale = new Vector3(-2, 1, 1);
        Host.Frame();
        // The negative source width carries the mirroring, while the destination stays positive:
        // 50 × 2 = 100 wide and 100 high, placed at the screen centre.
        Assert.Contains("texture hero src 0,0,-50,100 dst 360,640,100,100 rot 0", screen.Commands);
    }

    [Fact]
    public void Camera_maps_the_y_up_world_to_the_portrait_screen_and_back()
    {
        var cam = new SceneObject().AddComponent(new Camera { OrthographicSize = 6.4f });
        cam.Transform.Position = new Vector3(1, 1, -10);
        Assert.Equal(new Vector2(360, 640), cam.WorldToScreen(new Vector3(1, 1, 0)));
        // One unit right and one up from the camera is 100 px right and 100 px up, where up means
        // a smaller y: 640 - 100 = 540.
        Assert.Equal(new Vector2(460, 540), cam.WorldToScreen(new Vector3(2, 2, 0)));
        Assert.Equal(new Vector3(2, 2, 0), cam.ScreenToWorld(new Vector2(460, 540)));
    }

    [Fact]
    public void Pointer_and_keys_report_press_hold_and_release_per_frame()
    {
        var input = new ScriptedInputSource();
        StartHost(input: input);
        var log = new List<string>();
        // The hook samples input in the input phase, adding one entry per frame: D for pressed, H
        // for held, U for released and B for back.
        EngineLoop.AddPhaseHook(FramePhase.Input, () =>
            log.Add($"{(Input.GetPointerDown() ? "D" : "")}{(Input.GetPointer() ? "H" : "")}{(Input.GetPointerUp() ? "U" : "")}{(Input.BackPressed ? "B" : "")}"));

        input.PointerDown = true; input.PointerPosition = new Vector2(10, 20); input.Press(Key.Escape);
        Host.Frame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        input.PointerPosition = new Vector2(15, 20);
        Host.Frame();
        // The delta is measured from the previous frame: x went from 10 to 15.
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);
        input.PointerDown = false; input.Release(Key.Escape);
        Host.Frame();
        Host.Frame();
        // Press and back last a single frame, the held state drops on the release frame, and the
        // fourth frame reports nothing.
        Assert.Equal(["DHB", "H", "U", ""], log);
        Assert.Equal(0, Input.TouchCount);
    }
}
