/*
 * Checks helpers that wire buttons by object name, clamp a point to a box collider and await a web
 * request. The request goes to a loopback server answering from a background task, while the test
 * thread runs the engine frames.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;
using Utils = Libs.Engine.Utils;

namespace Vordex.Client.Tests.Foundation;

public sealed class EngineHelperTests : EngineTest
{
    [Fact]
    public void Add_btn_handler_wires_a_named_button_and_ignores_the_rest()
    {
        var button = new SceneObject("Play").AddComponent<Button>();
        new SceneObject("Label");
        var clicks = 0;

        // The handlers add 1, 10 and 100, so a total of 1 proves that only the first was wired. A
        // missing object is passed over silently, while one without a button gives a warning.
        Utils.AddBtnHandler("Play", () => clicks++);
        Utils.AddBtnHandler("Nope", () => clicks += 10);
        Utils.AddBtnHandler("Label", () => clicks += 100);
        button.OnClick.Invoke();

        Assert.Equal(1, clicks);
        Assert.Equal(["Utils.AddBtnHandler. name:Label, the object has no button"], Warnings);
    }

    [Fact]
    public void Box_collider_short_point_clamps_into_its_world_bounds()
    {
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 4);
        box.Transform.Position = new Vector3(10, 0, 0);

        // The box spans x from 9 to 11 and y from -2 to 2, so x 20 becomes 11 and y -9 becomes -2.
        Assert.Equal(new Vector3(11, -2, -2), Utils.BoxColShortPoint(box, new Vector3(20, -9, 0)));
    }

    [Fact]
    public void The_awaiter_resumes_on_the_main_thread_and_an_already_done_request_continues_at_once()
    {
        using var server = LoopbackHttp.Listen(out var port);
        _ = Task.Run(async () =>
        {
            var context = await server.GetContextAsync();
            context.Response.StatusCode = 404;
            await context.Response.OutputStream.WriteAsync("gone"u8.ToArray());
            context.Response.Close();
        });

        using var request = GameEngine.WebRequest.Get($"http://127.0.0.1:{port}/x");
        var operation = request.Send();
        var awaiter = ExtensionMethods.GetAwaiter(operation);
        Assert.False(awaiter.IsCompleted);
        int? resumedOn = null;
        awaiter.OnCompleted(() => resumedOn = Environment.CurrentManagedThreadId);

        // This thread drives the frames, so equal thread ids show that the continuation ran from
        // the frame loop and not on a network thread.
        Assert.True(Host.RunUntil(() => resumedOn is not null, 600, TimeSpan.FromMilliseconds(50)));
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.Equal((404L, "gone"), (request.ResponseCode, request.Text));

        // On a finished operation OnCompleted calls back before it returns, so no frame is needed.
        var again = ExtensionMethods.GetAwaiter(operation);
        var ranAtOnce = false;
        Assert.True(again.IsCompleted);
        again.OnCompleted(() => ranAtOnce = true);
        Assert.True(ranAtOnce);
    }
}
