using CrowdSleuth.Engine;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// Dresses the face figures as the round's simulation deals the face rows: after a re-deal the faces on the board
/// stay the same, but which figure shows which (and so which one is wanted) has changed. Positions are untouched.
/// </summary>
public sealed class SwapFaceController
{
    /// <summary>The face figures by simulation index (decoys and figures not created are null).</summary>
    public readonly List<GamePlayObj?> objList = new();

    /// <summary>The round's face table; set by the play controller right after creating this controller.</summary>
    public IRoundFaces? faces { get; set; }

    int shown;

    /// <summary>Registers the figure of simulation index <paramref name="index"/>; the play controller registers faces only.</summary>
    public void RegisterGameplayObj(int index, GamePlayObj gpo)
    {
        while (objList.Count <= index)
        {
            objList.Add(null);
        }

        objList[index] = gpo;
    }

    /// <summary>Shows the simulation's latest deal if it is not shown yet: figure i gets its face row, and face row 0 is the wanted one.</summary>
    public void SwapFace(RoundSim sim)
    {
        if (sim.SwapCount == shown)
        {
            return;
        }

        shown = sim.SwapCount;
        if (faces == null)
        {
            Log.Error("SwapFaceController: no face table set; faces not swapped");
            return;
        }

        ReadOnlySpan<SimFigure> figures = sim.Figures;
        for (int i = 0; i < objList.Count && i < figures.Length; i++)
        {
            GamePlayObj? obj = objList[i];
            if (obj == null || figures[i].FaceRow < 0)
            {
                continue;
            }

            if (figures[i].FaceRow == 0)
            {
                faces.SetWinObjId(obj.objId);
            }

            if (obj is FaceObj face)
            {
                face.SetFaceData(faces.GetFaceData(figures[i].FaceRow));
            }
        }
    }
}
