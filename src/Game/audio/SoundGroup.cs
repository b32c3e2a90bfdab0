using CandyWorks.Engine.Audio;

namespace QuillBaseCore;

/// <summary>A set of clips with a limit on how many may sound at once. Nothing fills or counts one yet.</summary>
[Serializable]
public class SoundGroup
{
    public int maxPlayCount;
    public List<AudioClip> mSource = [];
    public int curPlayCount;

    /// <summary>True when as many clips of the group sound as allowed.</summary>
    public bool isMax => curPlayCount >= maxPlayCount;
}
