using Platform;

namespace PrefsWriter;

/// <summary>A game that changes a setting and its scene again and again, as a child playing would.</summary>
public static class Play
{
    public const string RoundKey = "round";
    public const int SceneNumber = 0;

    public static void Rounds(HeadlessHost host, int rounds)
    {
        var game = host.Game;
        game.Scenes.Register(SceneNumber, "Round", g =>
        {
            var node = new Node(g, "Player");
            node.AddComponent<Camera>();
        });
        for (var r = 1; r <= rounds; r++)
        {
            game.Prefs.SetInt(RoundKey, r);
            // Every scene change saves what changed.
            game.Scenes.Load(SceneNumber);
            host.Step(3);
        }
    }
}
