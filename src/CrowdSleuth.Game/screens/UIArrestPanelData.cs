namespace CrowdSleuth.Game.Screens;

/// <summary>What the arrest screen shows after a win: the wanted face's six part ids, the round's score and the rating badge.</summary>
public sealed record UIArrestPanelData(int[] faceDataArray, int score, string? powerResName);
