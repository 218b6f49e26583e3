using Platform;

namespace Birthday.Shell;

/// <summary>
/// One question form of the parental gate. Its children are the answers: the one named "1" is
/// right, every other child with a UI button is wrong, and the rest (question, pictures) is
/// ignored. The first answer is the only one: the form then removes itself.
/// </summary>
public sealed class ParentControl : Component
{
    /// <summary>The name of the right answer's button.</summary>
    public const string RightAnswerName = "1";

    /// <summary>Hears whether the right answer was chosen.</summary>
    public delegate void QuestAnswer(bool Answer);

    /// <summary>Called, in the order added, with the answer.</summary>
    public QuestAnswer? questAnswer;

    private bool answered;

    protected override void Start()
    {
        foreach (var child in Node.Children.ToArray())
        {
            var button = child.GetComponent<Button>();
            if (button is null) continue;
            if (child.Name == RightAnswerName) button.onClick.AddListener(() => Answer(true));
            else button.onClick.AddListener(() => Answer(false));
        }
    }

    private void Answer(bool b)
    {
        // Two fingers lifting on two buttons in one frame must still give a single answer.
        if (answered || IsDestroyed) return;
        answered = true;
        try
        {
            questAnswer?.Invoke(b);
        }
        finally
        {
            Node.Destroy();
        }
    }
}
