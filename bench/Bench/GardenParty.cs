using Birthday.Celebration;
using Birthday.Preparation;
using Platform;

namespace Bench;

/// <summary>
/// The busiest scene: the garden game scene (2) on a headless host, moved on to its party stage,
/// with the fireworks and the balloons switched on and kept on (each show would switch itself off
/// after five seconds).
/// </summary>
internal sealed class GardenParty
{
    public const int Scene = 2;

    private GardenParty(HeadlessHost host, PartyController party, SalutAction fireworks, PartyPostAction balloons)
    {
        Host = host;
        Party = party;
        Fireworks = fireworks;
        Balloons = balloons;
    }

    public HeadlessHost Host { get; }
    public PartyController Party { get; }
    public SalutAction Fireworks { get; }
    public PartyPostAction Balloons { get; }

    public static GardenParty Start(string content, int seed = 11)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = seed, ScreenWidth = 1280, ScreenHeight = 720 });
        host.Game.Scenes.UseContent(content).RegisterAssembly(typeof(PartyController).Assembly);
        var load = host.Game.Scenes.Load(Scene);
        host.Step(2);
        if (!load.Succeeded) throw new InvalidOperationException($"scene {Scene} did not load: {load.Error?.Message}");
        var stages = host.Game.FindComponent<ScreenController>()
                     ?? throw new InvalidOperationException($"scene {Scene} has no ScreenController");
        // The space key moves the preparation on one stage at a time, as the OK button does.
        for (var i = 0; i < 8 && stages.CurrentStage < 4; i++)
        {
            host.Input.PressKey(Key.Space);
            host.Step();
        }
        host.Step(2);
        var party = stages.patyScene.GetComponent<PartyController>()
                    ?? throw new InvalidOperationException("the party stage has no PartyController");
        if (!party.salutAction.Exists() || !party.partyPostAction.Exists())
            throw new InvalidOperationException("the party has no fireworks or no balloons");
        using (host.Enter())
        {
            party.Salut();
            party.PartyBloom();
        }
        return new GardenParty(host, party, party.salutAction, party.partyPostAction);
    }

    /// <summary>One frame of the party at full rate.</summary>
    public void Frame()
    {
        KeepOn();
        Host.Step();
    }

    /// <summary>Switches both shows back on should their five seconds have run out.</summary>
    public void KeepOn()
    {
        Fireworks.simulate = true;
        Balloons.simulate = true;
    }
}
