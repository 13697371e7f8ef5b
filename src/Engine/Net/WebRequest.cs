/*
 * Performs a single HTTP GET and hands its outcome back to the main thread. Send creates the
 * operation and starts Transfer, which awaits Fetch and wraps whatever happens in an Outcome.
 * Finish, posted to the main thread, copies that Outcome into the public properties and then calls
 * Complete, which releases pollers, Completed subscribers and awaiters. Headers and the timeout
 * have to be set before Send, because Fetch reads them while Send is still running.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace GameEngine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>A plain HTTP GET. The transfer runs off the main thread; its completion is posted to the main thread, where
/// <see cref="WebRequestOperation.IsDone"/> turns true just before <see cref="WebRequestOperation.Completed"/> is raised.
/// An error status keeps its body; a transport failure is <see cref="WebResult.ConnectionError"/>, never an exception.</summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// Shared by all requests so that connections are reused; the five-minute lifetime makes new
    /// connections pick up DNS changes.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // Turns off HttpClient's own default limit of 100 seconds, leaving the limit to
        // TimeoutSeconds.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Names ignore case, so setting "accept" after "Accept" replaces the value.
    /// </summary>
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Null until Send, and so also the mark that the request was sent.
    /// </summary>
    private WebRequestOperation? _operation;
    private string? _text;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public string Url { get; }

    /// <summary>Seconds before the request gives up (0 = no limit).</summary>
    public int TimeoutSeconds { get; set; }

    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>
    /// Stays 0 when no response arrived, as after a timeout.
    /// </summary>
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public byte[] Data { get; private set; } = [];
    public string Text => _text ??= Encoding.UTF8.GetString(Data);
    public bool IsDone => _operation?.IsDone ?? false;
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("WebRequest.SetRequestHeader. already sent");
        _headers[name] = value;
    }

    /// <summary>Starts the transfer; call once.</summary>
    public WebRequestOperation Send()
    {
        MainThread.AssertCurrent();
        if (_operation is not null) throw new InvalidOperationException("WebRequest.Send. already sent");
        // Assigned before Transfer starts, because Finish dereferences it.
        _operation = new WebRequestOperation(this);
        _ = Transfer();
        return _operation;
    }

    private async Task Transfer()
    {
        Outcome outcome;
        try
        {
            outcome = await Fetch().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Catches what Fetch leaves unhandled, such as the ArgumentOutOfRangeException for a
            // timeout too long for a CancellationTokenSource. Send discards the task, so an
            // escaping exception would leave the operation never done.
            outcome = new Outcome(WebResult.ConnectionError, 0, ex.Message, [], new Dictionary<string, string>());
        }
        MainThread.Post(() => Finish(outcome));
    }

    private async Task<Outcome> Fetch()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(WebResult.ConnectionError, 0, $"Malformed URL: {Url}", [], new Dictionary<string, string>());

        // Zero or a negative value gives a source that never fires, so the code below needs no
        // null case.
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeout.Token);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (k, v) in _headers) request.Headers.TryAddWithoutValidation(k, v);
        try
        {
            // The body is buffered before this returns, so the timeout and Abort cover the
            // download too.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            // Merges response and content headers; a name with values "a" and "b" becomes one
            // entry, "a, b".
            var headers = response.Headers.Concat(response.Content.Headers)
                .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
                .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase);
            var code = (long)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new Outcome(WebResult.Success, code, null, body, headers)
                : new Outcome(WebResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", body, headers);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            // Timeout and abort raise the same exception type, so the filter asks the timeout
            // source; if both fired, the timeout is reported.
            return new Outcome(WebResult.ConnectionError, 0, "Request timeout", [], new Dictionary<string, string>());
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebResult.ConnectionError, 0, "Request aborted", [], new Dictionary<string, string>());
        }
        catch (HttpRequestException ex)
        {
            return new Outcome(WebResult.ConnectionError, 0, ex.Message, [], new Dictionary<string, string>());
        }
    }

    private void Finish(Outcome o)
    {
        Result = o.Result;
        ResponseCode = o.Code;
        Error = o.Error;
        Data = o.Body;
        ResponseHeaders = o.Headers;
        // Drops text cached by a read before completion, which would otherwise hide the new Data.
        _text = null;
        // Comes last so that handlers see the properties filled in.
        _operation!.Complete();
    }

    /// <summary>Cancels a transfer in flight; it then completes as a connection error.</summary>
    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        // Cancelling before Send also counts: a later Send then ends as a connection error. After
        // completion nothing is cancelled and Data stays readable.
        if (!IsDone) _cancel.Cancel();
    }

    private sealed record Outcome(WebResult Result, long Code, string? Error, byte[] Body, IReadOnlyDictionary<string, string> Headers);
}

/// <summary>A sent request: poll <see cref="IsDone"/>, yield it from a routine, subscribe to <see cref="Completed"/>, or await it.</summary>
public sealed class WebRequestOperation : IRoutineWait
{
    /// <summary>
    /// Touched only on the main thread, so it needs no lock.
    /// </summary>
    private readonly List<Action> _continuations = new();

    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone { get; private set; }

    /// <summary>Raised on the main thread when the request finished.</summary>
    public event Action<WebRequestOperation>? Completed;

    bool IRoutineWait.KeepWaiting => !IsDone;

    public Awaiter GetAwaiter() => new(this);

    internal void Complete()
    {
        // Set before the callbacks so they see a finished operation; a throwing handler is logged
        // and the continuations still run.
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"WebRequest.Completed. handler failed, url:{Request.Url}"); }
        foreach (var c in _continuations.ToArray())
        {
            try { c(); }
            catch (Exception ex) { Log.Exception(ex, $"WebRequest.Completed. continuation failed, url:{Request.Url}"); }
        }
        _continuations.Clear();
    }

    public readonly struct Awaiter(WebRequestOperation op) : INotifyCompletion
    {
        public bool IsCompleted => op.IsDone;
        /// <summary>
        /// Does not throw for a failed request; the awaiting code has to check Result.
        /// </summary>
        public WebRequest GetResult() => op.Request;

        public void OnCompleted(Action continuation)
        {
            if (op.IsDone) { continuation(); return; }
            if (MainThread.IsCurrent) op._continuations.Add(continuation);
            else
            {
                // The local copy is needed because a lambda in a struct cannot capture its primary
                // constructor parameter. IsDone is tested again on the main thread, since the
                // operation may have finished before the posted action runs.
                var target = op;
                MainThread.Post(() => { if (target.IsDone) continuation(); else target._continuations.Add(continuation); });
            }
        }
    }
}
