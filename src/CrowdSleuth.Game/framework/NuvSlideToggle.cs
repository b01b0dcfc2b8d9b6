using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>Handlers of a switch's new value.</summary>
public sealed class NuvSlideToggleEvent
{
    readonly UiEvent<bool> handlers = new();

    public void AddListener(Action<bool> handler) => handlers.AddListener(handler);

    public void RemoveListener(Action<bool> handler) => handlers.RemoveListener(handler);

    public void RemoveAllListeners() => handlers.RemoveAllListeners();

    public void Invoke(bool value) => handlers.Invoke(value);
}

/// <summary>
/// A two-state switch: the button and the image of its own node; the image shows <see cref="BGOnSprite"/> or
/// <see cref="BGOffSprite"/>. A knob child, when set, slides to the side of the state.
/// </summary>
public sealed class NuvSlideToggle : Component
{
    public NuvSlideToggleEvent onValueChanged { get; } = new();

    public Button? toggleButton { get; private set; }

    public Image? toggleBGImage { get; private set; }

    public Sprite? BGOffSprite { get; set; }

    public Sprite? BGOnSprite { get; set; }

    /// <summary>Optional knob that sits left when off and right when on.</summary>
    public RectTransform? knob { get; set; }

    public bool isOn { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            bool was = isOn;
            isOn = value;
            if (was != value)
            {
                onValueChanged.Invoke(value);
            }
        }
    }

    protected override void Awake()
    {
        toggleButton = gameObject.GetComponent<Button>();
        toggleBGImage = gameObject.GetComponent<Image>();
        toggleButton?.onClick.AddListener(OnClickToggle);
        RefreshUI();
    }

    /// <summary>Sets the state and its look without calling any handler.</summary>
    public void SetValue(bool value)
    {
        isOn = value;
        RefreshUI();
    }

    public void OnClickToggle()
    {
        IsOn = !isOn;
        RefreshUI();
    }

    Sprite? shownOn;
    Sprite? shownOff;

    protected override void LateUpdate()
    {
        // The template's pictures may arrive after creation: show them once they are there.
        if (!ReferenceEquals(shownOn, BGOnSprite) || !ReferenceEquals(shownOff, BGOffSprite))
        {
            RefreshUI();
        }
    }

    public void RefreshUI()
    {
        shownOn = BGOnSprite;
        shownOff = BGOffSprite;
        if (toggleBGImage != null)
        {
            toggleBGImage.sprite = isOn ? BGOnSprite : BGOffSprite;
        }

        if (knob != null)
        {
            knob.anchorMin = new System.Numerics.Vector2(isOn ? 1f : 0f, 0.5f);
            knob.anchorMax = knob.anchorMin;
            knob.pivot = knob.anchorMin;
            knob.Invalidate();
        }
    }
}
