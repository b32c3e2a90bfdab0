/*
 * Checks how broken level data is handled, both by the running game and by LevelValidator, and how
 * meshes are combined. Most tests write the fixture level into a test world's content, spoil one
 * or more pieces of its text, then compare the logged errors or the validator's problems with the
 * fault they put in. The spoiled text has to be in place before the level loads or the validator
 * reads it. The last test builds its objects directly and checks the combined mesh through its
 * place in the scene, its vertex count and ray casts.
 */
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;
using static Game.Tests.Levels.LevelFixture;

namespace Game.Tests.Levels;

[Collection("world")]
public sealed class LevelDataTests
{
    [Fact]
    public void A_sound_level_passes_the_checks()
    {
        using var t = GameTestWorld.OverFixture();
        new LevelFixture().Write(t);
        // The unedited fixture gives no problems, so whatever the other tests find comes from
        // their own edits.
        Assert.Empty(LevelValidator.ValidateAll(t.Catalog));
    }

    /// <summary>
    /// The four edits are an unknown component type, an unknown field, a reference to an object
    /// that does not exist and a controller file that does not exist. The third value is the name
    /// the message must contain.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"LevelChooseItemObj\", \"mId\": 9", "\"type\": \"LevelChooseItemObjX\", \"mId\": 9", "LevelChooseItemObjX")]
    [InlineData("\"mAnimationTime\": 0.3", "\"mAnimationTime\": 0.3, \"mSpeed\": 2", "mSpeed")]
    [InlineData("\"mEndPos\": \"@L/Cut/KnifeEnd\"", "\"mEndPos\": \"@L/Cut/Nowhere\"", "@L/Cut/Nowhere")]
    [InlineData("Anim/second.controller", "Anim/missing.controller", "missing.controller")]
    public void Bad_level_data_logs_one_clear_error_and_the_game_runs_on(string find, string replace, string named)
    {
        using var t = GameTestWorld.OverFixture();
        // Capturing has to start before Load, because the errors wanted are logged while loading.
        using var log = new LogCapture();
        var level = Load(t, new LevelFixture { EditScene = s => s.Replace(find, replace, StringComparison.Ordinal) });
        // A copy keeps the load errors apart from anything logged by the frames that follow.
        var loadErrors = log.Errors.ToList();
        Assert.Single(loadErrors, e => e.Contains(named, StringComparison.Ordinal));
        // The first error has to name the level too, so the faulty file can be found from the log
        // alone.
        Assert.Contains(LevelFixture.Name, loadErrors[0], StringComparison.Ordinal);

        // The game keeps running frames; the validator reports the same fault with the file.
        t.Host.RunSeconds(3);
        Assert.NotNull(GameManager.Instance.mCurrentLevel);
        var problems = LevelValidator.ValidateAll(t.Catalog);
        Assert.Contains(problems, p => p.Message.Contains(named, StringComparison.Ordinal) && p.File.EndsWith(LevelFixture.Name + ".scene", StringComparison.Ordinal));
        // The same instance after three seconds shows that the fault did not make the game drop or
        // reload the level.
        Assert.Same(level, GameManager.Instance.mCurrentLevel);
    }

    [Fact]
    public void A_broken_intro_clip_is_reported_and_the_level_stays_in_the_intro()
    {
        using var t = GameTestWorld.OverFixture();
        var fixture = new LevelFixture();
        fixture.Write(t);
        // Written after the fixture so that this text is what the game reads. The array and the
        // outer object are never closed, so the clip cannot be parsed although its event looks
        // right.
        t.WriteContent("Anim/tool.anim", "{ \"length\": 0.2, \"events\": [ { \"time\": 0.2, \"method\": \"OnAnimationEnded\", \"argument\": 3 } ");
        using var log = new LogCapture();
        GameBoot.Prepare(t.World);
        t.StartManagers();
        GameManager.Instance.SetGameState(GameType.None, true);
        t.Host.RunSeconds(2);

        Assert.Contains(log.Errors, e => e.Contains("tool.anim", StringComparison.Ordinal));
        // The intro is left on the clip's end event; with no readable clip that event does not
        // come, and the level waits in GameCreat.
        Assert.Equal(GameType.GameCreat, GameManager.Instance.currentGameType);
        var problems = LevelValidator.ValidateAll(t.Catalog);
        Assert.Contains(problems, p => p.Message.Contains("tool.anim", StringComparison.Ordinal));
        // One bad file gives two problems: the clip itself, and the object at L/Creat that now has
        // no clip to send event 3.
        Assert.Contains(problems, p => p.Message.Contains("event 3", StringComparison.Ordinal) && p.ObjectPath == "L/Creat");
    }

    [Fact]
    public void The_checks_name_each_contract_fault_with_its_object_path()
    {
        using var t = GameTestWorld.OverFixture();
        // Five changes make six faults: giving the second slot step 0 both repeats step 0 and
        // leaves step 1 without a slot, and the four text edits add one each.
        new LevelFixture
        {
            SecondSlotStep = 0,
            EditScene = s => s
                .Replace("\"mSuccessIds\": [2]", "\"mSuccessIds\": [42]", StringComparison.Ordinal)
                .Replace("{ \"name\": \"Knife\", \"layer\": \"CutFrom\"", "{ \"name\": \"Knife\", \"layer\": \"Scene\"", StringComparison.Ordinal)
                .Replace("\"mCutParent\": \"@L/Cut\"", "\"mCutParent\": null", StringComparison.Ordinal)
                .Replace("{ \"name\": \"Tray\",", "{ \"name\": \"Tray\", \"active\": false,", StringComparison.Ordinal),
        }.Write(t);

        var problems = LevelValidator.ValidateAll(t.Catalog).Select(p => p.ToString()).ToList();
        var file = GameTestWorld.LevelAddress(LevelFixture.Name);
        Assert.Contains($"{file}: L/Choose/Slot1: step mIdx 0 is used twice (also by 'L/Choose/Slot0')", problems);
        Assert.Contains($"{file}: L: no slot has step 1: the choose phase would stop there", problems);
        Assert.Contains($"{file}: L/Choose/Slot1: no piece has an id of mSuccessIds [42]", problems);
        Assert.Contains($"{file}: L/Cut/Knife: the knife has no collider on layer CutFrom: it would cut nothing", problems);
        Assert.Contains($"{file}: L: mCutParent is not set", problems);
        Assert.Contains(problems, p => p.StartsWith($"{file}: L/Creat/Tray:", StringComparison.Ordinal) && p.Contains("inactive", StringComparison.Ordinal));
        // The exact count shows that no fault sets off further messages of its own.
        Assert.Equal(6, problems.Count);
    }

    /// <summary>
    /// The second name starts inside the folder and climbs out later, so looking only at how a name
    /// begins would not catch it.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("a/../../../../../outside")]
    public void A_level_name_that_would_leave_the_content_root_is_refused(string name)
    {
        using var t = GameTestWorld.OverFixture();
        new LevelFixture().Write(t);
        t.WriteContent(GameTestWorld.TablesRoot + "Level.txt", $$"""[{"id": 1, "name": "{{LevelFixture.Name}}"}, {"id": 2, "name": "{{name}}"}]""");

        var problem = Assert.Single(LevelValidator.ValidateAll(t.Catalog));
        // Rows count from 0, so "row 1" is the second entry. The first entry is sound and adds no
        // problem.
        Assert.Equal("row 1", problem.ObjectPath);
        Assert.Contains("refused", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Mesh_combining_keeps_active_meshes_only_places_the_result_beside_the_source_and_gives_it_a_scene_collider()
    {
        using var t = GameTestWorld.OverFixture();
        new LevelFixture().Write(t);
        GameBoot.Prepare(t.World);
        var parent = new SceneObject("Parent", t.World);
        // The parent stands away from the origin so that a mix-up of local and world positions
        // shows: the source is at (1, 2, 3) locally but at (6, 2, 3) in the world.
        parent.Transform.Position = new Vector3(5, 0, 0);
        var source = new SceneObject("Mould", t.World);
        source.Transform.SetParent(parent.Transform, false);
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        SceneObject Child(string name, Vector3 at, bool mesh = true, bool active = true)
        {
            var c = new SceneObject(name, t.World);
            c.Transform.SetParent(source.Transform, false);
            c.Transform.LocalPosition = at;
            var r = c.AddComponent<MeshRenderer>();
            if (!mesh)
            {
                // A Custom shape with no mesh assigned stands for a renderer that has nothing to
                // combine.
                r.Shape = MeshShape.Custom;
            }

            c.SetActive(active);
            return c;
        }

        var kept = Child("Kept", new Vector3(0, 0, 0));
        Child("Hidden", new Vector3(3, 0, 0), active: false);
        Child("Empty", new Vector3(-3, 0, 0), mesh: false);
        // Taken before combining. If the result has the same count, neither the hidden child nor
        // the empty one added vertices.
        var expectedVertices = kept.GetComponent<MeshRenderer>()!.Mesh!.VertexCount;

        var holder = AutoMerageMesh.instance.BeginCobineMeshes(source)!;

        Assert.Same(parent.Transform, holder.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        var result = holder.Transform.Find(AutoMerageMesh.ResultName)!.SceneObject;
        Assert.Equal(expectedVertices, result.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        Assert.Equal(LayerInfo.Scene, result.Layer);
        Assert.NotNull(result.GetComponent<CandyWorks.Engine.Physics.MeshCollider>());
        // The source is switched off, so its pieces are not drawn on top of the combined mesh.
        Assert.False(source.ActiveSelf);

        // The combined mesh sits on layer Scene, so a tap's ChooseItem ray passes it; a Scene ray hits it.
        // Off the face's diagonal, which a triangle test may miss.
        var from = new Vector3(6.1f, 2.2f, 10);
        // The ray runs down z at 0.1 and 0.2 beside the mould's centre. The same ray is cast twice
        // with different masks, so the second hit proves that the first missed because of the
        // layer and not the aim.
        Assert.False(RayUtil.RayToCast(from, -Vector3.UnitZ, 100, LayerInfo.MaskOf(LayerInfo.ChooseItem)));
        Assert.True(RayUtil.RayToCast(from, -Vector3.UnitZ, 100, LayerInfo.MaskOf(LayerInfo.Scene)));
    }
}
