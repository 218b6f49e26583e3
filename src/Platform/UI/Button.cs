namespace Platform;

/// <summary>
/// A UI button. A press that goes down on the button and comes up on it again raises
/// <see cref="onClick"/> once, on the release, when the button accepts presses
/// (<see cref="Interactable"/>), is enabled and its node is active; sliding off before the
/// release, or a cancelled touch, gives no click. Presses reach the button through the topmost
/// raycast-target graphic under the pointer on its node or below it; a button without any
/// graphic on its node is hit through its own rectangle.
/// </summary>
public sealed class Button : Component
{
    public GameEvent onClick = new();

    /// <summary>False: presses are caught (nothing beneath reacts) but ignored.</summary>
    public bool Interactable = true;

    /// <summary>Multiplies the colour of the graphics on the button's node while it is held down.</summary>
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Multiplies that colour while the button refuses presses; white leaves the look alone.</summary>
    public Color DisabledTint = Color.White;

    /// <summary>True from an accepted press on this button until the pointer comes up.</summary>
    public bool IsPressed { get; internal set; }

    public RectTransform RectTransform => UiNodes.RectOf(Node);

    /// <summary>The colour factor the renderer applies to the graphics on this node.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    protected internal override void OnAttached() => UiNodes.EnsureRect(Node);
}
