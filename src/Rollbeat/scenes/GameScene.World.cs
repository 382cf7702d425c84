/*
 * Builds the solid part of a run: the track with its moving decorations, the player's ball, and
 * the templates the pool copies for balls, obstacles, pick-ups and effects. The track itself
 * stands still; markings, tiles and gates carry a Line at BallSpeed, the same speed the balls get,
 * and a LineLoop that brings them round again, which gives the feeling of travel. The builders
 * return small records holding just the parts that are lit, steered or released later. Meshes that
 * must change colour together share one Material, so replacing a material on one of them breaks
 * that link.
 */
using System.Numerics;
using Backgrounds;
using Ball;
using Info;
using Managers;
using Platform;
using Player;
using Utils;
using Rollbeat.Content.Pictures;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

/// <summary>The play scene's world: the track and its decorations, the player's ball and the pool's templates.</summary>
public static partial class GameScene
{
    // ── The track ─────────────────────────────────────────────────────────────────────────────────

    /// <summary>The track's parts the run lights: roads 1, 2, 3, both edge lines, and the one look of every dash between the roads.</summary>
    internal sealed record Track(Transform Root, MeshRenderer[] Roads, MeshRenderer LeftEdge, MeshRenderer RightEdge, Material Markings);

    /// <summary>
    /// Adds the track, side tiles, markings, gates and portal under world, and returns only the
    /// parts that are lit during a run. The rest looks after itself through its own components once
    /// created.
    /// </summary>
    internal static Track BuildTrack(Scene scene, GameObject world)
    {
        var track = Child(scene, world, "Track").Transform;
        const float length = 140f;
        // Puts the near end at z = -14 whatever the length: with 140 the centre is at 56 and the
        // slabs run from -14 to 126.
        const float centreZ = length / 2f - 14f;

        // Heights are layered so that no two surfaces coincide and flicker. The ground's top is at
        // -0.1, side tiles lie at -0.09, the roads' top is at 0, the ground picture lies at 0.004
        // and the markings rise to 0.025. Keep the order when changing any of them.
        Mesh(scene, track, "Ground", PrimitiveMesh.Cube, new Vector3(0f, -0.35f, centreZ), new Vector3(60f, 0.5f, length),
            GroundColor, Color.Black);
        var roads = new MeshRenderer[3];
        for (var i = 0; i < 3; i++)
            roads[i] = Mesh(scene, track, $"Road {i + 1}", PrimitiveMesh.Cube, new Vector3(RoadX[i], -0.05f, centreZ),
                new Vector3(RoadWidth, 0.1f, length), RoadColor, RoadColor * 0.15f);

        var leftEdge = Mesh(scene, track, "Road Line Left", PrimitiveMesh.Cube, new Vector3(-EdgeLineX, 0.02f, centreZ),
            new Vector3(EdgeLineWidth, 0.06f, length), EdgeBase, EdgeGlow);
        var rightEdge = Mesh(scene, track, "Road Line Right", PrimitiveMesh.Cube, new Vector3(EdgeLineX, 0.02f, centreZ),
            new Vector3(EdgeLineWidth, 0.06f, length), EdgeBase, EdgeGlow);

        // The floor beside the track, ruled by a faint grid that streams with it: in a wide window the
        // backdrop keeps its depth instead of going flat.
        var sides = Child(scene, world, "Side Ground").Transform;
        // The tile's centre: half its width beyond a point 0.3 outside the edge line's middle, so
        // the inner border stays at that distance however wide the picture is.
        var sideX = EdgeLineX + 0.3f + TrackPictures.SideWidth / 2f;
        MeshRenderer? firstSide = null;
        for (var side = -1; side <= 1; side += 2)
        {
            for (var i = 0; i < GroundTiles; i++)
            {
                var tile = Mesh(scene, sides, $"Side Tile {i}", PrimitiveMesh.Plane,
                    new Vector3(side * sideX, -0.09f, DecorBehindZ + TrackPictures.SideLength * (i + 0.5f)),
                    new Vector3(TrackPictures.SideWidth, 1f, TrackPictures.SideLength), Color.White, Color.Black);
                // The left side's picture is turned round, so its brighter edge lies against the track too.
                if (side < 0)
                    tile.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                tile.GameObject.AddComponent<Line>().SetupBall(BallSpeed, null);
                // The limit is half a tile behind DecorBehindZ because a position is the tile's
                // centre, and there the whole tile has passed. The loop is as long as all tiles
                // together, so the row closes without a gap: four tiles of 10 starting at 0 have
                // centres 5 to 35, and the one that reaches -5 goes on by 40 to 35, just behind
                // the one then at 25.
                tile.GameObject.AddComponent<LineLoop>(l =>
                    l.Setup(DecorBehindZ - TrackPictures.SideLength / 2f, TrackPictures.SideLength * GroundTiles));
                // The first tile made keeps its material and receives the picture; all later ones,
                // on both sides, take over that same material, so the look is set up once.
                if (firstSide is null)
                {
                    firstSide = tile;
                    tile.Material.MainTexture = TrackPictures.SideGrid;
                }
                else
                    tile.Material = firstSide.Material;
            }
        }

        // Dashed markings between the roads, streaming towards the player.
        var markings = Child(scene, world, "Markings").Transform;
        // Half the distance between the first two roads, used for both gaps, so it relies on the
        // three roads being evenly spaced. Roads at -2, 0 and 2 would give dashes at -1 and 1.
        var between = (RoadX[1] - RoadX[0]) / 2f;
        // One material for every dash, so the road's pulse lights them all at once.
        var markingLook = new Material { Color = MarkingColor * 0.5f, EmissionColor = MarkingColor * 0.9f };
        // MarkingLoop should be a whole number of MarkingSpacing steps. Otherwise the distance
        // between the last dash and the first one coming round again differs from the rest, and a
        // jump shows in the stream.
        for (var z = DecorBehindZ; z < DecorBehindZ + MarkingLoop; z += MarkingSpacing)
        {
            foreach (var x in new[] { RoadX[0] + between, RoadX[1] + between })
            {
                var marking = scene.CreateObject("Marking", markings);
                marking.AddComponent<Line>().SetupBall(BallSpeed, null);
                marking.AddComponent<LineLoop>(l => l.Setup(DecorBehindZ, MarkingLoop));
                var mesh = marking.AddComponent<MeshRenderer>();
                mesh.Mesh = PrimitiveMesh.Cube;
                mesh.Material = markingLook;
                marking.Transform.LocalScale = new Vector3(0.07f, 0.03f, MarkingLength);
                marking.Transform.LocalPosition = new Vector3(x, 0.01f, z);
            }
        }

        // Spinning gates over the track, flowing with it.
        var gates = Child(scene, world, "Gates").Transform;
        // Gates start 6 units into the loop and are placed while they are short of its end. For
        // even spacing, their number times GateSpacing has to equal GateLoop: a loop of 60 with a
        // spacing of 20 gives gates at 6, 26 and 46 and closes evenly.
        for (var z = DecorBehindZ + 6f; z < DecorBehindZ + GateLoop; z += GateSpacing)
        {
            var gate = Child(scene, gates.GameObject, "Gate");
            gate.Transform.LocalPosition = new Vector3(0f, 1.2f, z);
            gate.AddComponent<Line>().SetupBall(BallSpeed, null);
            gate.AddComponent<LineLoop>(l => l.Setup(DecorBehindZ - 4f, GateLoop));
            // Travel and spin are kept on separate objects: Line moves the gate along the track,
            // and RingRotation turns only this child, so neither disturbs the other.
            var ring = Child(scene, gate, "Ring");
            // The ring's own y axis lies along the track, so spinning about it rolls the ring round the road.
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            ring.AddComponent<RingRotation>();
            RingOfSegments(scene, ring.Transform, GateSegments, GateRadius, 0.07f, GateColor * 0.4f, GateColor, gap: 3);
        }

        // The portal at the far end where everything comes from.
        var portal = Child(scene, world, "Portal");
        portal.Transform.LocalPosition = new Vector3(0f, 1.1f, ReleaseZ + 3f);
        var rings = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            var ring = Child(scene, portal, $"Portal Ring {i}");
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            // Each ring outwards is larger, finer and dimmer: 12, 14 and 16 segments, radii of
            // 2.4, 3.1 and 3.8, and a glow of 1.2, 0.95 and 0.7 times the portal colour.
            RingOfSegments(scene, ring.Transform, 12 + 2 * i, 2.4f + 0.7f * i, 0.09f, PortalColor * 0.4f,
                PortalColor * (1.2f - 0.25f * i), gap: i + 2);
            rings[i] = ring.Transform;
        }
        portal.AddComponent<RingsRotation>(r => r.Setup(rings));
        return new Track(track, roads, leftEdge, rightEdge, markingLook);
    }

    /// <summary>The lines that pulse with a catch: both edge lines and the dashes between the roads.</summary>
    private static Material[] RoadLines(Track track) => [track.LeftEdge.Material, track.RightEdge.Material, track.Markings];

    /// <summary>
    /// Returns the first tile as the handle for the whole picture. A change made to its Material
    /// shows on all tiles, but assigning a different Material to the returned renderer would change
    /// that one tile alone.
    /// </summary>
    private static MeshRenderer BuildGroundPicture(Scene scene, GameObject world)
    {
        var tiles = Child(scene, world, "Ground Picture").Transform;
        // Three road spacings cover all the roads and half a spacing beyond the middle of each
        // outer one.
        var width = 3f * (RoadX[1] - RoadX[0]);
        MeshRenderer Tile(int i)
        {
            var tile = Mesh(scene, tiles, $"Ground Tile {i}", PrimitiveMesh.Plane,
                new Vector3(0f, 0.004f, DecorBehindZ + GroundTileLength * (i + 0.5f)), new Vector3(width, 1f, GroundTileLength),
                Color.White, Color.Black);
            tile.GameObject.AddComponent<Line>().SetupBall(BallSpeed, null);
            tile.GameObject.AddComponent<LineLoop>(l => l.Setup(DecorBehindZ - GroundTileLength / 2f, GroundTileLength * GroundTiles));
            return tile;
        }
        var first = Tile(0);
        for (var i = 1; i < GroundTiles; i++)
            Tile(i).Material = first.Material;
        return first;
    }

    /// <summary>
    /// Lays box segments round a circle in the ring's own flat plane; the callers tilt the ring
    /// upright. The gap value sets how often a piece is skipped, by whole division: 12 segments
    /// with gap 2 skip every sixth, leaving 2 breaks, while 14 with gap 3 skip every fourth and
    /// leave 4. A gap of 0 or less gives an unbroken ring, and a gap above the segment count would
    /// divide down to 0 and make the remainder throw.
    /// </summary>
    private static void RingOfSegments(Scene scene, Transform ring, int segments, float radius, float thickness, Color color,
        Color emission, int gap)
    {
        // Each piece covers most of its share of the circle, so the ring reads as a ring with a few breaks.
        var size = new Vector3(MathF.Tau * radius / segments * 0.82f, thickness, thickness * 1.6f);
        for (var i = 0; i < segments; i++)
        {
            // Every gap-th segment is left out: the breaks make the spin visible.
            if (gap > 0 && i % (segments / gap) == 0)
                continue;
            var angle = i * MathF.Tau / segments;
            var segment = Mesh(scene, ring, "Segment", PrimitiveMesh.Cube,
                new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius), size, color, emission);
            // A box is longest along its x axis, and this turn lays that axis along the circle. At
            // angle 0 the piece sits on the x axis and is turned a quarter, so it points along z.
            segment.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle + MathF.PI / 2f);
        }
    }

    /// <summary>
    /// Sets up an emitter on the track, 6 units ahead of the player at the given x. It only fixes
    /// how a burst looks; the caller keeps the returned emitter and decides when it fires.
    /// </summary>
    private static ParticleEmitter SideBurst(Scene scene, Transform track, string name, float x, int particles)
    {
        var obj = scene.CreateObject(name, track);
        obj.Transform.LocalPosition = new Vector3(x, 0.1f, PlayerZ + 6f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.BurstCount = particles;
        emitter.Speed = 7f;
        emitter.SpreadDegrees = 28f;
        emitter.Lifetime = 0.9f;
        emitter.Size = 0.16f;
        emitter.Gravity = -7f;
        return emitter;
    }

    // ── The player's ball ─────────────────────────────────────────────────────────────────────────

    /// <summary>The player's ball and the components the run wires to it; the bubble shows while the shield is up.</summary>
    internal sealed record PlayerBall(GameObject Root, PlayerController Controller, PlayerLives Lives, PlayerShield Shield, GameObject Bubble);

    /// <summary>
    /// Position, collider and steering belong to the player object, and the visible ball is a child
    /// called Body. Only the body is handed to PlayerRotation, so the bubble, the trails and the
    /// collider do not roll with it.
    /// </summary>
    internal static PlayerBall BuildPlayer(Scene scene, GameObject world, Host host)
    {
        var player = Child(scene, world, "Player");
        player.Tag = "Player";
        player.Transform.LocalPosition = new Vector3(RoadX[1], BallY, PlayerZ);
        player.Transform.LocalScale = new Vector3(PlayerScale);
        // Given in the object's own units, where the sphere mesh is 1 across, so the collider
        // matches the ball at any PlayerScale.
        player.AddComponent<SphereCollider>().Radius = 0.5f;

        // The body rolls forward: its own y axis lies across the track.
        var body = Child(scene, player, "Body");
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var ball = Mesh(scene, body.Transform, "Ball", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.One, PlayerColor, PlayerColor * 0.25f);
        Mesh(scene, body.Transform, "Band", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.02f, 0.16f, 1.02f), PlayerBand, PlayerBand * 0.6f);

        // Half as wide again as the ball, and see-through, so the ball shows inside it. It starts
        // hidden, and the returned Bubble is the handle for showing it.
        var bubble = Mesh(scene, player.Transform, "Shield", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(1.55f),
            ShieldColor.WithAlpha(0.3f), ShieldColor * 0.8f);
        bubble.GameObject.SetActive(false);

        // One trail per skin; the worn skin's is the one switched on.
        var designs = host.Resources.Load<DesignData>(DesignDataPath) ?? new DesignData();
        var trails = SkinTrails(scene, player.Transform, designs, "Trail", TrailStreamSpeed, TrailLifetimeScale);
        // Trails and designs are matched by index: trail i was styled from design i, so the two
        // must come from the same DesignData. If that fails to load, a default one serves for
        // both.
        player.AddComponent(new PlayerDesign(designs, ball, trails));

        var controller = player.AddComponent<PlayerController>(c => c.Setup(Borders, KeySteerSpeed));
        player.AddComponent<PlayerRotation>(r => r.Setup(PlayerSpinDegrees, body.Transform));
        var lives = player.AddComponent<PlayerLives>();
        var shield = player.AddComponent<PlayerShield>();
        return new PlayerBall(player, controller, lives, shield, bubble.GameObject);
    }

    // ── The pool ──────────────────────────────────────────────────────────────────────────────────

    private sealed record PoolTemplates(Template BeatBall, Template Obstacle, Template Coin, Template Shield);

    /// <summary>
    /// Describes each pooled kind as a Template whose callback dresses a fresh object, then gives
    /// all of them to a Pooler with the number of copies wanted. The result holds only the four
    /// kinds released along the track; explosions and miss marks are pooled too but are not
    /// returned. The callbacks use the object's own Scene, not the scene parameter.
    /// </summary>
    private static PoolTemplates BuildPool(Scene scene, GameObject flow, Color32[] palette, EffectLook look, RoadPulse roadPulse)
    {
        var explosion = Explosion("Explosion", ExplosionColor, look, null);
        // One explosion per ball colour, in palette order, so index i means the same colour in
        // both arrays given to BeatBall. The palette must hold at least five entries, or the loop
        // below throws.
        var colourExplosions = new Template[5];
        for (var i = 0; i < 5; i++)
            colourExplosions[i] = Explosion($"Explosion Color{i + 1}", palette[i].ToColor(), look, roadPulse);

        var beatBall = new Template("BeatBall", o =>
        {
            o.Tag = "BeatBall";
            o.Transform.LocalScale = new Vector3(0.7f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            var core = Mesh(o.Scene, o.Transform, "Core", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.62f), BallCore, Color.White);
            var shell = Mesh(o.Scene, o.Transform, "Shell", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.One, BallShell, Color.White);
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.35f, 0.05f, 1.35f),
                (BallShell with { A = 1f }) * 0.4f, Color.White);
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
            // The shell and the ring are passed as a group and the core separately, so the two can
            // be coloured differently. SetupBall then gets the plain explosion, beside the
            // coloured ones given to the constructor.
            var ball = o.AddComponent(new BeatBall([shell, ring], core, colourExplosions, palette));
            ball.SetupBall(BallSpeed, explosion);
        });

        var obstacle = new Template("Obstacle", o =>
        {
            o.Tag = "Obstacle";
            o.Transform.LocalScale = new Vector3(0.8f);
            // The collider sits on the root and not on the spinning child, so the area that hits
            // the player keeps its shape and direction while the block turns. At a scale of 0.8 it
            // is a cube of 0.8, and the spikes reach slightly beyond it.
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            var spin = Child(o.Scene, o, "Spin");
            spin.AddComponent<RingRotation>();
            var block = Mesh(o.Scene, spin.Transform, "Block", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(0.78f), ObstacleBase, Color.White);
            block.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, MathF.PI / 5f, 0f);
            var cross = Mesh(o.Scene, spin.Transform, "Cross", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(1.05f, 0.18f, 0.18f), ObstacleBase, Color.White);
            var cross2 = Mesh(o.Scene, spin.Transform, "Cross 2", PrimitiveMesh.Cube, Vector3.Zero, new Vector3(0.18f, 1.05f, 0.18f), ObstacleBase, Color.White);
            // The colour goes on the block; the spikes take it too through the same material.
            cross.Material = block.Material;
            cross2.Material = block.Material;
            o.AddComponent(new Obstacle(block)).SetupBall(BallSpeed, explosion);
        });

        // A gold coin standing up and turning: a thick rim, and a face on either side with a raised
        // star, lit by the scene's light so it glints as it turns.
        var coin = new Template("CoinBall", o =>
        {
            o.Transform.LocalScale = new Vector3(0.75f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            var spin = Child(o.Scene, o, "Spin");
            spin.AddComponent<RingRotation>();
            var rim = Mesh(o.Scene, spin.Transform, "Coin", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.13f, 0.9f),
                CoinEdge, CoinEdge * 0.12f);
            rim.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            // The rim is 0.13 thick, so its flat sides lie at 0.065 from the middle. Faces at
            // 0.068 clear them by 0.003, enough to keep the picture from flickering into the rim.
            Face(o.Scene, spin.Transform, "Face Front", PickUpPictures.CoinFace, 0.068f, 0.9f, CoinColor * 0.1f);
            Face(o.Scene, spin.Transform, "Face Back", PickUpPictures.CoinFace, -0.068f, 0.9f, CoinColor * 0.1f);
            o.AddComponent<MoneyBall>().SetupBall(BallSpeed, explosion);
        });

        // A crest inside a faint bubble, circled by a thin ring: the shield the ball will wear.
        var shieldBall = new Template("ShieldBall", o =>
        {
            o.Tag = "Shield";
            o.Transform.LocalScale = new Vector3(0.8f);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            var spin = Child(o.Scene, o, "Spin");
            spin.AddComponent<RingRotation>();
            // Two pictures set a little apart and facing opposite ways, so that the crest can be
            // seen from either side as it turns.
            Face(o.Scene, spin.Transform, "Crest Front", PickUpPictures.ShieldFace, 0.01f, 0.82f, ShieldColor * 0.12f);
            Face(o.Scene, spin.Transform, "Crest Back", PickUpPictures.ShieldFace, -0.01f, 0.82f, ShieldColor * 0.12f);
            Mesh(o.Scene, o.Transform, "Bubble", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(1.08f), ShieldColor.WithAlpha(0.14f),
                ShieldColor * 0.22f);
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(1.3f, 0.035f, 1.3f),
                ShieldColor, ShieldColor * 0.9f);
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.25f);
            o.AddComponent<ShieldBall>().SetupBall(BallSpeed, explosion);
        });

        var missMark = new Template(MissMarkName, o =>
        {
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Plane, Vector3.Zero, Vector3.One, MissColor, Color.Black);
            ring.Material.MainTexture = PickUpPictures.Ring;
            o.AddComponent(new MissMark(new MissMark.References { Ring = ring, Color = MissColor, Seconds = 0.5f, FromScale = 0.7f, ToScale = 1.25f }));
        });

        // Given to the Pooler as the parent for its copies and made apart from the "Pool" object
        // that carries the component, which keeps the copies together in the tree.
        var container = Child(scene, flow, "Pool Container");
        List<Pooler.PoolItem> items =
        [
            new("beat balls", beatBall, BeatBallCopies),
            new("obstacles", obstacle, ObstacleCopies),
            new("coins", coin, PickUpCopies),
            new("shields", shieldBall, PickUpCopies),
            new("explosions", explosion, ExplosionCopies),
            new("misses", missMark, MissCopies),
        ];
        for (var i = 0; i < 5; i++)
            items.Add(new Pooler.PoolItem($"explosions {i + 1}", colourExplosions[i], ColourExplosionCopies));
        Child(scene, flow, "Pool").AddComponent<Pooler>(p =>
        {
            p.Setup(container.Transform, items);
            p.WarmUp = true;
        });
        return new PoolTemplates(beatBall, obstacle, coin, shieldBall);
    }

    /// <summary>
    /// Makes the template for a burst of sparks with a flash. A RoadPulse adds the coloured ring
    /// and the pulse of the road lines; null, as for the plain explosion, leaves both out.
    /// </summary>
    private static Template Explosion(string name, Color color, EffectLook look, RoadPulse? roadPulse) => new(name, o =>
    {
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.BurstCount = look.BurstParticles;
        emitter.Speed = 6.5f;
        emitter.SpreadDegrees = 180f;
        emitter.Lifetime = 0.55f;
        emitter.Size = 0.13f;
        emitter.Gravity = -3f;
        var flash = Mesh(o.Scene, o.Transform, "Flash", PrimitiveMesh.Sphere, Vector3.Zero, Vector3.One, color, color);
        var burst = new ExplosionBurst.References
        {
            Particles = emitter, Flash = flash, Color = color, FlashSeconds = 0.28f, FlashScale = 1.6f, FlashGlow = look.FlashGlow,
            SparkGlow = look.BurstGlow,
        };
        if (roadPulse is not null)
        {
            // A caught beat also spreads a ring of its colour and pulses the road lines.
            var ring = Mesh(o.Scene, o.Transform, "Ring", PrimitiveMesh.Plane, Vector3.Zero, Vector3.One, color.WithAlpha(0.9f), color);
            ring.Material.MainTexture = PickUpPictures.Ring;
            ring.Transform.LocalRotation = FacingCamera;
            // The settings are copied with the ring's values added, and this has to come before
            // the ExplosionBurst is created from them below.
            burst = burst with { Ring = ring, RingSeconds = 0.38f, RingScale = look.RingScale, RingGlow = look.RingGlow, RoadPulse = roadPulse };
        }
        o.AddComponent(new ExplosionBurst(burst));
        // Ends the whole effect, so ExplosionSeconds needs to be no shorter than its longest part:
        // the sparks last 0.55 seconds, the ring 0.38 and the flash 0.28.
        o.AddComponent<AutoDestroy>(a => a.Setup(ExplosionSeconds));
    });

    /// <summary>A picture on a square that faces along the track, seen from the camera's side when <paramref name="z"/> is below 0.</summary>
    private static MeshRenderer Face(Scene scene, Transform parent, string name, Texture picture, float z, float size, Color emission)
    {
        var face = Mesh(scene, parent, name, PrimitiveMesh.Plane, new Vector3(0f, 0f, z), new Vector3(size, 1f, size),
            Color.White.WithAlpha(0.995f), emission);
        face.Material.MainTexture = picture;
        // The plane lies flat facing up, so a quarter turn about x stands it upright. A negative z
        // turns it towards the camera and any other value, 0 included, turns it away down the
        // track; a pair at plus and minus the same z therefore faces outwards.
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (z < 0f ? -1f : 1f) * MathF.PI / 2f);
        return face;
    }

    // ── Helpers ───────────────────────────────────────────────────────────────────────────────────

    private static GameObject Root(Scene scene, string name)
    {
        // The object starts switched off so that a whole branch can be built beneath it before any
        // of it runs; the caller has to activate it afterwards.
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>One trail object per skin under <paramref name="parent"/>, each styled as its skin says.</summary>
    public static GameObject[] SkinTrails(Scene scene, Transform parent, DesignData designs, string name, float streamSpeed,
        float lifetimeScale = 1f)
    {
        // The array has the length and order of DesignInfo, and is empty when there are no
        // designs. All trails are left active, so choosing the one to show is up to the user of
        // the array.
        var trails = new GameObject[designs.DesignInfo.Length];
        for (var i = 0; i < trails.Length; i++)
        {
            trails[i] = scene.CreateObject($"{name} {i}", parent);
            var trail = trails[i].AddComponent<TrailRenderer>();
            var style = designs.DesignInfo[i].Trail;
            trail.StartColor = style.StartColor;
            trail.EndColor = style.EndColor;
            trail.StartWidth = style.StartWidth;
            trail.EndWidth = style.EndWidth;
            // The scale is applied to the renderer's value alone, so the design's own lifetime
            // stays as it was and the same data can serve another scene with a different scale.
            trail.Lifetime = style.Lifetime * lifetimeScale;
            trail.StreamSpeed = streamSpeed;
        }
        return trails;
    }

    private static GameObject Child(Scene scene, GameObject parent, string name) => scene.CreateObject(name, parent.Transform);
}
