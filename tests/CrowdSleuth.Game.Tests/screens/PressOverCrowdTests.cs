using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class PressOverCrowdTests
{
    const string Hit = "Hit GamePlayObj";

    /// <summary>A screen of one button centred on <paramref name="at"/> (layout units).</summary>
    static Button ButtonAt(HeadlessHost host, Vector2 at)
    {
        string x = at.X.ToString(CultureInfo.InvariantCulture), y = at.Y.ToString(CultureInfo.InvariantCulture);
        string json = $$"""
        { "name": "Overlay", "components": [ { "type": "Canvas", "settings": { "sortingOrder": 5 } }, { "type": "CanvasScaler" } ],
          "children": [ { "name": "Button", "components": [
            { "type": "RectTransform", "settings": { "anchorMin": [0, 0], "anchorMax": [0, 0], "size": [220, 220], "offset": [{{x}}, {{y}}] } },
            { "type": "Image", "settings": { "sprite": "ui_button_round" } }, { "type": "Button" } ] } ] }
        """;
        return Template.Parse("Overlay", json).Instantiate(host).Children[0].GetComponent<Button>()!;
    }

    [Fact]
    public void A_press_on_a_button_over_the_crowd_reaches_the_button_only()
    {
        using HeadlessHost host = RoundWorld.Create();
        GameController round = GameController.InitNewGame(1);
        // In the Ready stage the crowd stands still: a press on a figure is picked (and logged) but decides nothing.
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Ready, 3000, RoundWorld.Frame));
        GamePlayObj target = round.playController!.gamePlayObjList[^1];
        Vector2 screen = host.MainCamera!.WorldToScreenPoint(target.gameObject.Position);

        Button button = ButtonAt(host, screen / (host.Screen.Width / UiSystem.ReferenceWidth));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step(RoundWorld.Frame);
        int hitsBefore = host.LogCapture.Messages.Count(m => m == Hit);
        host.Press(screen);
        host.Step(RoundWorld.Frame);
        host.Release(screen);
        host.Step(RoundWorld.Frame);

        Assert.Equal(1, clicks);
        Assert.Equal(hitsBefore, host.LogCapture.Messages.Count(m => m == Hit));

        // Without the button, the same press picks the figure.
        button.gameObject.Parent!.Destroy();
        host.Step(RoundWorld.Frame);
        screen = host.MainCamera.WorldToScreenPoint(target.gameObject.Position);
        host.Press(screen);
        host.Step(RoundWorld.Frame);
        Assert.Equal(EnGameStage.Ready, round.gameStage);
        Assert.Equal(hitsBefore + 1, host.LogCapture.Messages.Count(m => m == Hit));
    }
}
