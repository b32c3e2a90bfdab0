using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>Root of the framework's own scene components (managers, panels, views).</summary>
public abstract class BaseBehaviour : Component
{
}
