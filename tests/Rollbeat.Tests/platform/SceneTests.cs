/*
 * Pins down the order in which components get their lifecycle calls and how scenes are searched,
 * loaded and replaced. Lifecycle records each call it receives, and the tests compare that list
 * after stepping a TestHost whose starting scene is named "Test". Scene changes are covered in
 * three forms: immediate, requested during a frame, and asynchronous with preparation running
 * beside the frames. Frame lengths are given where they decide whether a fixed update falls due.
 */
using Platform;

namespace Rollbeat.Tests.Platform;

public class SceneTests
{
    /// <summary>
    /// Records its callbacks in the order they arrive, so one list comparison checks both which
    /// calls came and their sequence.
    /// </summary>
    private sealed class Lifecycle : Component
    {
        public readonly List<string> Calls = [];
        public static readonly List<string> Destroyed = [];

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy()
        {
            Calls.Add("OnDestroy");
            lock (Destroyed)
                Destroyed.Add(GameObject.Name);
        }
    }

    [Fact]
    public void ComponentsGoThroughTheirLifecycleInOrder()
    {
        using var t = new TestHost();
        var c = t.Add<Lifecycle>();
        // Adding a component to an active object wakes and enables it at once, while Start waits
        // for the first frame.
        Assert.Equal(["Awake", "OnEnable"], c.Calls);

        // A frame of 0.02 seconds is long enough for one fixed update, which comes after Start and
        // before Update.
        t.Step(1, 0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update"], c.Calls);

        c.Calls.Clear();
        c.Enabled = false;
        t.Step(3);
        c.Enabled = true;
        c.GameObject.Destroy();
        t.Step(3);
        // The three frames spent disabled add no Update. Destroying an enabled component disables
        // it first, and the frames after that add nothing more.
        Assert.Equal(["OnDisable", "OnEnable", "OnDisable", "OnDestroy"], c.Calls);
    }

    [Fact]
    public void SceneValuesGivenWithTheComponentAreInPlaceBeforeItWakes()
    {
        using var t = new TestHost();
        // The callback runs on the new component before Awake, so values set there can be read by
        // Awake itself.
        var c = t.Scene.CreateObject("Configured").AddComponent<Lifecycle>(l => l.Calls.Add("Setup"));
        Assert.Equal(["Setup", "Awake", "OnEnable"], c.Calls);
    }

    [Fact]
    public void AComponentOfAnInactiveObjectWakesWhenTheObjectIsFirstSwitchedOn()
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("Parent");
        parent.SetActive(false);
        var child = t.Scene.CreateObject("Child", parent.Transform);
        var c = child.AddComponent<Lifecycle>();
        t.Step(2);
        Assert.Empty(c.Calls);
        // The child's own switch is still on; only the parent keeps it inactive, so its component
        // has not even had Awake.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // A frame of 0.001 seconds is too short for a fixed update, which is why the list has none
        // between Start and Update.
        t.Step(1, 0.001f);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], c.Calls);
    }

    [Fact]
    public void FindWithTagFindsOnlyActiveObjects()
    {
        using var t = new TestHost();
        var a = t.Scene.CreateObject("A");
        a.Tag = "Player";
        var b = t.Scene.CreateObject("B");
        b.Tag = "Player";
        a.SetActive(false);

        // "A" carries the same tag and was created first, so finding "B" shows that inactive
        // objects are skipped.
        Assert.Same(b, t.Scene.FindWithTag("Player"));
        // Tags are matched with regard to case.
        Assert.Null(t.Scene.FindWithTag("player"));
    }

    [Fact]
    public void AnObjectKeptAcrossASceneChangeSurvivesAndTheOthersAreDestroyed()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Next", new SceneDefinition(s => s.CreateObject("Fresh")));
        var kept = t.Scene.CreateObject("Kept");
        var keptChild = t.Scene.CreateObject("KeptChild", kept.Transform).AddComponent<Lifecycle>();
        var gone = t.Add<Lifecycle>("Gone");
        // Only the parent is marked as kept. Its child must travel along, moving to the new scene
        // without an OnDestroy call.
        t.Host.Scenes.Keep(kept);
        var changes = new List<string>();
        t.Host.Scenes.SceneChanged += (from, to) => changes.Add($"{from}->{to}");

        // Outside a frame the load takes effect before the call returns, so the checks below need
        // no step.
        t.Host.Scenes.LoadScene("Next");

        Assert.Equal(["Test->Next"], changes);
        Assert.Equal("Next", t.Host.Scenes.Active.Name);
        Assert.False(kept.IsDestroyed);
        Assert.Same(t.Host.Scenes.Active, keptChild.GameObject.Scene);
        Assert.DoesNotContain("OnDestroy", keptChild.Calls);
        Assert.True(gone.GameObject.IsDestroyed);
        Assert.Equal("OnDestroy", gone.Calls[^1]);
        Assert.NotNull(t.Host.Scenes.Active.Find("Fresh"));
        Assert.NotNull(t.Host.Scenes.Active.Find("KeptChild"));
        Assert.Null(t.Host.Scenes.Active.Find("Gone"));
    }

    [Fact]
    public void ALoadAskedForInsideAFrameHappensAtTheEndOfThatFrame()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Next", new SceneDefinition(_ => { }));
        var loader = t.Add<LoadOnUpdate>();
        // The target must be set before the first frame, since Update asks for the load as soon as
        // it runs.
        loader.Target = "Next";
        var bystander = t.Add<Lifecycle>("Bystander");
        t.Step();

        Assert.Equal("Next", t.Host.Scenes.Active.Name);
        // The bystander still had its whole frame before the scene went.
        Assert.Contains("Update", bystander.Calls);
        Assert.True(bystander.IsDestroyed);
    }

    /// <summary>
    /// Asks for a scene change from within Update, while the host is in the middle of a frame.
    /// </summary>
    private sealed class LoadOnUpdate : Component
    {
        public string Target = "";
        protected internal override void Update() => Host.Scenes.LoadScene(Target);
    }

    [Fact]
    public void AnAsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var t = new TestHost();
        // Holds the preparation open until the test releases it, so the half-done state can be
        // examined without depending on timing.
        var gate = new TaskCompletionSource();
        t.Host.Scenes.Register("Slow", new SceneDefinition(s => s.CreateObject("Built"), async (progress, _) =>
        {
            progress.Report(0.5f);
            await gate.Task;
        }));
        var changes = 0;
        t.Host.Scenes.SceneChanged += (_, _) => changes++;

        var op = t.Host.Scenes.LoadSceneAsync("Slow");
        // Activation is barred before any frame is stepped; otherwise a finished preparation could
        // switch the scene too early.
        op.AllowSceneActivation = false;
        t.Step(3);
        // Preparation fills the first 0.9 of the progress, so a report of 0.5 shows as 0.45 at
        // most. The lower bound is 0 because the report may not have arrived yet.
        Assert.InRange(op.Progress, 0f, 0.9f * 0.5f + 1e-6f);
        Assert.False(op.IsDone);

        gate.SetResult();
        // The condition steps a frame itself, so each poll also gives the load a chance to
        // advance.
        SpinUntil(() => { t.Step(); return op.Progress >= 0.9f; });
        // Further frames must not carry a prepared load past 0.9 while activation is barred.
        t.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Test", t.Host.Scenes.Active.Name);

        op.AllowSceneActivation = true;
        // One frame after permission is enough to build the scene, switch to it and complete the
        // operation.
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Slow", t.Host.Scenes.Active.Name);
        Assert.NotNull(t.Host.Scenes.Active.Find("Built"));
        // The change is announced once for the whole load, not again for its preparation.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AnAsyncLoadWithoutPreparationTakesAtLeastOneFrame()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Quick", new SceneDefinition(_ => { }));
        var op = t.Host.Scenes.LoadSceneAsync("Quick");
        // Even with nothing to prepare, the old scene stays active until the next step, so the
        // caller can still set options on the operation.
        Assert.Equal(0f, op.Progress);
        Assert.Equal("Test", t.Host.Scenes.Active.Name);
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Quick", t.Host.Scenes.Active.Name);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsRefused()
    {
        using var t = new TestHost();
        // An unregistered name is rejected by the call itself, not later when the scene would be
        // switched.
        Assert.Throws<ArgumentException>(() => t.Host.Scenes.LoadScene("testScene"));
        Assert.Throws<ArgumentException>(() => t.Host.Scenes.LoadSceneAsync("Nope"));
    }

    [Fact]
    public void TemplatesMakeObjectsWithTheTemplatesNameAndComponents()
    {
        using var t = new TestHost();
        var template = new Template("BeatBall", o =>
        {
            o.Tag = "BeatBall";
            o.AddComponent<Lifecycle>();
        });
        var a = t.Scene.Instantiate(template);
        var b = t.Scene.Instantiate(template, active: false);

        Assert.Equal("BeatBall", a.Name);
        Assert.Equal("BeatBall", b.Name);
        Assert.Equal(["Awake", "OnEnable"], a.GetComponent<Lifecycle>()!.Calls);
        // The inactive copy does have its component, but it has not been woken, so its list is
        // empty.
        Assert.Empty(b.GetComponent<Lifecycle>()!.Calls);
    }

    // Waits for work on another thread by stepping frames; the frames themselves are the clock. The
    // deadline only catches a load that never ends: on a busy machine the pool can take seconds to run it.
    private static void SpinUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition never held");
            // Gives up the rest of the time slice so that the thread doing the awaited work can
            // run.
            Thread.Yield();
        }
    }
}
