using System.Numerics;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// The parental gate of a scene: shows one randomly chosen question form at a time and hands the
/// answer back to whoever asked. Requests made while a form is up are dropped unanswered.
/// </summary>
public sealed class ParentControlManager : Component
{
    /// <summary>The question forms: each a root whose first child carries a <see cref="ParentControl"/>.</summary>
    public Node[] ParentsControllFormTemplate = [];

    private Node? parentControlTransform;

    /// <summary>The live gate registered in <paramref name="game"/>; callers reach the gate through it.</summary>
    public static ParentControlManager? parentControl(Game game)
    {
        var registered = game.Services.Get<ParentControlManager>();
        return registered.Exists() ? registered : null;
    }

    /// <summary>True while a form is on screen.</summary>
    public bool IsAsking => parentControlTransform.Exists();

    protected override void Start()
    {
        var registered = parentControl(Game);
        if (registered is not null && !ReferenceEquals(registered, this))
        {
            Node.Destroy();
            return;
        }
        Game.Services.Set(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Game.Services.Get<ParentControlManager>(), this)) Game.Services.Set<ParentControlManager>(null);
    }

    /// <summary>
    /// Asks the gate: <paramref name="questAnswer"/> hears the answer once, when the form is
    /// answered. While a form is already up the request is dropped and never answered.
    /// </summary>
    public void Lock(ParentControl.QuestAnswer questAnswer)
    {
        if (parentControlTransform.Exists()) return;
        var forms = ParentsControllFormTemplate;
        if (forms is null || forms.Length == 0)
        {
            Log.Error($"parental gate on '{Node.Name}': ParentsControllFormTemplate is empty, so nothing can be asked");
            return;
        }
        var k = Random.Range(0, forms.Length);
        var template = forms[k];
        if (!template.Exists())
        {
            Log.Error($"parental gate on '{Node.Name}': ParentsControllFormTemplate[{k}] is missing");
            return;
        }
        var form = Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var control = form.ChildCount > 0 ? form.GetChild(0).GetComponent<ParentControl>() : null;
        if (control is null)
        {
            // A form that can never answer would lock the gate for the rest of the scene.
            Log.Error($"parental gate on '{Node.Name}': form '{template.Name}' has no ParentControl on its first child");
            form.Destroy();
            return;
        }
        parentControlTransform = form;
        ParentControl.QuestAnswer? answers = control.questAnswer;
        answers += questAnswer;
        answers += _ => parentControlTransform = null;
        control.questAnswer = answers;
    }
}
