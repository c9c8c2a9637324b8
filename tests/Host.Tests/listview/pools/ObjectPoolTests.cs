/*
 * Exercises ObjectPool and ObjectPoolExtensions, which keep sleeping copies of a template under
 * the pool object and hand them out again. The usual path is CreatePool, then Spawn, which takes
 * from the front of the pool or makes a copy, then Recycle, which puts the copy back to sleep at
 * the end. The pool is reached through a static instance and the hooks are static too, so tests
 * act on shared state. Waker counts wakes, which lets a test tell whether a copy was created
 * asleep.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview.pools;

public sealed class ObjectPoolTests : HostTest
{
    private static SceneObject Template(string name = "t")
    {
        var t = new SceneObject(name, typeof(RectTransform));
        t.AddComponent<Waker>();
        return t;
    }

    private static SceneObject PoolObject => ObjectPool.instance.SceneObject;

    [Fact]
    public void The_pool_is_made_under_the_ui_root_or_found_in_the_scene()
    {
        var root = new SceneObject("UIRoot");
        // The root is moved off the origin so that a zero local position proves the pool sits
        // exactly on its parent; a pool that kept its world position would show an offset here.
        root.Transform.LocalPosition = new Vector3(5, 5, 0);
        var pool = ObjectPool.instance;
        Assert.Equal("ObjectPool", pool.Name);
        Assert.Same(root.Transform, pool.Transform.Parent);
        Assert.Equal(Vector3.Zero, pool.Transform.LocalPosition);
        Assert.Same(pool, ObjectPool.instance);

        // After the reset, instance has to find the pool object already in the scene instead of
        // making a second one.
        ObjectPool.ResetForTests();
        Assert.Same(pool, ObjectPool.instance);
    }

    [Fact]
    public void A_pool_made_with_copies_leaves_them_asleep_and_the_template_as_it_was()
    {
        var t = Template();
        ObjectPool.CreatePool(t, 3);
        Assert.True(t.ActiveSelf);
        Assert.Equal(3, ObjectPool.CountPooled(t));
        var copies = Enumerable.Range(0, PoolObject.Transform.ChildCount).Select(i => PoolObject.Transform.GetChild(i).SceneObject).ToArray();
        Assert.Equal(3, copies.Length);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        // Zero wakes means the copies were never active, not even briefly while being made, so
        // component wake code does not run for copies that merely wait in the pool.
        Assert.All(copies, c => Assert.Equal(0, c.GetComponent<Waker>()!.Woken));

        // A template that already has a pool keeps it: the larger size is ignored and the count
        // stays 3. InternalCreate does add a copy, and unlike the prefilled ones that copy wakes
        // once.
        ObjectPool.CreatePool(t, 5);
        Assert.Equal(3, ObjectPool.CountPooled(t));
        ObjectPool.InternalCreate(t);
        Assert.Equal(4, ObjectPool.CountPooled(t));
        Assert.Equal(1, PoolObject.Transform.GetChild(3).SceneObject.GetComponent<Waker>()!.Woken);
    }

    [Fact]
    public void Spawning_passes_over_destroyed_copies_and_makes_one_when_none_is_left()
    {
        var t = Template();
        ObjectPool.CreatePool(t, 3);
        var parent = new SceneObject("parent").Transform;
        // Spawning moves the copy out from under the pool object, and recycling appends it again.
        // The two untouched copies are therefore children 0 and 1, and destroying them leaves dead
        // entries in front of the live one.
        var first = ObjectPool.Spawn(t, parent, Vector3.Zero, Quaternion.Identity);
        ObjectPool.Recycle(first);
        // pool: the two made copies, then the recycled one
        var made = Enumerable.Range(0, 2).Select(i => PoolObject.Transform.GetChild(i).SceneObject).ToArray();
        EngineObject.DestroyImmediate(made[0]);
        EngineObject.DestroyImmediate(made[1]);

        var spawned = ObjectPool.Spawn(t, parent, new Vector3(1, 2, 0), Quaternion.Identity);

        Assert.Same(first, spawned);
        Assert.True(spawned.ActiveSelf);
        Assert.Same(parent, spawned.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), spawned.Transform.LocalPosition);
        Assert.Equal(0, ObjectPool.CountPooled(t));
        // The pool is empty by now, so this call has to make a new copy, which is tracked as
        // spawned just like a reused one.
        var fresh = ObjectPool.Spawn(t, parent, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, fresh);
        Assert.Equal(2, ObjectPool.SpawnedCount(t));
        Assert.Same(t, ObjectPool.GetSpawnTemplate(fresh));
    }

    [Fact]
    public void Recycling_twice_pools_the_copy_and_then_destroys_it()
    {
        var t = Template();
        ObjectPool.CreatePool(t, 0);
        var copy = ObjectPool.Spawn(t, null, Vector3.Zero, Quaternion.Identity);
        ObjectPool.Recycle(copy);
        Assert.True(copy.IsAlive());
        Assert.False(copy.ActiveSelf);
        Assert.False(ObjectPool.IsSpawned(copy));
        // The first recycle ended the copy's spawned state, so the pool no longer knows it as
        // handed out and destroys it. Code that recycles an object twice therefore loses it. A
        // copy whose template never got a pool is destroyed on the first recycle.
        ObjectPool.Recycle(copy);
        Assert.False(copy.IsAlive());
        var unpooled = ObjectPool.Spawn(Template("u"), null, Vector3.Zero, Quaternion.Identity);
        ObjectPool.Recycle(unpooled);
        Assert.False(unpooled.IsAlive());
    }

    [Fact]
    public void A_cell_spawn_prefers_a_copy_still_showing_its_datum()
    {
        var t = Template();
        t.AddComponent<TableViewProCell>();
        ObjectPool.CreatePool(t, 0);
        var (x, d) = (new object(), new object());
        var a = ObjectPoolExtensions.SpawnTableViewCell(t, null, x, true);
        var b = ObjectPoolExtensions.SpawnTableViewCell(t, null, d, true);
        // The test sets the shown datum by hand. After recycling, a is in front of b, so getting b
        // for d proves that the match on __cellData beats pool order. An unknown datum falls back
        // to the remaining copy.
        a.GetComponent<TableViewProCell>()!.__cellData = x;
        b.GetComponent<TableViewProCell>()!.__cellData = d;
        ObjectPool.Recycle(a);
        ObjectPool.Recycle(b);

        Assert.Same(b, ObjectPoolExtensions.SpawnTableViewCell(t, null, d, true));
        Assert.Equal(1, ObjectPool.CountPooled(t));
        Assert.Same(a, ObjectPoolExtensions.SpawnTableViewCell(t, null, new object(), true));
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Fact]
    public void Recycling_all_returns_the_latest_copy_first()
    {
        var t = Template();
        ObjectPool.CreatePool(t, 0);
        var copies = Enumerable.Range(0, 3).Select(_ => ObjectPool.Spawn(t, null, Vector3.Zero, Quaternion.Identity)).ToArray();
        // The copies go back in reverse spawn order, giving the pool the order 2, 1, 0.
        ObjectPool.RecycleAll(t);
        Assert.Equal(0, ObjectPool.SpawnedCount(t));
        Assert.Equal(3, ObjectPool.AllPoolObj(t));
        // The pool takes from the front: the first spawn back is the last spawned.
        Assert.Same(copies[2], ObjectPool.Spawn(t, null, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Recycling_into_a_template_without_a_pool_makes_its_pool()
    {
        var t = Template();
        // This copy was made without Spawn, so the pool has no record of it. InternalRecycle can
        // still file it because the template is passed in.
        var copy = EngineObject.Instantiate(t);
        Assert.False(ObjectPool.HasPool(t));
        ObjectPool.InternalRecycle(copy, t);
        Assert.True(ObjectPool.HasPool(t));
        Assert.Equal(1, ObjectPool.CountPooled(t));
        Assert.Same(PoolObject.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void Emptying_every_pool_destroys_copies_and_templates_and_calls_the_hook()
    {
        var (t, u) = (Template("t"), Template("u"));
        ObjectPool.CreatePool(t, 2);
        ObjectPool.CreatePool(u, 0);
        var out1 = ObjectPool.Spawn(u, null, Vector3.Zero, Quaternion.Identity);
        var hooked = 0;
        ObjectPoolExtensions.PoolDestroy = () => hooked++;

        // t has only sleeping copies and u only a spawned one, so both kinds are covered. The hook
        // runs once for the whole sweep, not once per pool, and the spawned list of u stays
        // present but empty.
        ObjectPoolExtensions.RecycleAndDestroyAll();

        Assert.False(t.IsAlive() || u.IsAlive() || out1.IsAlive());
        Assert.Equal(1, hooked);
        Assert.Empty(ObjectPool.instance.pooledObjects.pooledSceneObjectObjects);
        Assert.Empty(ObjectPool.GetSpawnedObjs(u)!);
    }

    [Fact]
    public void Start_up_pools_are_built_once_when_their_mode_says()
    {
        var t = Template();
        var obj = new SceneObject("pools");
        // The object sleeps while the component is added and configured, so the pool does not wake
        // before its mode and start-up list are set.
        obj.SetActive(false);
        var pool = obj.AddComponent<ObjectPool>();
        pool.startupPoolMode = ObjectPool.StartupPoolMode.BeforeFirstFrame;
        pool.startupPools = [new ObjectPool.StartupPool { size = 2, template = t }];
        obj.SetActive(true);
        Assert.Same(pool, ObjectPool.instance);
        Assert.False(ObjectPool.HasPool(t));

        Frames(1);
        Assert.Equal(2, ObjectPool.CountPooled(t));
        // The start-up pools were already built in the first frame, so asking again must not
        // double the count.
        ObjectPool.CreateStartupPools();
        Assert.Equal(2, ObjectPool.CountPooled(t));
        var ticks = 0;
        ObjectPoolExtensions.PoolTick = () => ticks++;
        Frames(2);
        Assert.Equal(2, ticks);
    }

    /// <summary>
    /// Woken is left out of serialization, and the tests read it as the wakes of one copy alone,
    /// without those of the template it came from.
    /// </summary>
    private sealed class Waker : Component
    {
        [NonSerialized] public int Woken;

        protected override void OnWake() => Woken++;
    }
}
