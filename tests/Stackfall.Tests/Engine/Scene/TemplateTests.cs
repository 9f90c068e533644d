/*
 * Checks how a Scene turns registered template builders into objects, and above all when OnCreate
 * runs. A builder adds its behaviour before the object is complete, so Holder records in OnCreate
 * what it can see, and the tests read that record afterwards. OnCreate has to wait until the
 * builder has returned and the clone is renamed, also when one template is instantiated inside
 * another's OnCreate.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

public sealed class TemplateTests
{
    // Like the game's templates: the builder adds the behaviour first and sets its references afterwards.
    private sealed class Holder : Behaviour
    {
        public SceneObject? Part;
        public string? SeenInCreate;

        /// <summary>
        /// Takes a snapshot as text, so a reference or child added after OnCreate cannot make the
        /// result look right.
        /// </summary>
        public override void OnCreate() =>
            SeenInCreate = $"part {Part?.Name ?? "missing"}, children {Owner.ChildCount}, name {Owner.Name}";
    }

    private static void Register(Scene scene)
    {
        scene.RegisterTemplate("Prefabs/Holder", s =>
        {
            var root = s.CreateObject("Holder");
            var holder = root.AddComponent(new Holder());
            var part = s.CreateObject("Part", root);
            s.CreateObject("Other", root);
            // Set last on purpose: if OnCreate ran inside AddComponent, the snapshot would read
            // "part missing, children 0".
            holder.Part = part;
            return root;
        });
    }

    [Fact]
    public void Instantiate_builds_a_fresh_clone_and_runs_OnCreate_once_it_is_built()
    {
        using var scene = new Scene();
        Register(scene);

        var a = scene.Instantiate("Prefabs/Holder");
        var b = scene.Instantiate("Prefabs/Holder", new Vector3(1, 2, 3));

        Assert.Equal("Holder(Clone)", a.Name);
        Assert.Equal("Holder(Clone)", b.Name);
        Assert.NotSame(a, b);
        Assert.NotSame(a.FindChild("Part"), b.FindChild("Part"));
        Assert.Equal(new Vector3(1, 2, 3), b.Position);
        // The part has no offset of its own, so it sits exactly where its root was placed.
        Assert.Equal(new Vector3(1, 2, 3), b.FindChild("Part")!.Position);
        Assert.Equal("part Part, children 2, name Holder(Clone)", a.GetComponent<Holder>()!.SeenInCreate);
        Assert.Same(a, scene.Find("Holder(Clone)"));
        // Neither registering nor instantiating leaves an object under the builder's plain name.
        Assert.Null(scene.Find("Holder"));
    }

    [Fact]
    public void A_template_instantiated_inside_OnCreate_is_complete_before_its_own_OnCreate()
    {
        using var scene = new Scene();
        Register(scene);
        var order = new List<string>();
        scene.RegisterTemplate("Prefabs/Outer", s =>
        {
            var root = s.CreateObject("Outer");
            root.AddComponent(new Probe()).WhenCreated = p =>
            {
                order.Add("outer create");
                var inner = p.Scene.Instantiate("Prefabs/Holder");
                inner.SetParent(p.Owner);
                // The record must already be filled when the inner Instantiate returns; if inner
                // creation were queued until the outer one ended, this would still be null.
                order.Add(inner.GetComponent<Holder>()!.SeenInCreate!);
            };
            return root;
        });

        var outer = scene.Instantiate("Prefabs/Outer");

        Assert.Equal(new[] { "outer create", "part Part, children 2, name Holder(Clone)" }, order);
        Assert.NotNull(outer.FindChild("Holder(Clone)"));
    }

    [Fact]
    public void An_unknown_template_path_fails_with_the_path_in_the_message()
    {
        using var scene = new Scene();
        Register(scene);

        var e = Assert.Throws<InvalidOperationException>(() => scene.Instantiate("Prefabs/Bal"));
        Assert.Contains("Prefabs/Bal", e.Message);
        Assert.True(scene.HasTemplate("Prefabs/Holder"));
        Assert.False(scene.HasTemplate("Prefabs/Bal"));
        // The failed call must not leave a partly built object in the scene.
        Assert.Empty(scene.Roots);
    }
}
