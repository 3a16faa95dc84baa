using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Scale;

/// <summary>
/// A packed crowd on a 120 m × 120 m ground with 7 box buildings: N upright walkers with set
/// velocities, each carrying a trigger sensor sphere ahead of it, and one downward ray per walker
/// per step. One unit is one physics step.
/// </summary>
public sealed class PhysicsSuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "physics";

    /// <inheritdoc/>
    public string Unit => "step";

    /// <inheritdoc/>
    public int[] DefaultCounts => [200, 2000];

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("physics", seed: 7);
        var ground = scene.CreateObject("Ground");
        ground.Node.Position = new Vector3(0, -1, 0);
        ground.Add(new BoxCollider { Size = new Vector3(120, 2, 120) });
        for (int b = 0; b < 7; b++)
        {
            var building = scene.CreateObject("Building" + b);
            building.Node.Position = new Vector3(-45 + b * 15, 5, b % 2 == 0 ? 35 : -35);
            building.Add(new BoxCollider { Size = new Vector3(10, 10, 10) });
        }
        var random = new GameRandom(7);
        var walkers = new RigidBody[count];
        // Content layers as the game sets them: sensors look for characters, not for each other,
        // and ground rays look for the ground and buildings only.
        const int WalkerLayer = 9, SensorLayer = 8;
        scene.Physics.SetLayerCollision(SensorLayer, SensorLayer, false);
        int groundMask = 1 << 0;
        // Packed: about 1.2 m apart in a square around the centre.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("Walker" + i);
            float x = (i % side - side / 2) * 1.2f + random.Range(-100, 100) * 0.001f;
            float z = (i / side - side / 2) * 1.2f + random.Range(-100, 100) * 0.001f;
            o.Node.Position = new Vector3(x, 0, z);
            o.Layer = WalkerLayer;
            var rb = o.Add(new RigidBody { Mass = 70, RotationLock = RotationLock.All });
            o.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            var sensor = scene.CreateObject("Sensor", o);
            sensor.Layer = SensorLayer;
            sensor.Node.LocalPosition = new Vector3(0, 1.1f, 1.5f);
            sensor.Add(new SphereCollider { Radius = 1f, IsTrigger = true });
            sensor.Add<SensorProbe>();
            if (i % 10 == 0) o.Tag = "Police";
            walkers[i] = rb;
        }
        scene.Load();
        var physics = scene.Physics;
        var headings = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = random.Range(0, 6283) * 0.001f;
            headings[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 1.5f;
        }
        int tick = 0;
        return () =>
        {
            tick++;
            for (int i = 0; i < count; i++)
            {
                var rb = walkers[i];
                // Turn back toward the middle when far out, so the crowd stays packed.
                var p = rb.Node.Position;
                var h = headings[i];
                if (p.X * h.X + p.Z * h.Z > 0 && p.LengthSquared() > 900) headings[i] = h = -h;
                var v = rb.Velocity;
                rb.Velocity = new Vector3(h.X, v.Y, h.Z);
                physics.Raycast(p + new Vector3(0, 1, 0), -Vector3.UnitY, 3f, out _, groundMask);
            }
            physics.Step(Time.DefaultFixedStep);
        };
    }
}

/// <summary>A sensor's listener, as the game's detectors are: it looks at every entry and stay.</summary>
internal sealed class SensorProbe : Component
{
    public int Seen;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Police")) Seen++;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.CompareTag("Police")) Seen++;
    }
}
