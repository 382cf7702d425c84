/*
 * Checks how Pooler creates, hands out, takes back and adds copies of templates, and which pool is
 * the current Pooler.Instance. MakePool sets up a pool in a test host's scene; the tests then ask
 * for copies by template name and compare them with PooledObjects, whose order decides which free
 * copy comes first. Switching an object off is all it takes to return it. Pooler.Instance is
 * static, so the class belongs to a collection, whose tests xUnit does not run in parallel with
 * one another.
 */
using System.Numerics;
using Platform;

namespace Rollbeat.Tests.Gameplay;

[Collection(PoolInstanceCollection.Name)]
public class PoolerTests
{
    private sealed class Wakes : Component
    {
        /// <summary>
        /// Counts wake-ups, to show that a copy made inactive and then switched on has woken just
        /// once.
        /// </summary>
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    private static readonly Template Ball = new("BeatBall", o => o.AddComponent<Wakes>());
    private static readonly Template Coin = new("Coin", o => o.AddComponent<Wakes>());

    private static Pooler MakePool(TestHost t, params Pooler.PoolItem[] items)
    {
        var container = t.Scene.CreateObject("Pool Container");
        var pool = t.Scene.CreateObject("Pool").AddComponent<Pooler>();
        pool.Setup(container.Transform, items);
        // After this frame the copies exist, and tests can index PooledObjects straight away.
        t.Step();
        return pool;
    }

    [Fact]
    public void PreCreatesInactiveCopiesNamedExactlyAsTheirTemplatesInOrder()
    {
        using var t = new TestHost();
        var pool = MakePool(t, new Pooler.PoolItem("balls", Ball, 3), new Pooler.PoolItem("coins", Coin, 2));

        Assert.Equal(["BeatBall", "BeatBall", "BeatBall", "Coin", "Coin"], pool.PooledObjects.Select(o => o.Name));
        Assert.All(pool.PooledObjects, o => Assert.False(o.ActiveSelf));
        Assert.All(pool.PooledObjects, o => Assert.Equal("Pool Container", o.Transform.Parent!.GameObject.Name));
    }

    [Fact]
    public void HandsOutTheFirstFreeCopyPlacedActiveAndTakesItBackWhenSwitchedOff()
    {
        using var t = new TestHost();
        var pool = MakePool(t, new Pooler.PoolItem("balls", Ball, 2));
        var position = new Vector3(1.5f, 0f, 40f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        var first = Pooler.Instance!.GetPooledObject("BeatBall", position, rotation)!;
        Assert.Same(pool.PooledObjects[0], first);
        Assert.True(first.ActiveSelf);
        Assert.Equal(position, first.Transform.Position);
        Assert.Equal(rotation, first.Transform.Rotation);
        Assert.Equal(1, first.GetComponent<Wakes>()!.Awakes);

        var second = pool.GetPooledObject("BeatBall", Vector3.Zero, Quaternion.Identity);
        Assert.Same(pool.PooledObjects[1], second);

        first.SetActive(false);
        // Both copies were in use, so the one just switched off is the only free one; the count of
        // 2 shows that nothing was added.
        Assert.Same(first, pool.GetPooledObject("BeatBall", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, pool.PooledObjects.Count);
    }

    /// <summary>
    /// With one copy in use, the second request adds a copy at index 1. The first stays active
    /// throughout, so once the added copy is switched off, it is the one found again.
    /// </summary>
    [Fact]
    public void GrowsByOneCopyWhenAllAreInUseAndReusesItLater()
    {
        using var t = new TestHost();
        var pool = MakePool(t, new Pooler.PoolItem("balls", Ball, 1));
        pool.GetPooledObject("BeatBall", Vector3.Zero, Quaternion.Identity);

        var grown = pool.GetPooledObject("BeatBall", Vector3.UnitX, Quaternion.Identity)!;
        Assert.Equal(2, pool.PooledObjects.Count);
        Assert.Same(pool.PooledObjects[1], grown);
        Assert.Equal("BeatBall", grown.Name);
        Assert.True(grown.ActiveSelf);
        Assert.Equal(Vector3.UnitX, grown.Transform.Position);

        grown.SetActive(false);
        Assert.Same(grown, pool.GetPooledObject("BeatBall", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, pool.PooledObjects.Count);
    }

    /// <summary>
    /// The "beatball" row shows that names are matched by case. A failed request must also leave
    /// the pool at its one copy.
    /// </summary>
    [Theory]
    [InlineData("Obstacle")]
    [InlineData("beatball")]
    [InlineData("")]
    public void AnUnknownTemplateNameGivesNone(string name)
    {
        using var t = new TestHost();
        var pool = MakePool(t, new Pooler.PoolItem("balls", Ball, 1));
        Assert.Null(pool.GetPooledObject(name, Vector3.Zero, Quaternion.Identity));
        Assert.Single(pool.PooledObjects);
    }

    [Fact]
    public void TwoTemplatesWithTheSameNameAreOneToThePool()
    {
        using var t = new TestHost();
        var other = new Template("BeatBall", o => o.Tag = "Other");
        var pool = MakePool(t, new Pooler.PoolItem("a", Ball, 1), new Pooler.PoolItem("b", other, 1));

        Assert.Same(pool.PooledObjects[0], pool.GetPooledObject("BeatBall", Vector3.Zero, Quaternion.Identity));
        Assert.Same(pool.PooledObjects[1], pool.GetPooledObject("BeatBall", Vector3.Zero, Quaternion.Identity));
        // Growing uses the first entry that carries the name.
        var grown = pool.GetPooledObject("BeatBall", Vector3.Zero, Quaternion.Identity)!;
        // The tag tells which template built the copy: only the second one sets it to "Other".
        Assert.Equal("", grown.Tag);
    }

    [Fact]
    public void ASecondPoolRemovesItselfAndTheFirstStaysTheInstance()
    {
        using var t = new TestHost();
        var first = MakePool(t, new Pooler.PoolItem("balls", Ball, 1));
        var secondObject = t.Scene.CreateObject("Second Pool");
        // No frame is stepped after this, so the second pool must remove itself while it is being
        // added.
        secondObject.AddComponent<Pooler>();

        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, Pooler.Instance);
    }

    /// <summary>
    /// The old pool is destroyed with its scene. If the new one still took it for a living
    /// instance, it would remove itself as a second pool does, and the scene would be left without
    /// a pool.
    /// </summary>
    [Fact]
    public void APoolOfANewSceneReplacesTheDestroyedOne()
    {
        using var t = new TestHost();
        var old = MakePool(t, new Pooler.PoolItem("balls", Ball, 1));
        t.Host.Scenes.Register("Again", new SceneDefinition(s => s.CreateObject("Pool").AddComponent<Pooler>()));
        t.Host.Scenes.LoadScene("Again");

        Assert.True(old.IsDestroyed);
        Assert.NotNull(Pooler.Instance);
        Assert.NotSame(old, Pooler.Instance);
        Assert.False(Pooler.Instance!.IsDestroyed);
    }
}
