namespace Platform;

/// <summary>
/// The components waiting for their start-up hook, in creation order (for a loaded scene that
/// is scene order). Frame step 4 starts those made before this frame that are active and enabled.
/// </summary>
internal sealed class StartQueue
{
    private readonly Game game;
    private readonly List<Component> waiting = new();
    private long created;

    public StartQueue(Game game) => this.game = game;

    public void Add(Component component)
    {
        component.CreatedFrame = game.Time.FrameCount;
        component.CreationIndex = created++;
        waiting.Add(component);
    }

    public void Run()
    {
        var frame = game.Time.FrameCount;
        var graph = game.Graph;
        var count = waiting.Count;
        var w = 0;
        for (var i = 0; i < waiting.Count; i++)
        {
            var c = waiting[i];
            if (c.Started || c.IsDestroyed) continue;
            // Found inactive and nothing has switched, moved or removed anything since: still inactive.
            // Hidden stages keep many such components waiting, and this spares them a tree walk each frame.
            if (c.InactiveAt == graph.ActivityVersion) { waiting[w++] = c; continue; }
            if (i < count && !c.IsDestroyPending && c.CreatedFrame < frame)
            {
                if (c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    try { c.Start(); }
                    catch (Exception ex) { game.Log.Error($"start-up of {c.GetType().Name} on '{c.NodeOrNull?.Name}' failed: {ex}"); }
                }
                else c.InactiveAt = graph.ActivityVersion;
            }
            if (!c.Started && !c.IsDestroyed && !(c.NodeOrNull?.Root.IsTemplate ?? true))
                waiting[w++] = c;
        }
        waiting.RemoveRange(w, waiting.Count - w);
    }
}
