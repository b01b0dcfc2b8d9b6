using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// An image button with a pressed look and a localised picture. Its own node's image is the touch area (made fully
/// transparent); <see cref="pressedImage"/> shows only while held; <see cref="btnImage"/> shows the picture.
/// </summary>
public sealed class SelectedButton : Component, IUiPointerHandler
{
    public Image? eventImage { get; private set; }

    public Image? pressedImage { get; set; }

    public Image? btnImage { get; set; }

    public UiEvent onClick { get; } = new();

    public bool Interactable => true;

    protected override void Awake()
    {
        eventImage = gameObject.GetComponent<Image>();
        if (eventImage != null)
        {
            eventImage.color = new Color(0f, 0f, 0f, 0f);
        }

        pressedImage?.gameObject.SetActive(false);
    }

    public void OnPointerDown(Vector2 position) => pressedImage?.gameObject.SetActive(true);

    public void OnPointerUp(Vector2 position) => pressedImage?.gameObject.SetActive(false);

    public void OnPointerClick(Vector2 position) => onClick.Invoke();

    public void SetLanguage(int lanId) => GameUIExtension.SetImage(btnImage, lanId);
}
