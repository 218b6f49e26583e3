/*
 * Makes batches of clones inside a running garden party and reports bytes and time per clone. For
 * each template the batch is warmed up and then measured over several rounds, with the clones
 * destroyed and the game stepped between rounds. Rows are yielded lazily from one shared party, so
 * each template meets the state the earlier ones left.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;

namespace Bench;

/// <summary>What one clone of each party template costs: the objects a new clone must make.</summary>
internal static class CloneBench
{
    private static readonly string[] Templates = ["PartyFirework", "PartyBalloon", "PartyConfetti"];

    public static IEnumerable<Row> Run(string content, bool quick)
    {
        var party = GardenParty.Start(content);
        var game = party.Host.Game;
        var count = quick ? 300 : 1000;
        foreach (var name in Templates)
        {
            var template = game.Scenes.Template(name);
            var nodes = template.CountSubtree();
            var components = 0;
            foreach (var n in template.SelfAndDescendants()) components += n.Components.Count;
            // Sized for a whole batch, and Clear keeps that capacity, so the list does not grow
            // inside CloneAll and add to the bytes counted.
            var made = new List<Node>(count);
            void CloneAll()
            {
                for (var i = 0; i < count; i++) made.Add(game.Instantiate(template, new Vector3(0f, -20f, 0f), Quaternion.Identity));
            }
            void DestroyAll()
            {
                foreach (var n in made) n.Destroy();
                made.Clear();
                party.Host.Step();
            }
            Measure.WarmUp(() => { CloneAll(); DestroyAll(); }, 3, 700);
            var times = new List<double>();
            long bytes = 0;
            for (var r = 0; r < (quick ? 3 : 7); r++)
            {
                var clock = Stopwatch.StartNew();
                var b = Measure.Allocated(CloneAll);
                times.Add(clock.Elapsed.TotalMilliseconds / count);
                // Overwritten each round: the last round's whole bytes per clone are reported,
                // beside the fastest round's time.
                bytes = b / count;
                DestroyAll();
            }
            yield return new Row("2", $"  one clone of {name} ({nodes} node(s), {components} component(s)): bytes / time",
                $"{Fmt.Bytes(bytes)} / {Fmt.Us(times.Min())}", "", "", "", Verdict.Info);
        }
    }
}
