/*
 * Runs the engine's web request against a real loopback HTTP listener and checks that its outcome
 * is delivered on the thread that pumps the host. One test awaits the operation in an async
 * method, the other yields it from a routine. In both, the test thread starts the request, then
 * calls RunUntil until a captured local is filled, and only then looks at the result. A missing
 * server and an unusable URL must show up as result states on the request, not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameEngine;
using WebRequest = GameEngine.WebRequest;

namespace Vordex.Engine.Tests;

public sealed class WebRequestTests : EngineTestBase
{
    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The number exists only after Start, so it is
        // read there, before Stop gives the port up for Serve to bind or for nobody to answer on.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A loopback server answering "/ok" with 200 and anything else with 404 and a body.</summary>
    private static HttpListener Serve(int port)
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Disposing the listener makes the pending GetContextAsync throw, and that is how
                // this background loop ends.
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                var ok = ctx.Request.Url!.AbsolutePath == "/ok";
                var body = Encoding.UTF8.GetBytes(ok ? "hello" : "missing page");
                ctx.Response.StatusCode = ok ? 200 : 404;
                ctx.Response.OutputStream.Write(body);
                ctx.Response.Close();
            }
        });
        return listener;
    }

    [Theory]
    [InlineData("/ok", WebResult.Success, 200, "hello")]
    [InlineData("/nothing", WebResult.ProtocolError, 404, "missing page")]
    [InlineData(null, WebResult.ConnectionError, 0, "")]
    public void Awaited_get_completes_on_the_main_thread_with_status_and_body(string? path, WebResult result, long code, string body)
    {
        var port = FreePort();
        // A null path starts no server, so nothing listens on the port and the request must end as
        // ConnectionError with code 0 and empty text.
        using var server = path is null ? null : Serve(port);
        var mainId = Environment.CurrentManagedThreadId;
        WebRequest? done = null;
        // -1 is no managed thread id, so a callback that never ran fails the comparison with
        // mainId.
        int continuationThread = -1, completedThread = -1;
        bool doneAtEvent = false;

        // Returns to the test at its first pending await, which leaves the test thread free to
        // pump the host.
        async void Fetch()
        {
            var op = WebRequest.Get($"http://127.0.0.1:{port}{path ?? "/"}").Send();
            // IsDone is sampled inside the handler, so the operation must already count as done
            // when the event is raised.
            op.Completed += o => { completedThread = Environment.CurrentManagedThreadId; doneAtEvent = o.IsDone; };
            done = await op;
            continuationThread = Environment.CurrentManagedThreadId;
        }
        Fetch();

        Assert.True(Host.RunUntil(() => done is not null, 10_000, TimeSpan.FromSeconds(10)));
        Assert.Equal((mainId, mainId), (continuationThread, completedThread));
        Assert.True(doneAtEvent);
        Assert.Equal(result, done!.Result);
        Assert.Equal(code, done.ResponseCode);
        Assert.Equal(body, done.Text);
        // A 404 carries both an error and its body text; only Success leaves Error null.
        Assert.Equal(result != WebResult.Success, done.Error is not null);
    }

    [Fact]
    public void A_malformed_url_is_an_error_state_and_a_routine_can_wait_for_a_request()
    {
        var host = new SceneObject().AddComponent(new RoutineHost());
        WebRequest? seen = null;
        System.Collections.IEnumerator Fetch()
        {
            // The address parses as a URL, but its ftp scheme is reported as malformed. Send must
            // still return an operation that the routine can wait on.
            var op = WebRequest.Get("ftp://example.invalid/file").Send();
            yield return op;
            seen = op.Request;
        }
        host.StartRoutine(Fetch());
        Assert.True(Host.RunUntil(() => seen is not null, 1000, TimeSpan.FromSeconds(5)));
        Assert.Equal(WebResult.ConnectionError, seen!.Result);
        Assert.Contains("Malformed", seen.Error);
    }
}
