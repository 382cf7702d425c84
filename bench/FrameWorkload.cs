/*
 * Builds a headless host around a synthetic scene so the cost of one frame can be measured once
 * the scene has settled. CreateHost registers the scene, loads it and steps it before handing it
 * over, and Build fills it with objects whose private components give each frame work. Mover and
 * Blinker run without end on the same objects, while Spawner keeps asking the pool for balls and
 * each Ball switches itself off again.
 */
using System.Numerics;
using Platform;

namespace Rollbeat.Bench;

/// <summary>
/// A busy scene for measuring the frame loop: a few hundred moving objects with meshes and colliders,
/// balls handed out by the pool and taken back on contact, routines, animations and an interface.
/// </summary>
public static class FrameWorkload
{
    public const string SceneName = "Workload";

    /// <summary>
    /// The caller owns the host and must dispose it before deleting dataDirectory, as the frame
    /// benchmark's cleanup does.
    /// </summary>
    public static Host CreateHost(string dataDirectory, int movers = 300)
    {
        var host = new Host(new HostOptions { Headless = true, DataDirectory = dataDirectory });
        // The lambda captures movers, so the count is fixed for this host however often the scene
        // is loaded.
        host.Scenes.Register(SceneName, new SceneDefinition(scene => Build(scene, movers)));
        host.Scenes.LoadScene(SceneName);
        // Warm up: pools fill, lists and sets reach their working size.
        for (var i = 0; i < 300; i++)
            host.Step(1f / 60f);
        return host;
    }

    private static void Build(Scene scene, int movers)
    {
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 3f, -6f);

        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.AddComponent<SphereCollider>().Radius = 0.5f;
        player.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Sphere;

        for (var i = 0; i < movers; i++)
        {
            var obj = scene.CreateObject("Mover");
            // Three columns at x = -1, 0 and 1, with 0.3 of depth between neighbours: 300 movers
            // reach z = 89.7, about the 90 units that Mover wraps by.
            obj.Transform.Position = new Vector3(i % 3 - 1, 0f, i * 0.3f);
            obj.AddComponent<MeshRenderer>();
            obj.AddComponent<Mover>();
            // Every fourth mover blinks: 25 of 100, or 75 of 300.
            if (i % 4 == 0)
                obj.AddComponent<Blinker>();
        }

        var ball = new Template("Ball", o =>
        {
            o.Tag = "BeatBall";
            o.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Sphere;
            o.AddComponent<SphereCollider>().Radius = 0.4f;
            o.AddComponent<Ball>();
        });
        var container = scene.CreateObject("Pool Container");
        var pool = scene.CreateObject("Pool").AddComponent<Pooler>();
        pool.Setup(container.Transform, [new Pooler.PoolItem("balls", ball, 40)]);
        scene.CreateObject("Spawner").AddComponent<Spawner>();

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var label = scene.CreateObject("Label", canvas.Transform);
            label.AddComponent<RectTransform>().Place(new Vector2(0.5f, i / 20f), Vector2.Zero, new Vector2(300f, 30f));
            label.AddComponent<Text>().Value = "SCORE 12345";
            var bar = scene.CreateObject("Bar", canvas.Transform);
            bar.AddComponent<RectTransform>().Stretch(10f);
            bar.AddComponent<Image>().FillMethod = FillMethod.Horizontal;
        }
    }

    private sealed class Mover : Component
    {
        protected internal override void Update() =>
            Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));

        protected internal override void FixedUpdate()
        {
            var p = Transform.LocalPosition;
            p.Z -= 10f * Time.FixedDeltaTime;
            // Adding the loop length, rather than setting a fixed start, keeps the overshoot and
            // so the spacing between movers: -5.1 becomes 84.9.
            if (p.Z < -5f)
                p.Z += 90f;
            Transform.LocalPosition = p;
        }
    }

    /// <summary>A routine and an animation that run for ever, restarting with cached delegates.</summary>
    private sealed class Blinker : Component
    {
        /// <summary>
        /// Kept in fields because converting the lambda or the method group at each restart would
        /// allocate a delegate and spoil the memory measurement.
        /// </summary>
        private Action<float>? _apply;
        private Action? _restart;
        private MeshRenderer? _mesh;

        protected internal override void Start()
        {
            _mesh = GameObject.GetComponent<MeshRenderer>();
            _apply = v => Transform.LocalScale = new Vector3(v);
            _restart = Restart;
            // Both delegates must be set before this call, which passes them on.
            Restart();
            StartRoutine(Blink());
        }

        private void Restart() => Host.Animations.Number(0.5f, 1f, 0.3f, _apply!, _restart, realTime: true);

        private IEnumerator<Wait> Blink()
        {
            // The loop never ends, so one enumerator serves for the object's life; each round goes
            // through all three kinds of wait used here.
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                _mesh!.Material.Color = Color.White;
                yield return Wait.RealSeconds(0.1f);
                _mesh.Material.Color = Color.Black;
                yield return Wait.NextFrame;
            }
        }
    }

    private sealed class Spawner : Component
    {
        private int _step;

        protected internal override void FixedUpdate()
        {
            if (++_step % 5 != 0)
                return;
            // Steps 5, 10 and 15 give roads 0, 1 and -1, then the pattern repeats.
            var road = _step / 5 % 3 - 1;
            Pooler.Instance!.GetPooledObject("Ball", new Vector3(road * 0.3f, 0f, 20f), Quaternion.Identity);
        }
    }

    private sealed class Ball : Component
    {
        protected internal override void Update()
        {
            Transform.Translate(new Vector3(0f, 0f, -15f * Time.DeltaTime));
            // Catches balls that met no player: from z = 20 at 15 units a second they get here
            // after about 1.5 s.
            if (Transform.LocalPosition.Z < -3f)
                GameObject.SetActive(false);
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.CompareTag("Player"))
                GameObject.SetActive(false);
        }
    }
}
