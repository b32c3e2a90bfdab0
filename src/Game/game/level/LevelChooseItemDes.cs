namespace QuillBaseCore;

/// <summary>
/// A target slot of the choose phase. Its world position and rotation are where an accepted piece
/// flies; the slots are filled in the order of their steps.
/// </summary>
public class LevelChooseItemDes : BaseBehaviour
{
    /// <summary>The step at which this slot is filled; the slots of a level carry 0 … N−1, each once.</summary>
    public int mIdx;

    /// <summary>The ids of the pieces accepted into this slot.</summary>
    public List<int> mSuccessIds = [];
}
