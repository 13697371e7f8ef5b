/*
 * Builds a small scene in code, with no assets: a camera, a ground bar, two texts and a turning
 * ring of dots. Register hands Build to the engine under Name, and it must run before a load by
 * that name, as Program.StartEngine does. Both nested renderers convert their object's world
 * position to screen coordinates at each draw, so moving the object moves the drawing.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Desktop;

/// <summary>The placeholder start scene: a title and a turning loading indicator, to show the window is alive.</summary>
public static class BootScene
{
    public const string Name = "Boot";
    public const string Title = "Vordex";

    public static void Register() => Scenes.Register(Name, -1, Build);

    private static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { BackgroundColor = Color.FromBytes(24, 32, 56) });
        camera.Transform.Position = new Vector3(0, 0, -10);

        var ground = new SceneObject("Ground");
        ground.AddComponent(new ShapeRenderer { Size = new Vector2(7.2f, 3.2f), Color = Color.FromBytes(52, 98, 64) });
        ground.Transform.Position = new Vector3(0, -4.8f, 0);

        var title = new SceneObject("Title");
        title.AddComponent(new Label { Text = Title, Size = 96, Color = Color.FromBytes(250, 214, 96) });
        title.Transform.Position = new Vector3(0, 2.4f, 0);

        var loading = new SceneObject("Loading");
        loading.AddComponent(new Label { Text = "Loading...", Size = 36, Color = Color.White });
        loading.Transform.Position = new Vector3(0, -1.6f, 0);

        var spinner = new SceneObject("Spinner");
        spinner.AddComponent(new Spinner());
        spinner.Transform.Position = new Vector3(0, 0, 0);
    }

    /// <summary>Centred text at the object's position.</summary>
    private sealed class Label : Renderer
    {
        public string Text { get; init; } = "";
        public float Size { get; init; } = 32;
        public Color Color { get; init; } = Color.White;

        public override void Draw(IDrawContext context, Camera camera)
        {
            var at = camera.WorldToScreen(Transform.Position);
            var size = context.MeasureText(Text, Size);
            // Subtracting half the measured size puts the middle of the text, not its starting
            // corner, on the object's position.
            context.DrawText(Text, at - size / 2, Size, Color);
        }
    }

    /// <summary>Eight dots on a circle, the brightest one going round.</summary>
    private sealed class Spinner : Renderer
    {
        private const int Dots = 8;
        private float _angle;

        /// <summary>
        /// Scaling by the frame time gives 300 degrees per second, one turn in 1.2 seconds, at any
        /// frame rate.
        /// </summary>
        protected override void Update() => _angle += Time.DeltaTime * 360f / 1.2f;

        public override void Draw(IDrawContext context, Camera camera)
        {
            var center = camera.WorldToScreen(Transform.Position);
            // The angle is never wrapped, so the remainder does it here: 45 degrees make a step,
            // and 405 degrees give step 9, which is dot 1.
            var head = (int)(_angle / (360f / Dots)) % Dots;
            for (var i = 0; i < Dots; i++)
            {
                var a = i * MathF.Tau / Dots;
                var p = center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 70f;
                // Counts the steps since the head passed this dot. Adding Dots keeps the remainder
                // from going negative: head 1 and dot 6 give 3, so that dot has radius 13 and
                // alpha 0.625.
                var age = (head - i + Dots) % Dots;
                context.FillCircle(p, 16f - age, Color.White.WithAlpha(1f - age / (float)Dots));
            }
        }
    }
}
