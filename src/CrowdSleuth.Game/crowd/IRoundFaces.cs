namespace CrowdSleuth.Game.Crowd;

/// <summary>The round's face table as the face swap sees it: rows to deal out and the record of the wanted object.</summary>
public interface IRoundFaces
{
    /// <summary>A copy of row <paramref name="index"/> of the face table (six part ids indexed by <see cref="EnFacePart"/>).</summary>
    int[] GetFaceData(int index);

    /// <summary>Records which play object now shows the wanted face.</summary>
    void SetWinObjId(int objId);
}
