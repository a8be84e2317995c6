using System.Collections;
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Backend;

/// <summary>
/// One backend exchange as an endpoint describes it: its path, its form fields in order, how
/// each reply item is read and what the reply then does.
/// </summary>
public sealed class Exchange(string step, string path)
{
    public string Step { get; } = step;
    public string Path { get; } = path;
    public List<(string Name, string Value)> Form { get; } = [];
    /// <summary>A file sent as a multipart form instead of the fields.</summary>
    public FormFile? Upload { get; init; }
    /// <summary>Runs when the reply has arrived, before its items are read.</summary>
    public Action? BeforeItems { get; init; }
    /// <summary>Reads one reply item into the shared or the step's own values.</summary>
    public Action<ReplyItem>? ReadItem { get; init; }
    /// <summary>The endpoint's effect once every item was read.</summary>
    public Action? Effect { get; init; }
    /// <summary>Runs last whatever happened: after the effect, a transport failure or a broken reply (not after a refused session).</summary>
    public Action? Finally { get; init; }
}

/// <summary>
/// The envelope and its phases, shared by the three backend controllers: build the form, send
/// it and wait, treat transport failures, read the items, apply the effect. Steps of one
/// controller share its reply fields. A step belongs to its controller: when the scene goes,
/// its requests are dropped and their replies are never handled.
/// </summary>
public abstract class BackendController : Behaviour, IDestroyed
{
    const int MaxLoggedStatus = 40;
    const int MaxLoggedMessage = 160;

    public string res_status = "";
    public string res_message = "";
    public string res_user_id = "";
    public string res_name = "";
    public string res_token = "";
    public string res_email = "";
    public string res_mobile = "";
    public string res_username = "";

    readonly List<WebRequest> _inFlight = [];
    readonly Dictionary<WebRequest, double> _sentAt = [];
    readonly HashSet<string> _pressed = [];

    /// <summary>Seconds a request may wait before the screen says the server cannot be reached.</summary>
    public const double SlowReplySeconds = 6;

    /// <summary>Requests of this controller's steps that were sent and not yet handled.</summary>
    public int RequestsInFlight => _inFlight.Count;

    /// <summary>True after a step found no server (no answer, a time-out, a server error) and until a reply arrives again.</summary>
    public bool LastExchangeUnreachable { get; private set; }

    /// <summary>
    /// True when the player would otherwise wait with nothing shown: the last exchange found no
    /// server, or a request has waited longer than <see cref="SlowReplySeconds"/> of real time.
    /// </summary>
    public bool ServerUnreachable
    {
        get
        {
            if (LastExchangeUnreachable) return true;
            double now = Clock.RealTime;
            foreach (var sent in _sentAt.Values) if (now - sent > SlowReplySeconds) return true;
            return false;
        }
    }

    protected ProfileStore Store => World.Service<ProfileStore>();

    /// <summary>The store's "user_id", "0" when absent: the identity most requests carry.</summary>
    protected string StoredUserId => Store.GetString("user_id", "0");

    /// <summary>Writes one line to the app's log. Callers never pass passwords, tokens, passcodes or reply bodies.</summary>
    public void Log(string message) => World.Log.Info($"{GetType().Name}: {message}");

    /// <summary>Starts a step as a routine of this controller.</summary>
    protected void Begin(IEnumerator step) => StartRoutine(step);

    /// <summary>
    /// Starts a button's step unless the same step started by a button is still waiting for its
    /// reply: a second click while the first is in flight sends nothing (the step is made only when it starts).
    /// </summary>
    protected void BeginOnce(string step, Func<IEnumerator> make)
    {
        if (!_pressed.Add(step))
        {
            Log($"{step}: still waiting for the reply to the last press; this press sends nothing");
            return;
        }
        StartRoutine(Once(step, make));
    }

    /// <summary>True while a step started through <see cref="BeginOnce"/> has not finished.</summary>
    public bool IsRunning(string step) => _pressed.Contains(step);

    IEnumerator Once(string step, Func<IEnumerator> make)
    {
        try { yield return make(); }
        finally { _pressed.Remove(step); }
    }

    /// <summary>The status of the last item read, as this caller recognises it.</summary>
    protected ReplyStatus Status(StatusForms forms) => ReplyStatuses.Classify(res_status, forms);

    /// <summary>Reads "status" into <c>res_status</c>, and "message" into <c>res_message</c> when asked.</summary>
    protected void ReadStatus(ReplyItem item, bool message = true)
    {
        res_status = item["status"];
        if (message) res_message = item["message"];
    }

    /// <summary>What a refused session does in this scene; the login scene shows the message, the others go back to it.</summary>
    protected virtual void OnSessionRefused(string message)
    {
        World.Service<BackendConnection>().Session.PendingLoginMessage = message;
        World.Scenes.Load(SceneNames.LoginLevel);
    }

    protected IEnumerator Run(Exchange x)
    {
        var connection = World.Services.TryGet<BackendConnection>();
        if (connection == null)
        {
            Log($"{x.Step}: no backend is configured");
            x.Finally?.Invoke();
            yield break;
        }
        if (!connection.IsSettled) yield return connection.UntilSettled();
        if (connection.BaseAddress == null)
        {
            LastExchangeUnreachable = true;
            Log($"{x.Step}: the backend is not available: {connection.Problem}");
            x.Finally?.Invoke();
            yield break;
        }
        var fields = x.Form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? ""));
        bool sentWithSession = connection.Session.Token != null;
        var request = x.Upload is { } file ? connection.PostFile(x.Path, file) : connection.PostForm(x.Path, fields);
        _inFlight.Add(request);
        _sentAt[request] = Clock.RealTime;
        yield return request;
        _inFlight.Remove(request);
        _sentAt.Remove(request);
        // No answer, a time-out or a server error: the server is not there for the player.
        LastExchangeUnreachable = !request.GotResponse || request.StatusCode >= 500;
        Handle(x, request, connection, sentWithSession);
    }

    void Handle(Exchange x, WebRequest request, BackendConnection connection, bool sentWithSession)
    {
        var reply = request.Succeeded ? ReplyEnvelope.Parse(request.Bytes) : null;
        if (!sentWithSession && SessionRefusal.Matches(request, reply, out _))
        {
            // Nobody has logged in on this device yet (a practice race before the first login):
            // the server refuses the request like any other and nothing changes here.
            Log($"{x.Step}: not logged in; step ended");
            x.Finally?.Invoke();
            return;
        }
        if (SessionRefusal.Matches(request, reply, out var refusal))
        {
            Log($"{x.Step}: the server refused the login session");
            connection.Session.Forget();
            OnSessionRefused(refusal);
            return;
        }
        try
        {
            if (!request.Succeeded)
            {
                Log($"{x.Step}: request failed: {request.Error}");
                return;
            }
            Log($"{x.Step}: reply arrived");
            if (reply == null)
            {
                Log($"{x.Step}: the reply is not a JSON object; step ended");
                return;
            }
            x.BeforeItems?.Invoke();
            foreach (var item in reply.Items)
            {
                x.ReadItem?.Invoke(item);
                Log($"{x.Step}: status {Shorten(item["status"], MaxLoggedStatus)}, message \"{Shorten(item["message"], MaxLoggedMessage)}\"");
            }
            x.Effect?.Invoke();
        }
        catch (ReplyFieldException e)
        {
            Log($"{x.Step}: {e.Message}; step ended");
        }
        finally
        {
            x.Finally?.Invoke();
        }
    }

    /// <summary>A plain GET of an address outside the base address (a picture); the body goes to <paramref name="onBody"/>.</summary>
    protected IEnumerator Download(string step, string url, Action<byte[]> onBody)
    {
        var connection = World.Services.TryGet<BackendConnection>();
        if (connection == null || !BackendAddress.IsFetchable(url))
        {
            Log($"{step}: the address is not one the game fetches (https, or http on this machine)");
            yield break;
        }
        var request = connection.Get(url);
        _inFlight.Add(request);
        yield return request;
        _inFlight.Remove(request);
        if (!request.Succeeded)
        {
            Log($"{step}: download failed: {request.Error}");
            yield break;
        }
        onBody(request.Bytes);
    }

    /// <summary>A reply text cut to a log line's share, on one line (a server text cannot forge further log lines).</summary>
    static string Shorten(string s, int max)
    {
        var one = string.Concat(s.Select(c => char.IsControl(c) ? ' ' : c));
        return one.Length <= max ? one : one[..max] + "...";
    }

    public void OnDestroyed()
    {
        foreach (var r in _inFlight.ToArray()) r.Abort();
        _inFlight.Clear();
        _sentAt.Clear();
    }

    protected static string Dec(int n) => ReplyNumbers.Text(n);
}
