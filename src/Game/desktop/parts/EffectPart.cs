using System.Numerics;
using CandyWorks.Engine.Effects;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>Particles: a ring where a piece lands (in its colour), crumbs where the knife cuts, confetti when the lid rests.</summary>
public sealed class EffectPart : EditionPart
{
    private readonly Action<LevelChooseItemObj> _onLanded;
    private readonly Action<LevelCutItem> _onCut;
    private readonly Action<Vector3> _onLid;

    public EffectPart()
    {
        _onLanded = OnPieceLanded;
        _onCut = OnItemCut;
        _onLid = at => Effect(EffctType.confetti, at + new Vector3(0f, 0.5f, 0f));
    }

    protected override void OnStart()
    {
        LevelEvents.PieceLanded += _onLanded;
        GameEvent.OnItemCutEvent += _onCut;
        Edition.Moments.LidRested += _onLid;
    }

    protected override void OnEnd()
    {
        LevelEvents.PieceLanded -= _onLanded;
        GameEvent.OnItemCutEvent -= _onCut;
    }

    private void OnPieceLanded(LevelChooseItemObj piece)
    {
        if (piece.IsAlive)
        {
            // the ring spreads across the screen (the effect's up axis looks at the view), in the piece's colour
            Effect(EffctType.sparkle, TowardsView(piece.Transform.Position, 0.7f), faceView: true, tint: PaleColourOf(piece.SceneObject));
        }
    }

    private void OnItemCut(LevelCutItem item)
    {
        if (item.IsAlive)
        {
            Effect(EffctType.crumbs, TowardsView(item.Transform.Position, 0.8f));
        }
    }

    /// <summary>A point <paramref name="distance"/> units from <paramref name="point"/> towards the view, so an effect shows in front of the piece it belongs to.</summary>
    private Vector3 TowardsView(Vector3 point, float distance)
    {
        if (World.FindSystem<RenderRegistry>()?.MainCamera is not { } camera)
        {
            return point;
        }

        var towards = camera.ViewPosition - point;
        var length = towards.Length();
        return length > distance ? point + (towards * (distance / length)) : point;
    }

    /// <summary>Requests an effect at a world point; instances live under the edition, so they are reused from level to level.</summary>
    private void Effect(EffctType type, Vector3 position, bool faceView = false, Color? tint = null)
    {
        EditionEvents.RaiseEffect(type);
        var rotation = Quaternion.Identity;
        if (faceView && World.FindSystem<RenderRegistry>()?.MainCamera is { } camera)
        {
            rotation = UpTowards(Vector3.Normalize(camera.ViewPosition - position));
        }

        QuillEffictManager.instance.GetEffectByName(type, effect =>
        {
            // A reused instance comes back inactive where it was last used; a new one is active already.
            effect.Transform.Position = position;
            effect.Transform.Rotation = rotation;
            if (tint is { } colour && effect.GetComponent<ParticleSystem>() is { } main)
            {
                main.Main.StartColor = colour.WithAlpha(main.Main.StartColor.A);
            }

            effect.SetActive(true);
            QuillEffictManager.instance.PlayEff(effect);
        }, Edition.Holder);
    }

    /// <summary>The colour an object shows (its first renderer's), lightened towards white; white when it has none.</summary>
    private static Color PaleColourOf(SceneObject obj)
    {
        if (obj.GetComponentInDescendants<MeshRenderer>() is not { } r)
        {
            return Color.White;
        }

        var shown = r.Shape == MeshShape.Outline ? r.Color * r.CapColor : r.Color;
        return Color.Lerp(shown, Color.White, 0.55f);
    }

    /// <summary>The rotation that turns the up axis into <paramref name="direction"/> (a unit vector).</summary>
    private static Quaternion UpTowards(Vector3 direction)
    {
        var axis = Vector3.Cross(Axes.Up, direction);
        var dot = Math.Clamp(Vector3.Dot(Axes.Up, direction), -1f, 1f);
        return axis.LengthSquared() < 1e-8f
            ? (dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
