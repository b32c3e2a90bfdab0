using CandyWorks.Engine.UI;

namespace CandyWorks.Engine.Desktop.UI;

/// <summary>Joins the UI module to a desktop world: attaches it and registers its draw pass once.</summary>
public static class UiDesktop
{
    /// <summary>The UI draw pass, once attached.</summary>
    public static UiDrawPass? Pass { get; private set; }

    public static void Attach(World world)
    {
        UiSystem.Attach(world);
        if (Pass is null)
        {
            Pass = new UiDrawPass();
            DesktopWorldSetup.AddDrawPass(Pass);
        }
    }
}
