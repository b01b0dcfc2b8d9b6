using System.Net;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// Holds an upload's answer until enough replicas have its write (Redis <c>WAIT</c>). The upload's
/// script and its WAIT go to one named node (<see cref="NodeAsync"/>): WAIT only counts what the node
/// it runs on has written, so a WAIT that reached a newly promoted primary while the script ran on
/// the old one would confirm a write that the old primary then drops when it is made a replica.
/// Uploads whose scripts returned on one node while a WAIT was under way there share the next
/// one: WAIT covers every write sent before it on the connection, so one round trip confirms a
/// whole group.
/// </summary>
internal sealed class ReplicaWait(ConnectionMultiplexer mux, IDatabase db, RedisKey boardKey, int replicas, int timeoutMs)
{
    private sealed class Group
    {
        public TaskCompletionSource<bool>? Pending;
        public bool Running;
    }

    private readonly object _gate = new();
    private readonly Dictionary<EndPoint, Group> _groups = [];

    public int Replicas => replicas;

    public int TimeoutMs => timeoutMs;

    private IServer? _node;

    /// <summary>
    /// The node that takes the board's writes as this process sees it (in a cluster, the owner of
    /// the board's slot), or null when there is none. Looked up with a command that reports the
    /// connection that answered it, then kept until it fails an upload or the client sees it
    /// disconnected or a replica: during a split the client may see two primaries, and an upload
    /// must read the uid's key from the node its script runs on. Whichever node it names, the
    /// upload and its WAIT both go there, so a stale answer costs a 503, never an upload.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The connections moved to another primary a moment ago.</exception>
    public async Task<IServer?> NodeAsync()
    {
        // The node first, then the hold: a node shared after a change comes with its hold.
        var node = Volatile.Read(ref _node);
        if (Environment.TickCount64 < Volatile.Read(ref _fencedUntil))
            throw new StoreUnavailableException("the board's Redis primary changed a moment ago");
        if (node is { IsConnected: true, IsReplica: false }) return node;
        var endpoint = await db.IdentifyEndpointAsync(boardKey, CommandFlags.DemandMaster).ConfigureAwait(false);
        node = endpoint == null ? null : mux.GetServer(endpoint);
        lock (_gate)
        {
            // Another primary than the last one, whoever moved the connection there (the client library itself
            // after losing the old one, or the Sentinel watch): the same hold as after a move, for the same reason.
            // The hold is set before the node is shared, so no upload that finds the new node misses the hold.
            if (endpoint != null && _lastEndPoint != null && !endpoint.Equals(_lastEndPoint))
                Volatile.Write(ref _fencedUntil, Environment.TickCount64 + (long)MoveHold.TotalMilliseconds);
            if (endpoint != null) _lastEndPoint = endpoint;
            Volatile.Write(ref _node, node);
        }
        if (Environment.TickCount64 < Volatile.Read(ref _fencedUntil))
            throw new StoreUnavailableException("the board's Redis primary changed a moment ago");
        return node;
    }

    private EndPoint? _lastEndPoint;

    /// <summary>How long uploads hold after the board's primary changed.</summary>
    public static readonly TimeSpan MoveHold = TimeSpan.FromSeconds(1);

    /// <summary>Looks the node up afresh on the next upload (after it failed one).</summary>
    public void Forget(IServer node) => Interlocked.CompareExchange(ref _node, null, node);

    /// <summary>
    /// After the connections moved to another primary: the node is looked up afresh, and for <paramref name="fence"/>
    /// no upload starts, so that the other instances, which hear of the promotion at the same moment, have moved their
    /// reads too before an upload on the new primary is acknowledged (a rank read there must not lag it).
    /// </summary>
    public void Reset(TimeSpan fence)
    {
        Volatile.Write(ref _fencedUntil, Environment.TickCount64 + (long)fence.TotalMilliseconds);
        Volatile.Write(ref _node, null);
    }

    private long _fencedUntil;

    /// <summary>Completes once <see cref="Replicas"/> replicas of <paramref name="node"/> hold every write it has answered this process.</summary>
    /// <exception cref="StoreUnavailableException">Too few replicas confirmed within the timeout.</exception>
    public async Task ConfirmAsync(IServer node)
    {
        TaskCompletionSource<bool> pending;
        bool start = false;
        lock (_gate)
        {
            if (!_groups.TryGetValue(node.EndPoint, out var group)) _groups[node.EndPoint] = group = new Group();
            pending = group.Pending ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!group.Running) group.Running = start = true;
        }
        if (start) _ = Task.Run(() => PumpAsync(node));
        if (!await pending.Task.ConfigureAwait(false))
        {
            Forget(node);
            throw new StoreUnavailableException($"fewer than {replicas} replica(s) confirmed the upload within {timeoutMs} ms");
        }
    }

    private async Task PumpAsync(IServer node)
    {
        while (true)
        {
            TaskCompletionSource<bool>? pending;
            lock (_gate)
            {
                var group = _groups[node.EndPoint];
                pending = group.Pending;
                group.Pending = null;
                if (pending == null)
                {
                    group.Running = false;
                    return;
                }
            }
            pending.SetResult(await WaitOnceAsync(node).ConfigureAwait(false));
        }
    }

    private async Task<bool> WaitOnceAsync(IServer node)
    {
        try
        {
            var acked = await node.ExecuteAsync("WAIT", [replicas, timeoutMs], CommandFlags.NoRedirect)
                .WaitAsync(TimeSpan.FromMilliseconds(timeoutMs + 1000)).ConfigureAwait(false);
            return (long)acked >= replicas;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException or OperationCanceledException)
        {
            return false;
        }
    }
}
