using System.Numerics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The chosen knife's look in the cut phase: the knife's own renderers are hidden and the look's
/// template placed under it, its blade stretched to the level's blade, its handle at the blade's
/// right edge. The levels' own knife (no look in the table) shows the level's knife as it is.
/// </summary>
public sealed class KnifeLookPart : EditionPart
{
    /// <summary>The name of the look a chosen knife puts under the level's knife.</summary>
    public const string KnifeLookName = "KnifeLook";

    private readonly List<MeshRenderer> _hiddenKnife = new(8);
    private int _lookSkin = -1;
    private LevelCutKnief? _lookKnife;

    protected internal override void OnStateEntered(GameType state)
    {
        if (state == GameType.GameCreat)
        {
            _lookSkin = -1;
            _lookKnife = null;
            _hiddenKnife.Clear();
        }

        if (state == GameType.GameCut)
        {
            DressKnife(GameManager.Instance.mCurrentLevel);
        }
    }

    protected internal override void OnPlayFrame()
    {
        if (Edition.State == GameType.GameCut && UserInfoManager.Instance.SkinId != _lookSkin)
        {
            DressKnife(GameManager.Instance.mCurrentLevel is { IsAlive: true } l ? l : null);
        }
    }

    private void DressKnife(LevelBase? level)
    {
        var skin = UserInfoManager.Instance.SkinId;
        _lookSkin = skin;
        if (level?.knief is not { IsAlive: true } knife)
        {
            return;
        }

        if (_lookKnife == knife)
        {
            // a change of knife in the cut phase: take the last look off first
            foreach (var r in _hiddenKnife)
            {
                if (r.IsAlive)
                {
                    r.Enabled = true;
                }
            }

            _hiddenKnife.Clear();
            knife.Transform.Find(KnifeLookName)?.SceneObject.Destroy();
        }

        _lookKnife = knife;
        KnifeBean? row = null;
        foreach (var k in Edition.Get<ShopPart>().Knives)
        {
            if (k.id == skin)
            {
                row = k;
                break;
            }
        }

        if (row is null || row.look.Length == 0)
        {
            return;
        }

        var blade = knife.GetComponent<MeshRenderer>();
        var size = blade?.Size ?? new Vector3(1.136f, 0.7f, 0.035f);
        AddressableManager.LoadSceneObjectAndInit(row.look, look =>
        {
            if (look is null || !knife.IsAlive || _lookSkin != skin)
            {
                look?.Destroy();
                return;
            }

            look.Name = KnifeLookName;
            look.Transform.SetParent(knife.Transform, keepWorldPlacement: false);
            look.Transform.LocalPosition = Vector3.Zero;
            look.Transform.LocalRotation = Quaternion.Identity;
            look.Transform.LocalScale = Vector3.One;
            if (look.Transform.Find("Blade") is { } bladeGroup)
            {
                bladeGroup.LocalScale = new Vector3(size.X, size.Y, 1f);
            }

            if (look.Transform.Find("Handle") is { } handle)
            {
                handle.LocalPosition = new Vector3(size.X / 2f, 0f, 0f);
            }

            var own = new List<MeshRenderer>();
            knife.SceneObject.CollectInDescendants(typeof(MeshRenderer), true, own);
            foreach (var r in own)
            {
                if (r.IsAlive && r.Enabled && !IsUnder(r.Transform, look.Transform))
                {
                    r.Enabled = false;
                    _hiddenKnife.Add(r);
                }
            }

            look.SetActive(true);
        });
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
