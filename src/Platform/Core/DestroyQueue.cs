namespace Platform;

/// <summary>
/// Deferred destruction: <see cref="EngineObject.Destroy"/> queues, frame step 7 (and a scene
/// load, for the outgoing scene) carries it out: clean-up hooks, routines stopped, nodes taken
/// out of the tree.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly Game game;
    private readonly List<EngineObject> queue = new();
    private readonly List<Node> scratchNodes = new();
    private readonly List<Component> scratchComponents = new();
    private int depth;
    private bool inBatch;

    public DestroyQueue(Game game) => this.game = game;

    public void Add(EngineObject obj) => queue.Add(obj);

    /// <summary>Carries out pending destruction now.</summary>
    public void Process()
    {
        if (queue.Count == 0) return;
        // The tweens of the destroyed are all dropped by the orphan sweep below, in one pass over
        // the tweens, instead of one pass per destroyed component.
        inBatch = true;
        try
        {
            // A clean-up hook may destroy more: that joins this list and goes in the same pass.
            for (var i = 0; i < queue.Count; i++)
            {
                switch (queue[i])
                {
                    case Node n: DestroyNow(n); break;
                    case Component c: DestroyComponentNow(c); break;
                }
            }
        }
        finally
        {
            inBatch = false;
        }
        queue.Clear();
        game.Graph.DropDestroyedCameras();
        game.Routines.StopOrphans();
    }

    /// <summary>Destroys a node tree at once; scene loads use it for the outgoing scene.</summary>
    public void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        // The scratch lists are reused, so removing things makes no garbage; a clean-up hook
        // that leads back here gets lists of its own.
        var nodes = depth == 0 ? scratchNodes : new List<Node>();
        var comps = depth == 0 ? scratchComponents : new List<Component>();
        depth++;
        try
        {
            node.CollectPreOrder(nodes);
            for (var k = 0; k < nodes.Count; k++)
            {
                comps.Clear();
                comps.AddRange(nodes[k].ComponentList);
                for (var i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i], detach: false);
            }
            node.DetachFromParentForDestroy();
            for (var k = 0; k < nodes.Count; k++)
            {
                nodes[k].IsDestroyed = true;
                nodes[k].IsDestroyPending = false;
            }
        }
        finally
        {
            depth--;
            nodes.Clear();
            comps.Clear();
        }
    }

    private void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.IsDestroyed) return;
        try { c.OnDestroy(); }
        catch (Exception ex) { game.Log.Error($"clean-up of {c.GetType().Name} failed: {ex}"); }
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        game.Routines.StopAll(c, tweensLater: inBatch);
        if (detach) c.Node.RemoveComponentEntry(c);
    }
}
