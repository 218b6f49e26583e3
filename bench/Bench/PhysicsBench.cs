using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench;

/// <summary>
/// 6: 200 boxes falling onto a floor and settling, stepped by the engine (a whole headless frame:
/// the fixed step, the sync of bodies with their nodes before it and the write-back after) beside
/// a bare Aether world holding the same bodies, stepped with the same fixed step.
/// </summary>
internal static class PhysicsBench
{
    private const int Columns = 20;
    private const int Rows = 10;
    private const float Side = 0.5f;
    private const float Step = 1f / 60f;

    private static Vector3 Place(int i) =>
        new((i % Columns - Columns / 2) * 0.62f + (i / Columns % 2) * 0.2f, -3f + i / Columns * 0.7f, 0f);

    private static HeadlessHost Engine()
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 1 });
        using (host.Enter())
        {
            var floor = new Node("Floor") { Position = new Vector3(0f, -5f, 0f) };
            floor.AddComponent(new BoxCollider2D { Size = new System.Numerics.Vector2(40f, 1f) });
            for (var i = 0; i < Columns * Rows; i++)
            {
                var box = new Node("Box" + i) { Position = Place(i) };
                box.AddComponent(new BoxCollider2D { Size = new System.Numerics.Vector2(Side, Side) });
                box.AddComponent(new Rigidbody2D());
            }
        }
        host.Step(); // bodies are made at the first step
        return host;
    }

    private static (World world, Body[] boxes) Bare()
    {
        var world = new World(new AVector2(0f, -9.81f));
        var floor = world.CreateBody(new AVector2(0f, -5f), 0f, BodyType.Static);
        floor.CreateFixture(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(20f, 0.5f), 1f));
        var boxes = new Body[Columns * Rows];
        for (var i = 0; i < boxes.Length; i++)
        {
            var p = Place(i);
            var body = world.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            // One kilogram spread over the box, as the engine's rigid body does by default.
            body.CreateFixture(new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(Side / 2f, Side / 2f), 1f / (Side * Side)));
            boxes[i] = body;
        }
        world.Step(Step);
        return (world, boxes);
    }

    public static IEnumerable<Row> Run(bool quick)
    {
        var trials = quick ? 5 : 15;
        var frames = 240; // four seconds: the fall, the pile-up and most of the settling
        var engine = new List<double>();
        var bare = new List<double>();
        long engineBytes = 0, bareBytes = 0;
        var drift = 0f;
        var warm = Stopwatch.StartNew();
        for (var t = -1; t < trials; t++) // negative trials warm up, for a second at least
        {
            if (t == 0 && warm.ElapsedMilliseconds < 1000) t = -1;
            var host = Engine();
            var (world, boxes) = Bare();
            var clock = Stopwatch.StartNew();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++) host.Step();
            var e = clock.Elapsed.TotalMilliseconds;
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (var f = 0; f < frames; f++) world.Step(Step);
            var w = clock.Elapsed.TotalMilliseconds;
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            if (t < 0) continue;
            engine.Add(e / frames);
            bare.Add(w / frames);
            engineBytes += b1 - b0;
            bareBytes += b2 - b1;
            // The same bodies doing the same thing: how far the engine's boxes ended from the bare ones.
            var nodes = host.Game.Roots;
            for (var i = 0; i < boxes.Length; i++)
            {
                var p = nodes[i + 1].Position;
                drift = MathF.Max(drift, System.Numerics.Vector2.Distance(new System.Numerics.Vector2(p.X, p.Y), new System.Numerics.Vector2(boxes[i].Position.X, boxes[i].Position.Y)));
            }
        }
        var (me, mb) = (engine.Min(), bare.Min());
        var n = (double)trials * frames;
        yield return new Row("6", $"physics, {Columns * Rows} boxes onto a floor, {frames} frames (fastest of {trials} runs): engine frame vs bare World.Step",
            Fmt.Ms(me), Fmt.Ms(mb) + " World.Step", Fmt.Ratio(me / mb), "≤ 1.2x", Fmt.AtMost(me / mb, 1.2));
        yield return new Row("6", $"  allocation per frame (largest end-position gap to the bare world: {Fmt.F(drift, "0.000")} units)",
            Fmt.Bytes(engineBytes / n), Fmt.Bytes(bareBytes / n), "", "no extra", engineBytes <= bareBytes ? Verdict.Met : Verdict.Missed);
    }
}
