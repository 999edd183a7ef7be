namespace Vedozurod.Engine;

/// <summary>
/// A clickable rectangle: a press and a release over the same button runs <see cref="OnClick"/>.
/// An image on the same object shows its state through a tint.
/// </summary>
public sealed class UIButton : Component
{
    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(170, 170, 170, 200);

    /// <summary>Keyboard or gamepad focus is on it and shown; the host draws a ring round it.</summary>
    public bool HasNavigationFocus { get; internal set; }
    /// <summary>Where keyboard and gamepad focus starts on its screen.</summary>
    public bool FocusFirst { get; set; }
    /// <summary>
    /// False for a button only the pointer should reach: keyboard and gamepad focus skips it (the run's
    /// pause button, which their own pause key stands for, and which the run's moves must not press).
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Pressed and the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    protected internal override void OnDisable() => IsPressed = false;
}
