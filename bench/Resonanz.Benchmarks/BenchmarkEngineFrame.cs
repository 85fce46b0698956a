using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.World;

namespace Resonanz.Benchmarks;

/// <summary>
/// One engine frame (Step + Render) on the headless backend for a scene of 200 objects, each with a
/// spinning transform, a mesh renderer and a counter, under 20 parents, plus a camera, a repeating
/// call every 0.05 s and a routine that yields every frame. Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkEngineFrame
{
    private Host host = null!;

    private sealed class Spinner : Component
    {
        public float degreesPerSecond = 90;

        public override void Update() =>
            transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Host.Clock.DeltaTime);
    }

    private sealed class Counter : Component
    {
        public int updates, calls, steps;

        public override void Start()
        {
            InvokeRepeating(nameof(Tick), Tick, 0.5f, 0.05f);
            StartCoroutine(EveryFrame());
        }

        public override void Update() => updates++;

        private void Tick() => calls++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new HeadlessBackend(), TimeProvider.System);
        var mesh = MeshData.Sphere(8, 12);
        host.Scenes.Register("Bench", h =>
        {
            var cam = new GameObject(h, "camera");
            cam.AddComponent<Camera>();
            new GameObject(h, "controller").AddComponent<Counter>();
            for (int g = 0; g < 20; g++)
            {
                var group = new GameObject(h, $"group{g}");
                for (int i = 0; i < 10; i++)
                {
                    var go = new GameObject(h, $"item{g}.{i}", group);
                    go.transform.localPosition = new Vector3(i, g, 10);
                    go.AddComponent<Spinner>();
                    go.AddComponent(new MeshRenderer { mesh = mesh, color = new Color(0.2f, 0.6f, 0.9f) });
                    go.AddComponent<Animator>();
                }
            }
        });
        host.Scenes.LoadScene("Bench");
        // Warm up past the first repeating call so the measured frames are the steady state.
        host.RunFixed(120, 1.0 / 60);
    }

    [Benchmark]
    public void StepAndRender()
    {
        host.StepFixed();
        host.Render();
    }
}
