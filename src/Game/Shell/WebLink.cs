using System.Numerics;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// An underlined text link to an outside web address, for grown-ups: a press asks the parental
/// gate, and only a right answer opens the address, through the engine's opener (http and https
/// only, never a shell).
/// </summary>
public sealed class WebLink : Component
{
    /// <summary>Opened after a right answer.</summary>
    public string url = "";
    /// <summary>The link's world x and y at start-up.</summary>
    public Vector2 pos;

    private RectTransform? r;

    protected override void Start()
    {
        r = Node.GetComponent<RectTransform>();
        var label = Node.GetComponent<Text>();
        if (r is null) return;
        var world = Node.Position;
        pos = new Vector2(world.X, world.Y);

        var line = new Node(Game, "Underline", Node);
        var text = line.AddComponent<Text>();
        text.Font = label is null ? null : label.Font;
        line.Position = world + new Vector3(5f, -5f, 0f);
        text.RectTransform.SizeDelta = r.Size + new Vector2(10f, 0f);
        line.LocalScale = Vector3.One;
        text.Alignment = TextAlignment.MiddleLeft;
        text.FontSize = 25;
        text.Color = Color.Black;
        text.RaycastTarget = false;
        text.Content = new string('_', label is null ? 0 : label.Content.Length);
    }

    /// <summary>The link's press: asks the gate, then opens <see cref="url"/> on a right answer.</summary>
    public void Click()
    {
        var gate = ParentControlManager.parentControl(Game);
        if (gate is null)
        {
            Log.Warning($"web link on '{Node.Name}': the scene has no parental gate, so nothing is opened");
            return;
        }
        gate.Lock(Answer);
    }

    private void Answer(bool right)
    {
        if (right && !Game.Url.Open(url))
            Log.Warning($"web link on '{Node.Name}': the address was not opened");
    }
}
