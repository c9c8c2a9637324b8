/*
 * Checks loading and unloading of scenes, lookup of objects by name, tag and component type, and
 * how activity depends on parents and scenes. The constructor registers scenes "A" and "B", whose
 * builders each create one root object with a Counter, so a loaded scene can be recognised by
 * "fromA" or "fromB" and its removal by the static Destroyed count. No test runs a frame; effects
 * are expected as soon as each call returns.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    private sealed class Counter : Component
    {
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    public SceneTests()
    {
        // The count is static and would otherwise carry over from the previous test.
        Counter.Destroyed = 0;
        SceneManager.RegisterScene("A", _ => new SceneObject("fromA").AddComponent<Counter>());
        SceneManager.RegisterScene("B", _ => new SceneObject("fromB").AddComponent<Counter>());
    }

    /// <summary>
    /// Loading in single mode destroys the old scene's objects; the survivor was created in A too,
    /// but KeepAlive takes it out of that fate.
    /// </summary>
    [Fact]
    public void Single_load_replaces_scenes_but_keeps_kept_alive_objects()
    {
        SceneManager.LoadScene("A");
        var survivor = new SceneObject("survivor");
        SceneManager.KeepAlive(survivor);
        Assert.Equal("A", SceneManager.ActiveScene.Name);

        SceneManager.LoadScene("B");
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // Objects kept alive do not add to the count of scenes.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Null(SceneObject.Find("fromA"));
        Assert.NotNull(SceneObject.Find("fromB"));
        Assert.True(survivor.IsAlive());
        Assert.Same(SceneObject.Find("/survivor"), survivor);
        // Only the Counter of "fromA" is gone, and it was destroyed during the load itself.
        Assert.Equal(1, Counter.Destroyed);
    }

    /// <summary>
    /// An additive load leaves A as the active scene, and unloading B destroys only what B holds.
    /// </summary>
    [Fact]
    public void Additive_load_adds_a_scene_and_unload_destroys_its_objects()
    {
        SceneManager.LoadScene("A");
        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.Same(b, SceneObject.Find("fromB")!.Scene);

        Assert.True(SceneManager.UnloadScene("B"));
        Assert.False(b.IsLoaded);
        Assert.Null(SceneObject.Find("fromB"));
        Assert.Equal(1, Counter.Destroyed);
        // The last scene stays.
        Assert.False(SceneManager.UnloadScene("A"));
    }

    /// <summary>
    /// Both answers are read after every change, so a result remembered from an earlier state would
    /// be noticed.
    /// </summary>
    [Fact]
    public void Whether_an_object_is_in_play_follows_its_ancestors_parents_and_scene_after_each_ask()
    {
        var top = new SceneObject("top");
        var middle = new SceneObject("middle");
        var leaf = new SceneObject("leaf");
        var off = new SceneObject("off");
        off.SetActive(false);
        middle.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(middle.Transform);
        var counter = leaf.AddComponent<Counter>();
        // The steps build on one another and must stay in order. For example, middle is switched
        // off while leaf has no parent, which leaves leaf active, and moving leaf under middle
        // then makes it inactive.
        var steps = new (Action Change, bool Active, bool InPlay)[]
        {
            (() => { }, true, true),
            (() => top.SetActive(false), false, false),
            (() => top.SetActive(true), true, true),
            (() => leaf.Transform.SetParent(off.Transform), false, false),
            (() => off.SetActive(true), true, true),
            (() => off.SetActive(false), false, false),
            (() => leaf.Transform.SetParent(null), true, true),
            (() => middle.SetActive(false), true, true),
            (() => leaf.Transform.SetParent(middle.Transform), false, false),
            (() => middle.SetActive(true), true, true),
        };
        foreach (var (change, active, inPlay) in steps)
        {
            change();
            Assert.Equal((active, inPlay), (leaf.ActiveInHierarchy, counter.IsActiveAndEnabled));
        }

        // A template is in no scene; under an object of a loaded scene it is, and out of play once that scene goes.
        var template = SceneObject.CreateTemplate("template");
        var held = template.AddComponent<Counter>();
        Assert.False(held.IsActiveAndEnabled);
        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive);
        var inB = SceneObject.Find("fromB");
        Assert.NotNull(inB);
        // Moving the template under an object of B brings it into that scene, so its component
        // comes into play without being cloned.
        template.Transform.SetParent(inB.Transform);
        Assert.True(held.IsActiveAndEnabled);
        Assert.True(SceneManager.UnloadScene("B"));
        Assert.False(b.IsLoaded);
        Assert.False(held.IsActiveAndEnabled);
    }

    [Fact]
    public void Unknown_scene_is_a_programming_error()
        => Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nope"));

    [Fact]
    public void Tags_and_layers()
    {
        var a = new SceneObject("a") { Tag = "MainCamera", Layer = 5 };
        Assert.Same(a, SceneObject.FindWithTag("MainCamera"));
        Assert.True(a.CompareTag("MainCamera"));
        // An empty tag is stored as the untagged value, so reading it back does not give an empty
        // string.
        a.Tag = "";
        Assert.Equal(SceneObject.UntaggedTag, a.Tag);
        // Layer 5 was accepted above; 32 is out of range and is rejected by an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
    }

    /// <summary>
    /// Inactive objects and disabled components are passed over, and the search goes down into
    /// children.
    /// </summary>
    [Fact]
    public void The_first_active_component_of_a_type_is_found_depth_first_across_scenes()
    {
        var first = new SceneObject("a");
        var hidden = new SceneObject("hidden").AddComponent<Counter>();
        hidden.SceneObject.SetActive(false);
        var disabled = new SceneObject("disabled").AddComponent<Counter>();
        disabled.Enabled = false;
        var child = new SceneObject("child").AddComponent<Counter>();
        // Created last, but now under the first root, so depth-first order reaches it before the
        // other two.
        child.Transform.SetParent(first.Transform, false);
        Assert.Same(child, SceneManager.FindFirstActiveComponent<Counter>());

        EngineObject.DestroyImmediate(child.SceneObject);
        // Only the hidden and the disabled counter are left, and neither qualifies, so the result
        // is null.
        Assert.Null(SceneManager.FindFirstActiveComponent<Counter>());
        var kept = new SceneObject("kept").AddComponent<Counter>();
        // The search must also cover objects that were set apart from the loaded scenes by
        // KeepAlive.
        SceneManager.KeepAlive(kept.SceneObject);
        Assert.Same(kept, SceneManager.FindFirstActiveComponent<Counter>());
    }
}
