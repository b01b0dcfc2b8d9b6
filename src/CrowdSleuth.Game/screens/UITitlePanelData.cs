using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Screens;

/// <summary>What the title screen shows when a win reaches a new title, and what it calls to move on (the arrest screen).</summary>
public sealed record UITitlePanelData(PlayerTitleConfigData titleData, Action onNextCallback);
