using System.Runtime.CompilerServices;
using GameEngine;

/// <summary>
/// Waits for a web request's send operation. It gives no value and raises nothing: callers read the
/// request's result and error themselves. Completion is reported on the main thread, so the waiting
/// code resumes there. (A plain <c>await</c> of the operation uses the engine's own awaiter, which
/// behaves the same and also hands back the request.)
/// </summary>
public sealed class WebRequestAwaiter : INotifyCompletion
{
    private readonly WebRequestOperation asyncOp;
    private Action? continuation;

    public WebRequestAwaiter(WebRequestOperation asyncOp)
    {
        this.asyncOp = asyncOp;
        asyncOp.Completed += OnRequestCompleted;
    }

    public bool IsCompleted => asyncOp.IsDone;

    public void OnCompleted(Action continuation)
    {
        // Completion may already have been reported between the IsCompleted test and this call.
        if (asyncOp.IsDone) continuation();
        else this.continuation = continuation;
    }

    public void GetResult()
    {
    }

    /// <summary>Lets the awaiter itself be awaited: <c>await ExtensionMethods.GetAwaiter(op)</c>.</summary>
    public WebRequestAwaiter GetAwaiter() => this;

    private void OnRequestCompleted(WebRequestOperation operation)
    {
        var next = continuation;
        continuation = null;
        next?.Invoke();
    }
}

public static class ExtensionMethods
{
    public static WebRequestAwaiter GetAwaiter(this WebRequestOperation asyncOp) => new(asyncOp);
}
