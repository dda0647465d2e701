/*
 * Answers writes, reads and subscriptions on a tree of JSON values. SetAsync checks a write, saves
 * it, changes the nodes through Place or Remove, and has Changes compare what affected listeners
 * were last told with what they would see now. ApplyToldAsync and ReloadAsync end in the same
 * comparison for changes that came from elsewhere. Events are returned to the caller, not sent
 * from here. The nodes, the listener list and the listeners' last-told state are touched only
 * under the gate, so private helpers that use them expect their caller to hold it.
 */
using System.Text.Json;
using Pellora.Backend.Store;

namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// The JSON tree in memory, written through to the store before a change is applied or told, and
/// its listeners. All changes run one at a time under one lock: the database carries small, rare
/// values (chat ids), and one order of changes is what makes "first event = current value, then
/// every change" hold for every listener. Where several processes hold the tree, <paramref name="order"/>
/// makes that one order theirs together, and each applies the others' changes as they are told.
/// </summary>
public sealed class RealtimeTree(IRealtimeNodeStore store, RealtimeDatabaseSettings settings, IRealtimeOrder? order = null)
{
    /// <summary>The level of a path where the per-node caps apply ("Chat/{chat}/{user}").</summary>
    private const int NodeDepth = 3;

    /// <summary>
    /// Not reentrant: EnsureLoadedAsync and ReloadAsync take it themselves, so calling either while
    /// holding it would wait forever.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Stays the same object for the tree's life and is never a leaf; ReloadAsync empties its
    /// children instead of replacing it.
    /// </summary>
    private readonly TreeNode root = new() { Children = new(StringComparer.Ordinal) };
    private readonly List<Listener> listeners = [];
    /// <summary>
    /// Set under the gate only after the leaves are placed, so a caller that reads true without the
    /// gate can rely on a filled tree.
    /// </summary>
    private bool loaded;

    /// <summary>Reads the stored tree once; later calls return at once.</summary>
    public async Task EnsureLoadedAsync(CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref loaded))
        {
            return;
        }

        await gate.WaitAsync(cancellationToken);
        try
        {
            // Several callers may have seen false before waiting; the later ones must not place
            // stored leaves over changes made since the first load. If the load throws, the flag
            // stays false and the next call tries again.
            if (!loaded)
            {
                foreach (var (path, value) in await store.LoadRealtimeLeavesAsync(cancellationToken))
                {
                    Place(path.Split('/'), new TreeNode { Leaf = value });
                }

                Volatile.Write(ref loaded, true);
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Writes <paramref name="json"/> (null deletes) at <paramref name="path"/> and returns what listeners must be told.</summary>
    public async Task<(RealtimeReply Reply, IReadOnlyList<(string Connection, RealtimeEvent Event)> Events)> SetAsync(
        RealtimePath path, string? json, CancellationToken cancellationToken)
    {
        // Null means delete. That covers a null argument and also the texts null, {} and [], for
        // which FromJson returns no node and no error.
        TreeNode? replacement = null;
        if (json is not null)
        {
            if (System.Text.Encoding.UTF8.GetByteCount(json) > settings.MaxValueBytes)
            {
                return (RealtimeReply.Refused("The value is too large."), []);
            }

            try
            {
                // Nesting beyond the limit throws JsonException and gets the "not JSON" refusal.
                // The document can be disposed here because the nodes keep strings, not
                // JsonElements.
                using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = RealtimePath.MaxDepth });
                replacement = TreeNode.FromJson(document.RootElement, out var error);
                if (error.Length > 0)
                {
                    return (RealtimeReply.Refused(error), []);
                }
            }
            catch (JsonException)
            {
                return (RealtimeReply.Refused("The value is not JSON."), []);
            }
        }

        // Keeps the path of every written leaf within the limit: a path of 14 segments may take
        // {"a":{"b":1}} (depth 2, 16 in all), but not one level more.
        if (path.Segments.Count + Depth(replacement) > RealtimePath.MaxDepth)
        {
            return (RealtimeReply.Refused("The value is too deep for its path."), []);
        }

        await EnsureLoadedAsync(cancellationToken);
        IRealtimeTurn? turn;
        try
        {
            // The turn is taken before the gate, so ApplyToldAsync can still get the gate and
            // apply other processes' changes while this write waits.
            turn = order is null ? null : await order.TakeTurnAsync(cancellationToken);
        }
        catch (TimeoutException)
        {
            return (RealtimeReply.Refused("The database is busy; try again."), []);
        }

        // A null turn is simply not disposed. Otherwise it ends when the method is left, after the
        // finally block has released the gate, and also if waiting for the gate is cancelled.
        await using var _ = turn;
        await gate.WaitAsync(cancellationToken);
        try
        {
            if (!FitsNode(path, replacement))
            {
                return (RealtimeReply.Refused("The node is full."), []);
            }

            // The proper prefixes of the path: "Chat/b7/a3" gives "Chat" and "Chat/b7". Place
            // drops a scalar found at any of these, since a node is either a leaf or an object;
            // the list names the same paths to the store.
            var ancestors = new List<string>();
            for (var i = 1; i < path.Segments.Count; i++)
            {
                ancestors.Add(string.Join('/', path.Segments.Take(i)));
            }

            var leaves = replacement?.Leaves(path.Text).ToList() ?? [];
            // The caller's token is left out from here on, so a cancelled request cannot stop
            // between the store and memory. If the store throws, the tree is unchanged and no
            // listener is told.
            await store.ReplaceRealtimeSubtreeAsync(path.Text, ancestors, leaves, CancellationToken.None);
            if (replacement is null)
            {
                Remove(path.Segments);
            }
            else
            {
                Place(path.Segments, replacement);
            }

            // Told while the turn is still held, so changes are told in the order they were
            // written.
            if (turn is not null)
            {
                await turn.TellAsync(path.Text, json);
            }

            return (RealtimeReply.Done(), Changes(path));
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Applies a change another process made (and wrote to the store) in its turn; returns what this process's
    /// listeners must be told. A change that cannot be read is answered by reading the whole tree again.
    /// </summary>
    internal async Task<IReadOnlyList<(string Connection, RealtimeEvent Event)>> ApplyToldAsync(string pathText, string? json)
    {
        var path = RealtimePath.TryParse(pathText, out _);
        TreeNode? replacement = null;
        try
        {
            if (json is not null)
            {
                // The size and node caps are not checked again: the change is already in the
                // store, and refusing it here would make this tree differ from it.
                using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = RealtimePath.MaxDepth });
                replacement = TreeNode.FromJson(document.RootElement, out var error);
                path = error.Length > 0 ? null : path;
            }
        }
        catch (JsonException)
        {
            path = null;
        }

        if (path is null)
        {
            return await ReloadAsync();
        }

        // This first load may already contain the told change. Placing or removing it once more
        // gives the same tree, and Refresh then finds nothing new to tell.
        await EnsureLoadedAsync(CancellationToken.None);
        await gate.WaitAsync();
        try
        {
            if (replacement is null)
            {
                Remove(path.Segments);
            }
            else
            {
                Place(path.Segments, replacement);
            }

            return Changes(path);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Reads the whole tree from the store again (changes told to this process were missed); returns what listeners must be told.</summary>
    internal async Task<IReadOnlyList<(string Connection, RealtimeEvent Event)>> ReloadAsync()
    {
        await gate.WaitAsync();
        try
        {
            // Read under the lock: a change of this process's made meanwhile would be lost under an older read.
            var leaves = await store.LoadRealtimeLeavesAsync(CancellationToken.None);
            // Cleared only after the read has succeeded, so a failing store leaves the old tree in
            // use.
            root.Children!.Clear();
            foreach (var (path, value) in leaves)
            {
                Place(path.Split('/'), new TreeNode { Leaf = value });
            }

            Volatile.Write(ref loaded, true);
            var events = new List<(string, RealtimeEvent)>();
            // Which paths changed is unknown, so all listeners are compared; those whose view is
            // the same get no event.
            foreach (var listener in listeners)
            {
                Refresh(listener, events, first: false);
            }

            return events;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Starts a listener; its first events (the current value, or every current child) are returned.</summary>
    public async Task<IReadOnlyList<(string Connection, RealtimeEvent Event)>> ListenAsync(
        string connection, int id, RealtimePath path, bool children, CancellationToken cancellationToken)
    {
        await EnsureLoadedAsync(cancellationToken);
        await gate.WaitAsync(cancellationToken);
        try
        {
            // An id is unique only within its connection, and listening again under the same one
            // replaces the earlier listener. Adding it and taking its first view under one hold of
            // the gate lets no change slip between them.
            listeners.RemoveAll(l => l.Connection == connection && l.Id == id);
            var listener = new Listener(connection, id, path, children);
            listeners.Add(listener);
            var events = new List<(string, RealtimeEvent)>();
            Refresh(listener, events, first: true);
            return events;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// A null id drops all listeners of the connection.
    /// </summary>
    public async Task UnlistenAsync(string connection, int? id)
    {
        await gate.WaitAsync();
        try
        {
            listeners.RemoveAll(l => l.Connection == connection && (id is null || l.Id == id));
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The value at a path as JSON text, or null (for tests and operators).</summary>
    public async Task<string?> ReadAsync(RealtimePath path, CancellationToken cancellationToken)
    {
        await EnsureLoadedAsync(cancellationToken);
        await gate.WaitAsync(cancellationToken);
        try
        {
            // Arrays come back as objects keyed by index: after writing [1,2] this returns
            // {"0":1,"1":2}.
            return Find(path.Segments)?.ToJson();
        }
        finally
        {
            gate.Release();
        }
    }

    private List<(string, RealtimeEvent)> Changes(RealtimePath written)
    {
        var events = new List<(string, RealtimeEvent)>();
        foreach (var listener in listeners)
        {
            // A write shows both above and below its path: one at "Chat/b7" concerns listeners at
            // "Chat" and at "Chat/b7/a3", but not one at "Chat/c1".
            if (listener.Path.IsAtOrBelow(written) || written.IsAtOrBelow(listener.Path))
            {
                Refresh(listener, events, first: false);
            }
        }

        return events;
    }

    private void Refresh(Listener listener, List<(string, RealtimeEvent)> events, bool first)
    {
        var node = Find(listener.Path.Segments);
        if (!listener.Children)
        {
            var value = node?.ToJson();
            // The first event is sent even when the value is null. Later ones depend on the text:
            // children are kept sorted, so reordered keys are no change, but a leaf going from 1
            // to 1.0 is.
            if (first || value != listener.LastValue)
            {
                listener.LastValue = value;
                events.Add((listener.Connection, new RealtimeEvent(listener.Id, RealtimeEvent.ValueKind, "", value)));
            }

            return;
        }

        // A missing or scalar node counts as having no children, so those told earlier come out as
        // removed. With a:1, b:2 told and b:3, c:4 now, the events are a removed, b changed, c
        // added. A new listener starts from an empty map and so gets everything as added.
        var now = node?.Children?.ToDictionary(c => c.Key, c => c.Value.ToJson(), StringComparer.Ordinal)
            ?? new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, _) in listener.LastChildren.Where(c => !now.ContainsKey(c.Key)))
        {
            events.Add((listener.Connection, new RealtimeEvent(listener.Id, RealtimeEvent.Removed, key, null)));
        }

        foreach (var (key, value) in now)
        {
            if (!listener.LastChildren.TryGetValue(key, out var before))
            {
                events.Add((listener.Connection, new RealtimeEvent(listener.Id, RealtimeEvent.Added, key, value)));
            }
            else if (before != value)
            {
                events.Add((listener.Connection, new RealtimeEvent(listener.Id, RealtimeEvent.Changed, key, value)));
            }
        }

        listener.LastChildren = now;
    }

    /// <summary>
    /// A write at or above the node level is judged by its own size, as it replaces all that lies
    /// below. A deeper one is judged by what the node would then hold: 10 leaves, with 2 replaced
    /// by 3, make 11.
    /// </summary>
    private bool FitsNode(RealtimePath path, TreeNode? replacement)
    {
        if (replacement is null)
        {
            return true;
        }

        var nodeSegments = path.Segments.Take(Math.Min(NodeDepth, path.Segments.Count)).ToArray();
        var (leaves, bytes) = replacement.Size();
        if (path.Segments.Count > NodeDepth && Find(nodeSegments) is { } node)
        {
            // What stays of the node besides the part this write replaces.
            var (nodeLeaves, nodeBytes) = node.Leaf is null ? node.Size() : (0, 0);
            var (oldLeaves, oldBytes) = Find(path.Segments)?.Size() ?? (0, 0);
            leaves += nodeLeaves - oldLeaves;
            bytes += nodeBytes - oldBytes;
        }

        return leaves <= settings.MaxNodeLeaves && bytes <= settings.MaxNodeBytes;
    }

    /// <summary>
    /// Levels of children below the node: 0 for null or a leaf, 1 for {"a":1}.
    /// </summary>
    private static int Depth(TreeNode? node) =>
        node?.Children is { Count: > 0 } children ? 1 + children.Values.Max(Depth) : 0;

    private TreeNode? Find(IReadOnlyList<string> segments)
    {
        var node = root;
        foreach (var segment in segments)
        {
            if (node.Children is null || !node.Children.TryGetValue(segment, out node))
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>
    /// Replaces whatever stood at the path without merging, and turns a scalar met on the way into
    /// an object. Needs at least one segment.
    /// </summary>
    private void Place(IReadOnlyList<string> segments, TreeNode replacement)
    {
        var node = root;
        for (var i = 0; i < segments.Count - 1; i++)
        {
            if (node.Leaf is not null || node.Children is null)
            {
                node.Leaf = null;
                node.Children = new(StringComparer.Ordinal);
            }

            if (!node.Children.TryGetValue(segments[i], out var child))
            {
                node.Children[segments[i]] = child = new TreeNode { Children = new(StringComparer.Ordinal) };
            }

            node = child;
        }

        // The loop checks a node only before stepping down from it, so the direct parent still
        // needs the same conversion.
        if (node.Leaf is not null || node.Children is null)
        {
            node.Leaf = null;
            node.Children = new(StringComparer.Ordinal);
        }

        node.Children[segments[^1]] = replacement;
    }

    private void Remove(IReadOnlyList<string> segments)
    {
        var trail = new List<TreeNode> { root };
        var node = root;
        foreach (var segment in segments)
        {
            if (node.Children is null || !node.Children.TryGetValue(segment, out node))
            {
                return;
            }

            trail.Add(node);
        }

        // Drop the node, then every parent left with nothing in it.
        for (var i = segments.Count - 1; i >= 0; i--)
        {
            var parent = trail[i];
            var child = trail[i + 1];
            // The target always goes; a parent goes only if that left it empty. Removing
            // "Chat/b7/a3", the only child of b7, also drops b7, but Chat stays if it holds
            // another chat. The store loads leaves only, so an empty object kept here would vanish
            // on a reload.
            if (i == segments.Count - 1 || child.IsEmpty)
            {
                parent.Children!.Remove(segments[i]);
            }
            else
            {
                break;
            }
        }
    }

    private sealed class Listener(string connection, int id, RealtimePath path, bool children)
    {
        public string Connection { get; } = connection;

        public int Id { get; } = id;

        public RealtimePath Path { get; } = path;

        public bool Children { get; } = children;

        /// <summary>
        /// Null both before anything was told and after a missing value was told, which is why
        /// Refresh needs its first flag.
        /// </summary>
        public string? LastValue { get; set; }

        public Dictionary<string, string> LastChildren { get; set; } = new(StringComparer.Ordinal);
    }
}
