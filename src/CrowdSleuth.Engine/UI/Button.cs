using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>
/// A pressable area: its node's graphics take the press. Reports pointer down, up and click (press and release both
/// on it), and gives its target graphic a hover and a pressed look.
/// </summary>
public sealed class Button : Component, IUiPointerHandler
{
    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the hover and pressed looks; the first image of the node when not set.</summary>
    public Image? targetGraphic { get; set; }

    public Color hoverTint { get; set; } = new(0.9f, 0.9f, 0.9f);

    public Color pressedTint { get; set; } = new(0.72f, 0.72f, 0.72f);

    public Color disabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.75f);

    public UiEvent onClick { get; } = new();

    public UiEvent onPointerDown { get; } = new();

    public UiEvent onPointerUp { get; } = new();

    public bool Interactable => interactable;

    public bool IsPressed { get; private set; }

    protected override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Image>();
    }

    protected override void LateUpdate()
    {
        if (targetGraphic == null || !targetGraphic.IsAlive)
        {
            return;
        }

        targetGraphic.Tint = !interactable ? disabledTint
            : IsPressed ? pressedTint
            : ReferenceEquals(Host.Ui.Hovered, this) ? hoverTint
            : Color.White;
    }

    public void OnPointerDown(Vector2 position)
    {
        IsPressed = true;
        onPointerDown.Invoke();
    }

    public void OnPointerUp(Vector2 position)
    {
        IsPressed = false;
        onPointerUp.Invoke();
    }

    public void OnPointerClick(Vector2 position) => onClick.Invoke();
}
