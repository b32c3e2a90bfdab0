using CandyWorks.Engine.Effects;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop.Effects;

/// <summary>
/// Draws live particles as camera-facing soft round quads inside the 3D pass, alpha blended,
/// system by system in ascending sorting order. Particles test against the depth of the meshes
/// but do not write depth, so overlapping particles blend instead of cutting each other.
/// </summary>
public sealed class ParticleDrawPass : IDesktopDrawPass
{
    private Texture2D _dot;
    private bool _dotReady;

    public void DrawInScene(World world, Camera3D camera)
    {
        var simulation = world.FindSystem<ParticleSimulation>();
        if (simulation is null || simulation.Systems.Count == 0)
        {
            return;
        }

        EnsureDot();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        var order = simulation.DrawOrder;
        for (var s = 0; s < order.Count; s++)
        {
            var system = order[s];
            var fade = system.FadeOut;
            var particles = system.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color;
                var alpha = fade ? c.A * (1f - (p.Age / p.Lifetime)) : c.A;
                var tint = new Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));
                Raylib.DrawBillboard(camera, _dot, p.Position, p.Size, tint);
            }

            // Flush per system so a later sorting order really lands on top.
            Rlgl.DrawRenderBatchActive();
        }

        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    public void DrawOverlay(World world, int width, int height)
    {
    }

    private void EnsureDot()
    {
        if (_dotReady)
        {
            return;
        }

        // A white disc with a soft rim; particles tint it with their colour.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.55f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _dotReady = true;
    }

    private static byte ToByte(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);
}
