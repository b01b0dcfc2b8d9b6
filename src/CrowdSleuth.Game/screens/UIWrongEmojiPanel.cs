using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// After a loss: marks the wrongly picked figure and the wanted one over the play field, then gives way to the
/// game-over screen after <see cref="END_PANEL_DELAY"/> seconds. After a time-out (nothing picked) the banner says
/// the time is up instead and stands clear of the ring on the wanted face, for as long; with no wanted face to
/// show either it gives way at once.
/// The markers are placed from world positions through the main camera onto this canvas, anew every frame, so a
/// window resized meanwhile keeps them over the figures.
/// </summary>
public sealed class UIWrongEmojiPanel : UIBasePanel
{
    public const int WRONG_TEXT_ID = 12004;

    public const int CORRECT_TEXT_ID = 14012;

    /// <summary>"Time's up!": the banner after a time-out.</summary>
    public const int TIME_UP_TEXT_ID = 14070;

    public const string OPEN_SOUND = "Audio1007";

    public const float END_PANEL_DELAY = 4f;

    /// <summary>A position with x below this stands for "no such figure".</summary>
    public const float NO_POSITION_BELOW = -10000f;

    /// <summary>How far above its figure each marker's centre sits, layout units.</summary>
    public const float WRONG_MARKER_RISE = 120f;

    public const float CORRECT_MARKER_RISE = 140f;

    [UIWidget("R_Wrong_Rect")] RectTransform? wrongRect { get; set; }
    [UIWidget("R_Content_Text")] Text? contentText { get; set; }
    [UIWidget("R_Correct_Rect")] RectTransform? correctRect { get; set; }
    [UIWidget("R_Correct_Text")] Text? correctText { get; set; }

    Coroutine? endDelay;

    /// <summary>The correct marker's label, kept inside the screen horizontally when its figure is near an edge (a setting; may be absent).</summary>
    public RectTransform? correctLabel { get; set; }

    public UIWrongEmojiPanelData? panelData { get; private set; }

    /// <summary>Whether the markers are shown (false only with neither a pick nor a wanted face to show).</summary>
    public bool ShowsMarkers { get; private set; }

    /// <summary>The round ran out of time: nothing was picked, and the wanted face is shown.</summary>
    public bool TimedOut => panelData is { } d && d.targetPos.X < NO_POSITION_BELOW && d.correctPos.X >= NO_POSITION_BELOW;

    protected override void OnOpen()
    {
        AudioPlayer.PlayAudio(OPEN_SOUND);
        panelData = data as UIWrongEmojiPanelData;
        OnRefreshUI();
        UIWrongEmojiPanelData none = new(UIWrongEmojiPanelData.NoPosition, UIWrongEmojiPanelData.NoPosition);
        SetPos((panelData ?? none).targetPos, (panelData ?? none).correctPos);
        TryReadyAD();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(contentText, TimedOut ? TIME_UP_TEXT_ID : WRONG_TEXT_ID);
        GameUIExtension.SetText(correctText, CORRECT_TEXT_ID);
    }

    protected override void OnUpdate()
    {
        if (ShowsMarkers && panelData != null)
        {
            PlaceMarkers(panelData.targetPos, panelData.correctPos);
        }
    }

    void SetPos(Vector3 targetPos, Vector3 correctPos)
    {
        if (targetPos.X < NO_POSITION_BELOW && correctPos.X < NO_POSITION_BELOW)
        {
            ShowsMarkers = false;
            wrongRect?.gameObject.SetActive(false);
            correctRect?.gameObject.SetActive(false);
            OpenEndPanel();
            return;
        }

        ShowsMarkers = true;
        wrongRect?.gameObject.SetActive(true);
        correctRect?.gameObject.SetActive(true);
        PlaceMarkers(targetPos, correctPos);
        if (endDelay == null && panelData?.Practice != true)
        {
            endDelay = Invoke(END_PANEL_DELAY, OpenEndPanel);
        }
    }

    /// <summary>
    /// Moves the markers, relative to the canvas centre: the wrong one only vertically (it is a banner across the
    /// field), the correct one onto its figure. The banner stands above its figure, or below it where above it
    /// would cover the correct marker's label (the two figures close together on the field).
    /// </summary>
    void PlaceMarkers(Vector3 targetPos, Vector3 correctPos)
    {
        UiRect canvas = UiSystem.RectOf(gameObject);
        Vector2 half = new(canvas.Width * 0.5f, canvas.Height * 0.5f);
        Vector2? correctAt = ToLayout(correctPos);
        // After a time-out the banner has no figure of its own: it stands mid-field, away from the ring.
        Vector2? wrongAt = targetPos.X < NO_POSITION_BELOW ? new Vector2(half.X, half.Y + WRONG_MARKER_RISE) : ToLayout(targetPos);
        if (wrongRect != null && wrongAt is Vector2 wrong)
        {
            Centre(wrongRect);
            float centre = wrong.Y - WRONG_MARKER_RISE;
            if (correctAt is Vector2 c && correctRect != null)
            {
                centre = ClearOfCorrectMarker(wrong.Y, c.Y, wrongRect.size.Y * 0.5f);
            }

            wrongRect.offset = new Vector2(wrongRect.offset.X, centre - half.Y);
        }

        if (correctRect != null && correctAt is Vector2 correct)
        {
            Centre(correctRect);
            correctRect.offset = new Vector2(correct.X - half.X, correct.Y - half.Y - CORRECT_MARKER_RISE);
            KeepLabelInside(correct.X, half.X * 2f);
        }
    }

    /// <summary>
    /// The banner's centre height: above its figure as designed, else below it, else beyond the correct marker on
    /// the side of the wrong figure, whichever first leaves the correct marker (its label above, its ring on the
    /// figure, as tall as the marker) uncovered.
    /// </summary>
    float ClearOfCorrectMarker(float wrongY, float correctY, float bannerHalf)
    {
        const float Gap = 10f;
        float top = correctY - CORRECT_MARKER_RISE - (correctLabel?.size.Y ?? 0f) * 0.5f;
        float bottom = correctY + correctRect!.size.Y * 0.5f;
        bool Clear(float centre) => centre + bannerHalf <= top || centre - bannerHalf >= bottom;

        float above = wrongY - WRONG_MARKER_RISE;
        float below = wrongY + WRONG_MARKER_RISE;
        if (Clear(above))
        {
            return above;
        }

        if (Clear(below))
        {
            return below;
        }

        return wrongY < correctY ? top - bannerHalf - Gap : bottom + bannerHalf + Gap;
    }

    /// <summary>The layout point of a world position as the main camera sees it now, or null without a camera.</summary>
    Vector2? ToLayout(Vector3 world)
    {
        Camera? cam = Host.MainCamera;
        if (cam == null)
        {
            return null;
        }

        return UiSystem.ScreenToLayout(gameObject, cam.WorldToScreenPoint(world));
    }

    static void Centre(RectTransform rect)
    {
        rect.anchorMin = new Vector2(0.5f, 0.5f);
        rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.Invalidate();
    }

    void KeepLabelInside(float markerX, float canvasWidth)
    {
        if (correctLabel == null)
        {
            return;
        }

        float halfLabel = correctLabel.size.X * correctLabel.gameObject.LocalScale.X * 0.5f;
        float centre = Math.Clamp(markerX, halfLabel, Math.Max(halfLabel, canvasWidth - halfLabel));
        correctLabel.offset = new Vector2(centre - markerX, correctLabel.offset.Y);
        correctLabel.Invalidate();
    }

    void OpenEndPanel()
    {
        GameUIManager? ui = GameUIManager.Inst;
        ui?.CloseUI(UIEnum.UIWrongEmojiPanel);
        ui?.OpenUI(UIEnum.UIWrongEndPanel);
    }

    static void TryReadyAD() => GameGlobal.Inst.adAgent.TryReadyAD();
}
