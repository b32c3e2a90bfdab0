using System.Numerics;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>What one toast shows: its text, icon and the world point it was placed over.</summary>
public class NoticeItem
{
    public string? mNotice;
    public Sprite? mIcon;
    public Vector3 mWorldPos;
}
