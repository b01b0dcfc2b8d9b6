using CrowdSleuth.Engine;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// Deals the round's face rows anew among the face figures: the faces on the board stay the same, but which
/// figure shows which (and so which one is wanted) changes at random. Positions and movement are untouched.
/// </summary>
public sealed class SwapFaceController
{
    public readonly List<GamePlayObj> objList = new();

    /// <summary>The round's face table; set by the play controller right after creating this controller.</summary>
    public IRoundFaces? faces { get; set; }

    /// <summary>Adds a face figure; the play controller registers faces in face-row order, decoys not at all.</summary>
    public void RegisterGameplayObj(GamePlayObj gpo) => objList.Add(gpo);

    /// <summary>Shuffles the figures, then gives position i the face row i; the figure at 0 becomes the wanted one.</summary>
    public void SwapFace()
    {
        if (objList.Count == 0)
        {
            return;
        }

        if (faces == null)
        {
            Log.Error("SwapFaceController: no face table set; faces not swapped");
            return;
        }

        NuvUtils.RandomShuffleList(objList, 0, objList.Count - 1);
        for (int i = 0; i < objList.Count; i++)
        {
            GamePlayObj obj = objList[i];
            if (i == 0)
            {
                faces.SetWinObjId(obj.objId);
            }

            if (obj is FaceObj face)
            {
                face.SetFaceData(faces.GetFaceData(i));
            }
        }
    }
}
